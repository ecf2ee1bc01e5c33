/*
 * Checks what KGuiImageText builds from tagged text: a child widget per run, a KGuiText for text
 * or a KGuiImage for an icon, with an underline or strike bar below its text child. Rich makes the
 * widget under the fixture's window and sets size, width and text in turn; Texts reads the text
 * children back in child order. Setting the colour destroys these children and builds new ones, so
 * a child fetched earlier is dead afterwards. The constructor installs the fixed font and empties
 * the static ImagePool, which Dispose empties again, so that its contents do not carry over
 * between tests.
 */
using Engine;
using Engine.UI;
using KGui;

namespace Client.Tests.Gui;

/// <summary>The rich text's children as it lays them out with the fixed-advance face at size 20 (advance 10, lines 24).</summary>
[Collection(GuiCollection.Name)]
public sealed class ImageTextWidgetTests : IDisposable
{
    private readonly GuiFixture gui = new();

    public ImageTextWidgetTests()
    {
        ImagePool.Clean();
        TestFonts.UseFixedFont();
    }

    public void Dispose()
    {
        gui.Dispose();
        ImagePool.Clean();
    }

    /// <summary>
    /// With the pivot at the top left, child positions count from the upper left corner of the
    /// text, and further lines go down into negative Y.
    /// </summary>
    private KGuiImageText Rich(string text, float width = 300)
    {
        var rich = KGuiManager.CreateImageText(gui.WindowBase, "rich")!;
        rich.Pivot = new Vector2(0, 1);
        rich.LocalPosition = Vector2.Zero;
        rich.Init(20, "");
        rich.Width = width;
        rich.Text = text;
        return rich;
    }

    /// <summary>
    /// An icon child has no KGuiText, and OfType drops the null it yields, so an index into this
    /// list counts text runs and not children.
    /// </summary>
    private static List<KGuiText> Texts(KGuiRect rich) =>
        rich.CachedTran.Children.Select(c => c.SceneObject.GetComponent<KGuiText>()).OfType<KGuiText>().ToList();

    [Fact]
    public void Runs_follow_each_other_by_their_width_at_the_measuring_size_and_a_size_tag_changes_only_the_drawing()
    {
        var rich = Rich("a<size=30>b</size>c");

        var texts = Texts(rich);
        Assert.Equal(["a", "b", "c"], texts.Select(t => t.Text));
        // A run starts 1 past the end of the one before: 0, then 0 + 10 + 1 = 11, then 11 + 10 + 1
        // = 22. The widget's width of 30 leaves these gaps out, and b still counts 10 although it
        // is drawn at size 30.
        Assert.Equal([Vector2.Zero, new Vector2(11, 0), new Vector2(22, 0)], texts.Select(t => t.LocalPosition));
        Assert.Equal([20, 30, 20], texts.Select(t => t.FontSize));
        Assert.Equal(new Vector2(30, 24), rich.SizeDelta);
    }

    /// <summary>
    /// 300 is cut to 256, while 0 and -4 leave the 20 that Rich has set; the property and Init have
    /// to agree on this.
    /// </summary>
    [Theory]
    [InlineData(30, 30)]
    [InlineData(300, 256)]
    [InlineData(0, 20)]
    [InlineData(-4, 20)]
    public void A_scripts_font_size_is_held_to_the_range_and_one_of_zero_or_less_is_not_applied(int asked, int expected)
    {
        var rich = Rich("ab");

        rich.FontSize = asked;
        var viaInit = Rich("ab");
        viaInit.Init(asked, "cd");

        Assert.Equal((expected, expected), (rich.FontSize, viaInit.FontSize));
        Assert.Equal(expected, Texts(rich).Single().FontSize);
    }

    [Fact]
    public void Colour_tags_colour_their_runs_and_the_widget_colour_the_others()
    {
        var rich = Rich("x<color=#00FF0080>go</color>");
        rich.Color = new Color(1, 0, 0, 1);

        var texts = Texts(rich);
        Assert.Equal(new Color(1, 0, 0, 1), texts[0].Color);
        Assert.Equal(new Color(0, 1, 0, 128 / 255f), texts[1].Color);
    }

    [Fact]
    public void Bold_and_italic_reach_the_text_as_its_own_markup_innermost_first()
    {
        Assert.Equal("<b><i>x</i></b>", Texts(Rich("<b><i>x</i></b>")).Single().Text);
    }

    /// <summary>
    /// The underline lies half of the 24 high line below the centre, the strike on the centre
    /// itself. With both marks there is a single bar, and it takes the underline's place.
    /// </summary>
    [Theory]
    [InlineData("<u>ab</u>", -12f)]
    [InlineData("<s>ab</s>", 0f)]
    [InlineData("<u><s>ab</s></u>", -12f)]
    public void An_underline_or_strike_bar_is_centred_on_its_text_and_as_wide_as_its_characters(string text, float y)
    {
        var run = Texts(Rich(text)).Single();

        var bar = run.CachedTran.Children.Single().SceneObject.GetComponent<KGuiImage>()!;
        Assert.Equal("line", bar.Name);
        Assert.Equal("underline", bar.SpriteName);
        Assert.Equal((new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)), (bar.AnchorMin, bar.Pivot));
        Assert.Equal(new Vector2(0, y), bar.LocalPosition);
        Assert.Equal(new Vector2(20, 2.4f), bar.SizeDelta);
    }

    [Fact]
    public void Line_breaks_start_lines_and_several_lines_keep_the_full_width()
    {
        var rich = Rich("<b>a\n\nb</b>");
        rich.LineSpace = 2;

        // LineSpace multiplies the line height: 24 * 2 = 48 per line, the empty one included, so
        // three lines make 144. That height is found in m_RealHeight, while SizeDelta carries 100.
        Assert.Equal([0f, -48, -96], Texts(rich).Select(t => t.LocalPosition.Y));
        Assert.Equal(new Vector2(300, 100), rich.SizeDelta);
        Assert.Equal(144, rich.m_RealHeight);
    }

    [Fact]
    public void An_event_tag_names_its_runs_so_that_the_scripts_find_them()
    {
        var rich = Rich("<event=buy>Buy <sp>coin</sp></event>");

        var runs = rich.Get("buy")!;
        Assert.Equal([typeof(KGuiText), typeof(KGuiImage)], runs.Select(r => r.GetType()));
        Assert.Equal(new Vector2(40, 24), runs[0].SizeDelta);
        Assert.Equal(new Vector2(41, 0), runs[1].LocalPosition);
        Assert.Null(rich.Get("sell"));
    }

    [Fact]
    public void Icon_runs_and_bars_show_their_sprites_from_the_atlases_of_the_built_in_resources()
    {
        var rich = Rich("<sp>coin</sp><u>ab</u>");
        gui.Frames(3);

        // The icon stands in no event tag, so its generated object name serves as the key for Get.
        var icon = rich.Get(rich.CachedTran.Children[0].SceneObject.Name)!.OfType<KGuiImage>().Single();
        var bar = Texts(rich).Single().CachedTran.Children.Single().SceneObject.GetComponent<KGuiImage>()!;
        Assert.Equal(("coin", "underline"), (icon._Image!.Sprite?.Name, bar._Image!.Sprite?.Name));
        Assert.Empty(gui.Errors);
    }

    /// <summary>The window test lays the same text out and expects the same size: measuring needs no window.</summary>
    [Fact]
    public void Chinese_and_latin_text_measure_with_the_faces_of_the_default_font_entry()
    {
        // Takes the place of the fixed font from the constructor before Rich sets a text, so that
        // the layout uses the default faces.
        KGuiManager.Operator = new KGuiDefaultOperator();

        var rich = Rich("阿明: Trade 十个");
        rich.FontSize = 40;

        Assert.Equal(new Vector2(251, 40), rich.SizeDelta);
    }

    [Fact]
    public void A_click_on_an_event_run_reaches_the_handler_of_that_run_only()
    {
        var rich = Rich("<event=buy>Buy</event> now");
        var clicked = new List<string>();
        foreach (var run in rich.Get("buy")!) run.AddOnClick((w, a, _) => clicked.Add($"{a} {w.Name}"), "buy");
        gui.Frame();

        // Buy covers 0 to 30 and the next run begins at 31, so 50 hits the plain text and 15 the
        // event run; -12 is the middle of the line.
        gui.Tap(GuiFixture.Screen(50, -12));
        Assert.Empty(clicked);
        gui.Tap(GuiFixture.Screen(15, -12));

        Assert.Equal(["buy buy"], clicked);
    }

    [Fact]
    public void Setting_an_unchanged_width_keeps_the_children_and_setting_the_colour_builds_them_again()
    {
        var rich = Rich("ab");
        var before = Texts(rich).Single();

        rich.Width = 300;
        Assert.Same(before, Texts(rich).Single());

        // Assigning the colour rebuilds the children even when the value is the same, unlike the
        // width above.
        rich.Color = rich.Color;
        Assert.False(before.IsAlive);
        Assert.Single(Texts(rich));
    }

    [Fact]
    public void A_first_character_wider_than_the_line_goes_alone_onto_a_line_of_its_own()
    {
        var rich = Rich("中a", width: 15);

        Assert.Equal(["中", "a"], Texts(rich).Select(t => t.Text));
        Assert.Equal([0f, -24], Texts(rich).Select(t => t.LocalPosition.Y));
        Assert.Empty(gui.Errors);
    }

    [Fact]
    public void Baking_drops_the_children_and_the_text()
    {
        var rich = Rich("<u>ab</u>");

        rich.OnToMoudleResources();

        Assert.Equal(("", 0), (rich.Text, rich.CachedTran.ChildCount));
    }
}
