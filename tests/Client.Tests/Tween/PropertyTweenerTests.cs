/*
 * Checks single tweeners, each built from one JSON record, for the values they write, the begin
 * values they keep and the errors they log. Each test opens a TweenWorld, builds its objects in
 * code and gets its tweeners through Bound, often changing the object afterwards so that the value
 * seen at binding differs from the live one. Play(null) starts a tween and world.Step supplies the
 * time, so expected values follow from the seconds stepped. Restore is checked against the begin
 * value, and world.Errors collects what binding, restoring and playing log.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using KTween;

namespace Client.Tests.Tween;

/// <summary>What each kind of tweener animates, from which begin value, and what it logs when its component is missing.</summary>
public class PropertyTweenerTests
{
    /// <summary>
    /// Binding happens before the test changes the object further, which matters because many
    /// tweeners take their begin value here: a width bound at 100 returns to 100 on Restore,
    /// whatever was set in between. Should Create return null, the Binding call throws and the test
    /// ends there.
    /// </summary>
    private static KTweenerBase Bound(string record, Transform target)
    {
        var tweener = KTweenerManager.Create(JsonNode.Parse(record)!.AsObject())!;
        tweener.Binding(target);
        return tweener;
    }

    [Fact]
    public void A_single_axis_scale_animates_and_restores_only_its_axis()
    {
        using var world = new TweenWorld();
        var rect = TweenWorld.Ui("icon");
        var scaleX = Bound("""{"type":10,"dura":1,"ease":1,"scaleX":3}""", rect);
        // Set after binding, so the begin X is still the 1 seen by Bound, while Y = 2 is a live
        // value the tweener must leave alone.
        rect.LocalScale = new Vector3(1f, 2f, 1f);

        scaleX.Play(null);
        // Half of the one second, with X running evenly from 1 to 3, gives 2.
        world.Step(0.5f);
        Assert.Equal(new Vector3(2f, 2f, 1f), rect.LocalScale);

        // Y changes once more before Restore, which would betray a tweener that wrote back a whole
        // stored vector: X returns to 1 but Y must stay 5.
        rect.LocalScale = rect.LocalScale with { Y = 5f };
        scaleX.Restore();
        Assert.Equal(new Vector3(1f, 5f, 1f), rect.LocalScale);
    }

    /// <summary>
    /// With both components present only the Image fades to 0.2 and the group stays at 1; without
    /// an Image the group takes the fade. Both rows ask for a CanvasGroup, which the last assertion
    /// relies on.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0.2f, 1f)]
    [InlineData(false, true, 1f, 0.2f)]
    public void Alpha_fades_the_graphic_before_the_canvas_group(bool withGraphic, bool withGroup, float graphicAlpha, float groupAlpha)
    {
        using var world = new TweenWorld();
        Type[] components = [.. withGraphic ? [typeof(Image)] : Array.Empty<Type>(), .. withGroup ? [typeof(CanvasGroup)] : Array.Empty<Type>()];
        var rect = TweenWorld.Ui("panel", null, components);

        Bound("""{"type":40,"dura":1,"alpha":0.2}""", rect).Play(null);
        // Three frames of 0.5 s pass the one second duration, so the end value is reached whatever
        // the ease, which this record does not set.
        world.Step(0.5f, 3);

        // When there is no Image the missing alpha counts as 1, matching the second row's expected
        // value.
        Assert.Equal(graphicAlpha, rect.GetComponent<Image>()?.Color.A ?? 1f, 4);
        Assert.Equal(groupAlpha, rect.GetComponent<CanvasGroup>()!.Alpha, 4);
    }

    [Fact]
    public void A_begin_alpha_from_the_record_wins_over_the_live_one_and_without_it_the_live_alpha_is_taken()
    {
        using var world = new TweenWorld();
        var rect = TweenWorld.Ui("panel", null, typeof(Image));
        var image = rect.GetComponent<Image>()!;
        image.Color = new Color(1f, 0f, 0f, 0.8f);

        // Both tweeners are bound before anything is restored. Restoring the first writes 0.5 to
        // the image, so binding the second after that would make it read 0.5 instead of the live
        // 0.8.
        var given = (KTweenerAlpha)Bound("""{"type":40,"dura":1,"alpha":0,"beginAlpha":0.5}""", rect);
        var live = (KTweenerAlpha)Bound("""{"type":40,"dura":1,"alpha":0}""", rect);
        given.Restore();

        Assert.Equal(0.5f, given.BeginColorA);
        Assert.Equal(0.8f, live.BeginColorA);
        // Restore changes only the alpha; the red set above remains.
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), image.Color);
    }

    /// <summary>
    /// The two relative rotations differ in their starting point. The single axis one adds to the
    /// angle at Play, so 30 + 90 = 120. The whole angle one adds to the angle held since binding,
    /// so 0 + 45 = 45, and the 20 set just before Play does not count.
    /// </summary>
    [Fact]
    public void A_relative_single_angle_turns_from_where_the_object_stands_when_played()
    {
        using var world = new TweenWorld();
        var rect = TweenWorld.Ui("arrow");
        var turn = Bound("""{"type":16,"dura":1,"incr":1,"angleZ":90}""", rect);
        var whole = Bound("""{"type":13,"dura":1,"incr":1,"angle":{"x":0,"y":0,"z":45}}""", TweenWorld.Ui("dial"));
        rect.EulerAngles = new Vector3(0f, 0f, 30f);

        turn.Play(null);
        whole.Target!.EulerAngles = new Vector3(0f, 0f, 20f);
        whole.Play(null);
        world.Step(0.5f, 3);

        Assert.Equal(120f, rect.EulerAngles.Z, 2);
        Assert.Equal(45f, whole.Target.EulerAngles.Z, 2);
    }

    [Fact]
    public void Width_keeps_the_height_the_object_has_when_played_and_when_restored()
    {
        using var world = new TweenWorld();
        var rect = TweenWorld.Ui("bar");
        var width = Bound("""{"type":34,"dura":1,"width":300}""", rect);
        // Bound saw a width of 100; the 150 and the height of 40 come later. The height is read
        // live both times, so it ends at 40 after playing and at 60 after restoring, while the
        // width goes back to 100 and not to 150.
        rect.SizeDelta = new Vector2(150f, 40f);

        width.Play(null);
        world.Step(0.5f, 3);
        Assert.Equal(new Vector2(300f, 40f), rect.SizeDelta);

        rect.SizeDelta = rect.SizeDelta with { Y = 60f };
        width.Restore();
        Assert.Equal(new Vector2(100f, 60f), rect.SizeDelta);
    }

    [Fact]
    public void A_gradient_sets_its_first_colour_at_once_then_steps_to_each_key_at_its_time()
    {
        using var world = new TweenWorld();
        var rect = TweenWorld.Ui("flash", null, typeof(Image));
        var image = rect.GetComponent<Image>()!;
        // Key times are fractions of the duration, not seconds: with a duration of 2, the green
        // key at 0.5 is reached after one second and the blue key at 1 after two.
        var gradient = Bound("""
            {"type":46,"dura":2,"colors":[{"color":{"r":1,"g":0,"b":0,"a":1},"time":0},
              {"color":{"r":0,"g":1,"b":0,"a":1},"time":0.5},{"color":{"r":0,"g":0,"b":1,"a":1},"time":1}]}
            """, rect);

        gradient.Play(null);
        // Checked before any frame runs, so Play itself must have written the first colour.
        Assert.Equal(Color.Red, image.Color);
        world.Step(1f);
        Assert.True(Utility.Utils.IsEqual(Color.Green, image.Color, 0.001f), image.Color.ToString());
        world.Step(0.5f);
        // At 1.5 s the fraction is 0.75, halfway between green at 0.5 and blue at 1, so the
        // colours blend to (0, 0.5, 0.5) instead of jumping.
        Assert.True(Utility.Utils.IsEqual(new Color(0f, 0.5f, 0.5f, 1f), image.Color, 0.001f), image.Color.ToString());
        world.Step(0.5f);
        Assert.True(Utility.Utils.IsEqual(Color.Blue, image.Color, 0.001f), image.Color.ToString());
        gradient.Restore();
        // White is the colour the image had when bound, not the gradient's first key.
        Assert.Equal(Color.White, image.Color);
    }

    /// <summary>
    /// Text that is not a number counts from 0, so restoring "gold" shows "0" and not the word. A
    /// relative count adds its number to the shown one: 120 + 30 = 150.
    /// </summary>
    [Theory]
    [InlineData("gold", false, 0, 30, "0")]
    [InlineData("120", true, 120, 150, "120")]
    [InlineData("-10", false, -10, 30, "-10")]
    public void A_number_counts_from_the_shown_number_and_restoring_shows_it_again(
        string shown, bool relative, long from, long to, string restored)
    {
        using var world = new TweenWorld();
        var rect = TweenWorld.Ui("coins", null, typeof(Text));
        var text = rect.GetComponent<Text>()!;
        text.Content = shown;
        // The absolute case leaves the key out instead of writing 0, because the presence of
        // "incr" alone turns relative mode on.
        var count = Bound("{\"type\":41,\"dura\":1,\"ease\":1,\"num\":30" + (relative ? ",\"incr\":1}" : "}"), rect);
        var seen = new List<long>();

        // The text is already written when OnUpdate runs, so parsing it gives that frame's number.
        count.Play(null)!.OnUpdate += () => seen.Add(long.Parse(text.Content));
        world.Step(0.1f, 12);

        // The first frame is a tenth of the duration: from 0 to 30 it shows 3, from 120 to 150 it
        // shows 123, from -10 to 30 it shows -6. The next assertion holds the count to never
        // running backwards.
        Assert.Equal(from + (to - from) / 10, seen[0]);
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(to.ToString(), text.Content);
        count.Restore();
        Assert.Equal(restored, text.Content);
    }

    /// <summary>
    /// The offset is the position at binding, (1, 0, 0), so the points become (1, 1, 0) and (1, 2,
    /// 0), and the later move to (5, 5, 0) does not shift them. From the restored start both
    /// stretches have length 1, so half of the two seconds lands on the first point.
    /// </summary>
    [Fact]
    public void A_relative_path_moves_through_its_points_offset_by_where_the_object_stood_when_bound()
    {
        using var world = new TweenWorld();
        var rect = TweenWorld.Ui("ship");
        rect.Position = new Vector3(1f, 0f, 0f);
        var path = Bound("""{"type":21,"dura":2,"ease":1,"incr":1,"pm":0,"path":[{"x":0,"y":1,"z":0},{"x":0,"y":2,"z":0}]}""", rect);

        rect.Position = new Vector3(5f, 5f, 0f);
        path.Restore();
        path.Play(null);
        world.Step(1f);
        Assert.Equal(new Vector3(1f, 1f, 0f), rect.Position);
        world.Step(1f);
        Assert.Equal(new Vector3(1f, 2f, 0f), rect.Position);
        // The offset is applied without altering the tweener's own points; otherwise a second play
        // would add it twice.
        Assert.Equal(new Vector3(0f, 1f, 0f), ((KTweenerPath)path).ToPath![0]);
    }

    /// <summary>
    /// The slider and scrollbar objects also carry an Image, so the order of choice shows. The
    /// relative 0.25 takes their values from 0 to 0.25 and the lone image from 0.5 to 0.75, while
    /// the slider's own image keeps its fill of 1.
    /// </summary>
    [Fact]
    public void Fill_takes_the_slider_then_the_scrollbar_then_the_image()
    {
        using var world = new TweenWorld();
        var slider = TweenWorld.Ui("slider", null, typeof(Slider), typeof(Image)).GetComponent<Slider>()!;
        var scrollbar = TweenWorld.Ui("scrollbar", null, typeof(Scrollbar), typeof(Image)).GetComponent<Scrollbar>()!;
        var image = TweenWorld.Ui("image", null, typeof(Image)).GetComponent<Image>()!;
        image.FillAmount = 0.5f;
        const string fill = """{"type":45,"dura":1,"ease":1,"fill":0.25,"incr":1}""";

        foreach (var target in new Component[] { slider, scrollbar, image }) Bound(fill, target.Transform).Play(null);
        world.Step(0.5f, 3);

        Assert.Equal(0.25f, slider.Value, 4);
        Assert.Equal(0.25f, scrollbar.Value, 4);
        Assert.Equal(0.75f, image.FillAmount, 4);
        Assert.Equal(1f, slider.GetComponent<Image>()!.FillAmount);
    }

    [Fact]
    public void Text_font_size_and_line_spacing_tween_the_text_component()
    {
        using var world = new TweenWorld();
        var rect = TweenWorld.Ui("title", null, typeof(Text));
        var text = rect.GetComponent<Text>()!;
        // Set before binding, so the size runs from 10 to 30 and is 20 at half time.
        text.FontSize = 10;
        Bound("""{"type":42,"dura":1,"text":"Ready"}""", rect).Play(null);
        Bound("""{"type":43,"dura":1,"ease":1,"fontS":30}""", rect).Play(null);
        Bound("""{"type":44,"dura":1,"ease":1,"spaceL":2,"snap":1}""", rect).Play(null);

        world.Step(0.5f);
        Assert.Equal(20, text.FontSize);
        // Snapping rounds to whole numbers, so the spacing already shows 2 at half time.
        Assert.Equal(2f, text.LineSpacing);
        world.Step(0.6f);
        Assert.Equal("Ready", text.Content);
        Assert.Equal(30, text.FontSize);
    }

    [Fact]
    public void A_shake_ends_where_it_began_and_a_tweener_without_a_rectangle_says_so()
    {
        using var world = new TweenWorld();
        var rect = TweenWorld.Ui("panel");
        rect.AnchoredPosition = new Vector2(3f, 4f);
        var shake = Bound("""{"type":47,"dura":0.5}""", rect);
        // This object has a plain Transform, so the width tweener logs once when bound and again
        // when played, giving the two equal lines expected at the end.
        var plain = Bound("""{"type":34,"dura":1}""", new SceneObject("plain").Transform);

        shake.Play(null);
        // After 0.2 s of the 0.5 the panel is off its place; four more frames bring the time to
        // 0.6 s, when it must stand exactly where it began.
        world.Step(0.1f, 2);
        Assert.NotEqual(new Vector2(3f, 4f), rect.AnchoredPosition);
        world.Step(0.1f, 4);
        Assert.Equal(new Vector2(3f, 4f), rect.AnchoredPosition);
        Assert.Null(plain.Play(null));
        Assert.Equal(["KTweenerWidth error, the obj is not a RectTransform!! plain", "KTweenerWidth error, the obj is not a RectTransform!! plain"], world.Errors);
    }

    /// <summary>
    /// The messages are matched in full. "bare" in some of them is the name of the object the test
    /// creates. Type 45 is absent because its message when bound differs from the later ones, and
    /// has its own test below.
    /// </summary>
    public static TheoryData<int, string> MissingComponents => new()
    {
        { 36, "KTweenerColor error, the obj not have <Graphic> Component!! bare" },
        { 37, "KTweenerColorR error, the obj not have <Graphic> Component!! bare" },
        { 38, "KTweenerColorG error, the obj not have <Graphic> Component!! bare" },
        { 39, "KTweenerColorB error, the obj not have <Graphic> Component!! bare" },
        { 40, "KTweenerAlpha error, the obj not have <Graphic> Component!! bare" },
        { 41, "KTweenerTextNumber cont find Text component!!" },
        { 42, "KTweenerText cont find Text component!!" },
        { 43, "KTweenerFontSize cont find Text component!!" },
        { 44, "KTweenerLineSpace cont find Text component!!" },
        { 46, "cont find Graphic component!!" },
    };

    [Theory]
    [MemberData(nameof(MissingComponents))]
    public void A_missing_component_is_logged_on_bind_restore_and_play_and_nothing_plays(int type, string message)
    {
        using var world = new TweenWorld();
        // Every type gets the "colors" key, though only the gradient, type 46, needs it to have
        // something to play.
        var tweener = Bound("{\"type\":" + type + ",\"dura\":1,\"colors\":[{\"color\":{\"r\":1,\"g\":1,\"b\":1,\"a\":1},\"time\":1}]}", TweenWorld.Ui("bare"));

        tweener.Restore();
        Assert.Null(tweener.Play(null));

        Assert.Equal([message, message, message], world.Errors);
    }

    /// <summary>
    /// One message comes from each of the three calls in order: binding names the scrollbar, while
    /// restoring and playing name no component.
    /// </summary>
    [Fact]
    public void Fill_names_the_scrollbar_when_bound_and_no_component_otherwise()
    {
        using var world = new TweenWorld();
        var fill = Bound("""{"type":45,"dura":1}""", TweenWorld.Ui("bare"));

        fill.Restore();
        fill.Play(null);

        Assert.Equal([
            "KTweenerFill error, the obj not have <Scrollbar> Component!! bare",
            "KTweenerFill error, the obj not have Component!! bare",
            "KTweenerFill error, the obj not have Component!! bare",
        ], world.Errors);
    }
}
