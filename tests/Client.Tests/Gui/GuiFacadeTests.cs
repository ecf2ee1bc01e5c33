/*
 * Exercises the static KGuiManager: the colour and number conversions need no setup, while the
 * other tests run on a GuiFixture that installs an operator and loads the root. GuiFixture.Screen
 * turns positions in GUI units into the screen pixels that touches and raycasts take. Because
 * operator and root are static, each test disposes its fixture, and the collection keeps these
 * tests from running side by side with others that use the facade.
 */
using Engine;
using KGui;

namespace Client.Tests.Gui;

/// <summary>The facade's root, factories, hierarchy operations, colours, anchor points, raycasts and input switch.</summary>
[Collection(GuiCollection.Name)]
public class GuiFacadeTests
{
    /// <summary>
    /// Each channel is scaled to 255 and rounded, so 0.5 gives 127.5, then 128, which is 80 in hex.
    /// Alpha has no place in the text: white at alpha 0.2 is still FFFFFF.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, 1f, "FF8000")]
    [InlineData(0.5f, 0.5f, 0.5f, 1f, "808080")]
    [InlineData(0f, 0f, 0f, 0f, "000000")]
    [InlineData(1f, 1f, 1f, 0.2f, "FFFFFF")]
    public void A_colour_encodes_as_six_hex_digits_of_its_rounded_channels(float r, float g, float b, float a, string expected) =>
        Assert.Equal(expected, KGuiManager.EncodeColor(new Color(r, g, b, a)));

    /// <summary>
    /// Higher bits are dropped and short values padded: 0x1ABCDEF loses its leading 1, -1 has all
    /// bits set and gives FFFFFF, and 255 gets four leading zeros.
    /// </summary>
    [Theory]
    [InlineData(-1, "FFFFFF")]
    [InlineData(0x1ABCDEF, "ABCDEF")]
    [InlineData(0x0000FF, "0000FF")]
    public void A_number_as_hex_text_keeps_its_low_24_bits(int number, string expected) =>
        Assert.Equal(expected, KGuiManager.DecimalToHex(number));

    /// <summary>
    /// The text is read in pairs once 0x is taken out, and alpha is 1 when no fourth pair follows.
    /// In the first row 80 is 128/255, or 0.502. In the fourth, dropping 0x from the middle leaves
    /// a space and F as the first pair, read as 15/255. A leading # is not dropped: the pairs
    /// become #F, F0, 00 and 0F, giving 0, 240/255, 0 and 15/255, with the last F left over.
    /// </summary>
    [Theory]
    [InlineData("0xFF000080", 1f, 0f, 0f, 0.502f)]
    [InlineData("00FF00", 0f, 1f, 0f, 1f)]
    [InlineData("GG0000", 0f, 0f, 0f, 1f)]
    [InlineData(" F0x0000", 0.059f, 0f, 0f, 1f)]
    [InlineData("#FF0000FF", 0f, 0.941f, 0f, 0.059f)]
    public void Hex_text_reads_as_a_colour_with_unreadable_pairs_as_zero(string hex, float r, float g, float b, float a)
    {
        var c = KGuiManager.HexToColor(hex);
        Assert.Equal((r, g, b, a), (MathF.Round(c.R, 3), MathF.Round(c.G, 3), MathF.Round(c.B, 3), MathF.Round(c.A, 3)));
    }

    /// <summary>
    /// 0xFFFFF has seven characters with its prefix and five without, so it is refused either way.
    /// ThrowsAny also accepts exceptions derived from ArgumentException.
    /// </summary>
    [Theory]
    [InlineData("FFFFF")]
    [InlineData("FFFFFF0")]
    [InlineData("0xFFFFF")]
    public void Hex_text_of_fewer_than_six_or_of_seven_characters_is_refused(string hex) =>
        Assert.ThrowsAny<ArgumentException>(() => KGuiManager.HexToColor(hex));

    [Fact]
    public void The_root_is_loaded_from_its_module_fitted_to_the_screen_and_found_again_until_destroyed()
    {
        using var gui = new GuiFixture();

        Assert.Equal((750f, 1334f), (gui.Root.Width, gui.Root.Height));
        Assert.Equal("KGuiRoot", gui.Root.Name);
        Assert.Same(gui.Root, KGuiManager.GuiRoot);
        Assert.Same(gui.Root, KGuiRoot.Inst);

        EngineObject.DestroyNow(gui.Root.SceneObject);
        // With the old root destroyed, reading the property loads a new one rather than returning
        // the dead object.
        var again = KGuiManager.GuiRoot;
        Assert.NotNull(again);
        Assert.NotSame(gui.Root, again);
        // The fixture's Dispose destroys just the root it loaded itself, so the test has to remove
        // this second one.
        EngineObject.DestroyNow(again!.SceneObject);
    }

    [Theory]
    [InlineData(KGuiManager.AnchorType.TopRight, 375f, 700f)]
    [InlineData(KGuiManager.AnchorType.BottomLeft, -375f, -700f)]
    [InlineData(KGuiManager.AnchorType.Left, -375f, 0f)]
    [InlineData(KGuiManager.AnchorType.Center, 0f, 0f)]
    [InlineData((KGuiManager.AnchorType)12, 0f, 0f)]
    public void Anchor_points_are_relative_to_the_GUI_centre(KGuiManager.AnchorType type, float x, float y)
    {
        using var gui = new GuiFixture();
        // A height other than the design's 1334 shows that the points follow the root's current
        // size: half of 1400 is 700, and half of the width 750 is 375. The undefined type 12 falls
        // back to the centre.
        gui.Root.Height = 1400;

        Assert.Equal(new Vector2(x, y), KGuiManager.GetAnchorPos(type));
    }

    [Fact]
    public void A_new_rect_is_a_named_clone_of_the_template_under_its_parent_and_on_its_layer()
    {
        using var gui = new GuiFixture();
        var panel = KGuiManager.CreateRect(gui.WindowBase, "panel")!;
        // The layer is set before the child is made, because the clone takes its parent's layer at
        // creation.
        panel.CachedObj.Layer = 9;

        var title = KGuiManager.CreateRect(panel, "title")!;

        Assert.Equal(("title", 9), (title.Name, title.CachedObj.Layer));
        Assert.Same(panel, title.Parent);
        // The clone's cached references must point at itself, not at the template it was copied
        // from.
        Assert.Same(title.CachedObj, title.CachedTran.SceneObject);
        Assert.True(title.Activity);
        Assert.NotSame(gui.Root.RectWidget, title);
    }

    [Fact]
    public void A_factory_without_a_template_gives_none_and_says_which_kind()
    {
        using var gui = new GuiFixture();
        gui.Root.m_RectWidget = null;

        Assert.Null(KGuiManager.CreateRect(gui.WindowBase, "panel"));
        Assert.Contains(gui.Errors, e => e.Contains("KGuiRect") && e.Contains("panel"));
    }

    [Fact]
    public void Changing_the_parent_keeps_local_values_and_copies_the_layer_and_detaching_keeps_the_layer()
    {
        using var gui = new GuiFixture();
        var parent = new SceneObject("P", typeof(RectTransform)) { Layer = 3 };
        parent.Transform.LocalPosition = new Vector3(50, 0, 0);
        var obj = new SceneObject("O", typeof(RectTransform));
        var child = new SceneObject("C", typeof(RectTransform));
        child.Transform.SetParent(obj.Transform, false);
        obj.Transform.LocalPosition = new Vector3(1, 2, 0);

        // The parent sits at x 50, so keeping the world position would have turned the local x of
        // 1 into -49. The layer also reaches the child of the moved object.
        KGuiManager.ChangeParent(obj.Transform, parent.Transform);
        Assert.Equal((new Vector3(1, 2, 0), 3, 3), (obj.Transform.LocalPosition, obj.Layer, child.Layer));

        KGuiManager.ChangeParent(obj.Transform, null);
        Assert.Equal((null, new Vector3(1, 2, 0), 3), (obj.Transform.Parent, obj.Transform.LocalPosition, obj.Layer));
    }

    [Fact]
    public void A_component_in_the_parents_is_searched_from_the_parent_upward()
    {
        using var gui = new GuiFixture();
        var widget = gui.Widget<HitWidget>("W", Vector2.Zero, new Vector2(10, 10));

        // The widget is a KGuiRect itself, so getting the window base shows that the search skips
        // the object it starts from.
        Assert.Same(gui.WindowBase, KGuiManager.GetComponentInParent<KGuiRect>(widget.CachedTran));
        Assert.Same(gui.Root, KGuiManager.GetComponentInParent<KGuiRoot>(widget.CachedTran));
    }

    [Fact]
    public void A_raycast_lists_the_hit_objects_front_first_or_gives_none()
    {
        using var gui = new GuiFixture();
        var back = gui.Widget<HitWidget>("Back", Vector2.Zero, new Vector2(100, 100));
        var front = gui.Widget<HitWidget>("Front", new Vector2(30, 0), new Vector2(100, 100));
        // Fixture widgets start with raycasts off. Back covers x from -50 to 50 and Front from -20
        // to 80, so x 10 lies in both and the later sibling is listed first. A miss gives null,
        // not an empty list.
        back.RaycastTarget = front.RaycastTarget = true;

        Assert.Equal([front.CachedObj, back.CachedObj], KGuiManager.RaycastAll(GuiFixture.Screen(10, 0)));
        Assert.Null(KGuiManager.RaycastAll(GuiFixture.Screen(300, 300)));
    }

    /// <summary>
    /// The widget lies at (300, 300) and the event is sent at the centre, so position plays no part
    /// in choosing the receiver. The list holds press, release and click; the click handler adds a
    /// false of its own, so the third entry is what shows the click.
    /// </summary>
    [Fact]
    public void A_called_event_taps_the_object_itself()
    {
        using var gui = new GuiFixture();
        var calls = new List<bool>();
        var widget = gui.Widget<HitWidget>("Btn", new Vector2(300, 300), new Vector2(10, 10));
        widget.AddOnPress((_, _, data) => calls.Add(((KGuiPressData)data).isPress), null);
        widget.AddOnClick((_, _, _) => calls.Add(false), null);

        KGuiManager.CallEvent(widget.CachedObj, GuiFixture.Screen(0, 0));

        Assert.Equal([true, false, false], calls);
    }

    [Fact]
    public void With_all_actions_disabled_a_tap_reaches_no_widget_until_they_are_enabled()
    {
        using var gui = new GuiFixture();
        var clicks = 0;
        var widget = gui.Widget<HitWidget>("Btn", Vector2.Zero, new Vector2(100, 100));
        widget.AddOnClick((_, _, _) => clicks++, null);

        KGuiManager.DisableAllAction();
        gui.Tap(GuiFixture.Screen(0, 0));
        KGuiManager.EnableAllAction();
        gui.Tap(GuiFixture.Screen(0, 0));

        // A count of one means the tap made while disabled was dropped, not kept and delivered on
        // enabling.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_missing_tween_definition_is_reported_once_and_read_as_empty()
    {
        using var gui = new GuiFixture();

        var first = KGuiManager.GetTweener("NoSuchTween");
        var second = KGuiManager.GetTweener("NoSuchTween");

        // The empty result is kept after the first miss, so the second call returns the same
        // object and logs nothing more.
        Assert.Same(first, second);
        Assert.Equal("{}", first.ToJsonString());
        Assert.Single(gui.Errors, e => e == "cont find tweener:NoSuchTween");
    }
}
