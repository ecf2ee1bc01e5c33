/*
 * Checks the tweens of interface components: colour, fade, gradient, fill, slider value and typed
 * text. The tests build a component on its own object through NewUi, start tweens on it and step
 * the world by hand. Several change the component while a tween is pending or running, which shows
 * when the start is read and which channels are written. Colours are compared channel by channel
 * with a small tolerance.
 */
using Engine.Tweening;
using Engine.UI;
namespace Engine.Tests.Tweening;

public class UiTweenTests : TweenTestBase
{
    private static T NewUi<T>(string name = "ui") where T : Component =>
        (T)new SceneObject(name, typeof(RectTransform), typeof(T)).GetComponent<T>()!;

    private static void AssertColor(Color expected, Color actual) =>
        Assert.True(MathF.Abs(expected.R - actual.R) < 1e-3f && MathF.Abs(expected.G - actual.G) < 1e-3f
            && MathF.Abs(expected.B - actual.B) < 1e-3f && MathF.Abs(expected.A - actual.A) < 1e-3f, $"expected {expected}, got {actual}");

    private static Tween Linear(Tween tween)
    {
        tween.Ease = Ease.Linear;
        return tween;
    }

    [Fact]
    public void Colour_and_fade_tweens_move_a_graphic_and_a_fade_leaves_the_hue_live()
    {
        var coloured = NewUi<Image>();
        var faded = NewUi<Image>();
        Linear(coloured.TweenColor(new Color(0f, 0f, 0f, 0f), 1f));
        Linear(faded.TweenFade(0f, 1f));

        Step(0.5f);
        // Red is changed during the fade and survives, since the fade writes alpha alone.
        faded.Color = faded.Color with { R = 0.2f };
        Step(0.25f);

        AssertColor(new Color(0.25f, 0.25f, 0.25f, 0.25f), coloured.Color);
        AssertColor(new Color(0.2f, 1f, 1f, 0.25f), faded.Color);
    }

    [Fact]
    public void Blendable_colour_tweens_on_one_graphic_add_their_changes_instead_of_overwriting()
    {
        var image = NewUi<Image>();
        Linear(image.TweenBlendableColor(new Color(0f, 1f, 1f, 1f), 2f));
        Step(0.5f);
        // This tween reads its start in its first frame, after the older tween has brought red to
        // 0.5. Its own change in red is therefore 0, and in green -1.
        Linear(image.TweenBlendableColor(new Color(0.5f, 0f, 1f, 1f), 1f));

        Step(0.5f);
        // Red is 1 - 0.5 from the older tween; green is half way down from the newer one.
        // Overwriting would lose one of the two.
        AssertColor(new Color(0.5f, 0.5f, 1f, 1f), image.Color);
        Step(0.5f);
        AssertColor(new Color(0.25f, 0f, 1f, 1f), image.Color);
        Step(0.5f);
        AssertColor(new Color(0f, 0f, 1f, 1f), image.Color);
    }

    [Fact]
    public void A_gradient_sets_its_first_colour_at_once_and_reaches_each_key_at_its_time()
    {
        var image = NewUi<Image>();
        var gradient = new Gradient(
            new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Green, 0.5f), new GradientColorKey(Color.Blue, 1f));

        var sequence = image.TweenGradientColor(gradient, 2f);
        // No frame has run yet: the first key is applied by the call itself.
        AssertColor(Color.Red, image.Color);
        Assert.Equal(2f, sequence.Duration());
        Assert.Same(image, sequence.Target);

        Step(0.5f);
        // The keys at 0, 0.5 and 1 are stretched over 2 s, so 0.5 s is half way from red to green.
        AssertColor(new Color(0.5f, 0.5f, 0f, 1f), image.Color);
        Step(0.5f);
        AssertColor(Color.Green, image.Color);
        Step(1f);
        AssertColor(Color.Blue, image.Color);
    }

    [Fact]
    public void A_canvas_group_fades_after_its_delay_and_image_fill_follows()
    {
        var group = NewUi<CanvasGroup>();
        var image = NewUi<Image>();
        var fade = Linear(group.TweenFade(0f, 0.4f));
        fade.Delay = 0.1f;
        Linear(image.TweenFillAmount(0.5f, 1f));

        Step(0.1f);
        // The frame uses up exactly the delay, leaving no time to fade.
        Assert.Equal(1f, group.Alpha);
        Step(0.2f);

        Assert.Equal(0.5f, group.Alpha, 4);
        // The fill has no delay, so it has played 0.3 s: 1 - 0.5 × 0.3 = 0.85.
        Assert.Equal(0.85f, image.FillAmount, 4);
    }

    [Fact]
    public void A_slider_value_tween_snaps_when_asked()
    {
        var snapped = NewUi<Slider>();
        var smooth = NewUi<Slider>();
        snapped.MaxValue = smooth.MaxValue = 10f;
        Linear(snapped.TweenValue(10f, 1f, snapping: true));
        Linear(smooth.TweenValue(10f, 1f));

        Step(0.25f);

        Assert.Equal(3f, snapped.Value);
        Assert.Equal(2.5f, smooth.Value, 4);
    }

    [Fact]
    public void Typing_reads_the_text_when_it_starts_and_keeps_tags_only_where_the_text_shows_them()
    {
        var rich = NewUi<Text>();
        var plain = NewUi<Text>();
        rich.Content = "old";
        plain.SupportRichText = false;
        Linear(rich.TweenText("<b>new</b> text", 1f));
        Linear(plain.TweenText("<b>new</b>", 1f));
        // Replaces the text after the tween was made but before its first frame, so the typing
        // starts from this one.
        rich.Content = "older";

        Step(0.5f);

        // Half of 8 visible characters types "new " and half of 5 removes "ol". The plain text
        // counts its tags, so 5 of 10 characters give "<b>ne".
        Assert.Equal("<b>new</b> der", rich.Content);
        Assert.Equal("<b>ne", plain.Content);
        Step(0.5f);
        Assert.Equal("<b>new</b> text", rich.Content);
    }

    [Fact]
    public void A_destroyed_graphic_is_never_written()
    {
        var image = NewUi<Image>();
        var tween = image.TweenColor(Color.Black, 1f);
        Step(0.2f);
        var colour = image.Color;
        EngineObject.DestroyNow(image);
        // The tween finds its target destroyed, ends without an error and leaves the colour as it
        // was.
        Step(0.2f);
        Assert.Equal(colour, image.Color);
        Assert.False(tween.IsActive);
    }
}
