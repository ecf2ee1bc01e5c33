/*
 * Exercises the widgets that KGuiManager's factories create: text, image text, texture and radar
 * chart. The constructor installs the fixed-advance font after the fixture is up, so text widths
 * can be worked out by hand as 10 units per character at size 20. Most text tests start from the
 * Text helper, change the widget through its own properties, and read back either the widget or
 * the engine component beneath it.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;
using KGui;

namespace Client.Tests.Gui;

/// <summary>The text, texture and radar-chart widgets as the facade makes them, measured with the fixed-advance face.</summary>
[Collection(GuiCollection.Name)]
public sealed class TextWidgetTests : IDisposable
{
    private readonly GuiFixture gui = new();

    /// <summary>
    /// UseFixedFont wraps the operator in place at that moment. Field initialisers run before this
    /// body, so the fixture already exists.
    /// </summary>
    public TextWidgetTests() => TestFonts.UseFixedFont();

    public void Dispose() => gui.Dispose();

    private KGuiText Text(string content = "abc")
    {
        var text = KGuiManager.CreateText(gui.WindowBase, "label")!;
        text.FontSize = 20;
        text.Text = content;
        return text;
    }

    [Fact]
    public void The_factories_make_their_kinds_under_the_parent_and_a_text_gets_the_default_font()
    {
        var text = KGuiManager.CreateText(gui.WindowBase, "title")!;
        var rich = KGuiManager.CreateImageText(gui.WindowBase.CachedTran, "rich");
        var texture = KGuiManager.CreateTexture(gui.WindowBase, "picture");
        var chart = KGuiManager.CreateRadarChart(gui.WindowBase, "chart");

        // The new object takes its layer from the parent as well as its place in the tree.
        Assert.Equal(("title", gui.WindowBase.CachedTran, gui.WindowBase.CachedObj.Layer), (text.Name, text.CachedTran.Parent, text.CachedObj.Layer));
        Assert.Same(TestFonts.Fixed, text.Font);
        Assert.Equal("fixed", text.FontName);
        Assert.Equal(["rich", "picture", "chart"], new KGuiRect?[] { rich, texture, chart }.Select(w => w!.Name));
        Assert.NotNull(texture!._Widget);
        Assert.NotNull(chart!._RadarChart);
        Assert.Empty(gui.Errors);
    }

    /// <summary>
    /// 300 is cut to 256, while 0 and -5 are ignored and leave the 14 that was set just before.
    /// </summary>
    [Theory]
    [InlineData(20, 20)]
    [InlineData(256, 256)]
    [InlineData(300, 256)]
    [InlineData(0, 14)]
    [InlineData(-5, 14)]
    public void Font_sizes_are_held_to_the_range_and_sizes_of_zero_or_less_are_not_applied(int asked, int expected)
    {
        var text = KGuiManager.CreateText(gui.WindowBase, "label")!;
        text.FontSize = 14;

        text.FontSize = asked;

        Assert.Equal(expected, text.FontSize);
    }

    /// <summary>
    /// A dynamic text yields an empty default even when it has an id.
    /// </summary>
    [Theory]
    [InlineData(true, "id_1", "")]
    [InlineData(false, "id_1", "id_1")]
    [InlineData(false, "", "")]
    public void The_default_text_is_the_text_id_of_a_text_that_is_not_dynamic(bool dynamic, string id, string expected)
    {
        var text = Text();
        text.mIsDynamic = dynamic;
        text.mStringId = id;

        Assert.Equal(expected, text.GetDefaultText());
    }

    [Fact]
    public void Event_height_sizes_the_text_to_its_preferred_width_with_one_fitter()
    {
        var text = Text("abcd");

        // The second call must reuse the fitter that the first one added. The width of 40 comes
        // from four characters of 10, the height of 40 from the argument.
        text.SetEventHeight(40);
        text.SetEventHeight(40);

        Assert.Single(text.CachedObj.GetComponents<ContentSizeFitter>());
        Assert.Equal(new Vector2(40, 40), text.SizeDelta);
    }

    [Fact]
    public void Baking_keeps_only_the_font_name_and_initialising_brings_back_the_font_and_captures_the_colour()
    {
        var text = Text("hello");
        text.Color = new Color(1, 0, 0, 1);

        // Baking clears the font and the content but keeps the name, from which OnMoudleInit
        // fetches the font again through the operator.
        text.OnToMoudleResources();
        Assert.Equal((null, "", "fixed"), (text.Font, text.Text, text.m_FontName));

        text.OnMoudleInit();
        Assert.Same(TestFonts.Fixed, text.Font);
        Assert.Equal(new Color(1, 0, 0, 1), text.mOrgColor);
    }

    [Fact]
    public void A_font_name_the_operator_lacks_leaves_the_text_without_a_font_and_keeps_the_name()
    {
        var text = Text();

        text.FontName = "missing";

        Assert.Equal((null, "missing"), (text.Font, text.FontName));
        // The operator answers "other" with the fixed face, and once a font is present FontName
        // reports that font's own name, so "fixed" comes back instead of "other".
        text.FontName = "other";
        Assert.Equal(("fixed", TestFonts.Fixed), (text.FontName, text.Font));
    }

    [Fact]
    public void Clearing_group_gray_gives_a_factory_made_text_its_colour_back()
    {
        var text = Text();
        // Set after creation, so ungraying has to bring back this blue and not the colour the
        // factory gave.
        text.Color = new Color(0, 0, 1, 1);

        gui.WindowBase.IsGroupGray = true;
        Assert.Equal(new Color(0.15f, 0.15f, 0.15f, 1), text.Color);
        gui.WindowBase.IsGroupGray = false;

        Assert.Equal(new Color(0, 0, 1, 1), text.Color);
    }

    [Fact]
    public void The_typing_tween_belongs_to_the_widget_so_its_kill_reaches_it()
    {
        var text = Text("");

        var tween = text.DOText("typed", 1f, true, ScrambleMode.None, "");
        gui.Frames(3);

        Assert.Same(text.CachedTran, tween!.Target);
        // DOKill returns the number of tweens it stopped; 1 shows that it found this one through
        // the widget's transform.
        Assert.Equal(1, text.DOKill());
    }

    [Fact]
    public void The_radar_widget_stores_its_settings_and_the_mesh_follows_when_marked_dirty()
    {
        var chart = KGuiManager.CreateRadarChart(gui.WindowBase, "chart")!;
        chart.SizeDelta = new Vector2(200, 100);
        chart.Values = [1, 1, 1];
        chart.UseStateLine = false;
        chart.AngleOffset = 90;

        chart.SetVerticesDirty();

        var mesh = chart._RadarChart!.GetMesh();
        Assert.Equal(3, mesh.CurrentQuadCount);
        // The radius is half the shorter side, 50, and with a value of 1 and an offset of 90
        // degrees the first corner is straight up at (0, 50). Rounding absorbs float error in x,
        // and adding 0f turns a negative zero into a plain one.
        Assert.Equal((0f, 50f), (MathF.Round(mesh.Vertices[0].Position.X, 3) + 0f, mesh.Vertices[0].Position.Y));
    }

    [Fact]
    public void The_texture_widget_forwards_to_its_raw_image_and_bakes_without_its_texture()
    {
        var widget = KGuiManager.CreateTexture(gui.WindowBase, "picture")!;
        var texture = new Engine.Rendering.Texture("t", 8, 4, new byte[8 * 4 * 4]);
        widget.Texture = texture;
        // Half of the 8-pixel width and the full height are shown, so the native size becomes 4 x
        // 4.
        widget.UvRect = new Rect(0, 0, 0.5f, 1);

        widget.SetNativeSize();
        Assert.Equal(new Vector2(4, 4), widget.SizeDelta);
        Assert.Same(texture, widget.MainTexture);

        // Baking must drop the reference to the texture.
        widget.OnToMoudleResources();
        Assert.Null(widget.Texture);
    }
}
