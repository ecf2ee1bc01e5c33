/*
 * Checks how nested scroll views share one drag, and how views, scrollbars and sliders report and
 * follow value changes. View builds each 400 x 400 scroll view, Drag plays a finger over it frame
 * by frame, and ContentAt reads how far the content has moved. Each test owns a GuiFixture,
 * injects touches and runs a frame so that they take effect before the result is read. Nested
 * tests hook inner views to an outer one, with RefreshChildDragToView or ScrollViewItem.Add,
 * before they drag. Positions are GUI units with y pointing up.
 */
using Client.Tests.Script;
using Engine;
using Engine.UI;
using KGui;

namespace Client.Tests.Gui;

/// <summary>Scroll views, scrollbars and sliders made by the facade, driven by injected touches and a stepped clock.</summary>
[Collection(GuiCollection.Name)]
public class ScrollViewTests
{
    /// <summary>A 400 x 400 view at a GUI position whose content (top-left pinned) is <paramref name="content"/> units large.</summary>
    private static KGuiScrollView View(KGuiRect parent, string name, Vector2 position, bool horizontal, Vector2 content)
    {
        var view = KGuiManager.CreateScrollView(parent, name)!;
        view.LocalPosition = position;
        view.Horizontal = horizontal;
        view.Vertical = !horizontal;
        // Without inertia and with clamping, the content travels exactly as far as the finger, so
        // tests can compare exact positions.
        view.Inertia = false;
        view.MovementType = (int)ScrollRect.MovementType.Clamped;
        // The content is stretched across the view's width, so its width is 400 plus the delta
        // while its height is the delta itself: 1200 x 400 needs (800, 400) and 400 x 1200 needs
        // (0, 1200). Either way the long axis has 800 units of travel.
        view.ContentWidget!.SizeDelta = content - new Vector2(400, 0);
        return view;
    }

    /// <summary>A drag of finger 1 from one GUI point to another, in four moves, then lifted.</summary>
    private static void Drag(GuiFixture gui, Vector2 from, Vector2 to)
    {
        gui.Touches.Press(1, GuiFixture.Screen(from.X, from.Y));
        gui.Frame();
        for (var i = 1; i <= 4; i++)
        {
            // From (0, 0) to (-100, 100) the first stop is (-25, 25). The divisor must be a float,
            // since integer division would hold the finger at the start until the last move.
            var at = Vector2.Lerp(from, to, i / 4f);
            gui.Touches.Move(1, GuiFixture.Screen(at.X, at.Y));
            gui.Frame();
        }
        gui.Touches.Release(1);
        gui.Frame();
    }

    private static Vector2 ContentAt(KGuiScrollView view) => view.ContentWidget!.LocalPosition;

    /// <summary>
    /// A diagonal drag has a part for both views: with a horizontal outer view, (-100, 100) ends as
    /// (0, 100) on the inner content and (-100, 0) on the outer.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_drag_inside_a_nested_view_moves_it_along_its_axis_and_the_outer_view_along_the_other(bool outerHorizontal)
    {
        using var gui = new GuiFixture();
        var outer = View(gui.WindowBase, "Outer", Vector2.Zero, outerHorizontal, outerHorizontal ? new Vector2(1200, 400) : new Vector2(400, 1200));
        var inner = View(outer.ContentWidget!, "Inner", new Vector2(200, -200), !outerHorizontal, outerHorizontal ? new Vector2(400, 1200) : new Vector2(1200, 400));
        // Measured from the content's top-left corner, (200, -200) is the middle of the outer
        // view, where the drag begins. The position is written again because new anchors change
        // the point it is measured from.
        inner.AnchorMin = inner.AnchorMax = new Vector2(0, 1);
        inner.LocalPosition = new Vector2(200, -200);
        outer.RefreshChildDragToView();
        gui.Frame();

        Drag(gui, new Vector2(0, 0), new Vector2(-100, 100));

        var (innerMove, outerMove) = outerHorizontal ? (new Vector2(0, 100), new Vector2(-100, 0)) : (new Vector2(-100, 0), new Vector2(0, 100));
        Assert.Equal((innerMove, outerMove), (ContentAt(inner), ContentAt(outer)));
        Assert.Equal(outerMove, ContentAt(outer));
    }

    /// <summary>
    /// Same layout and drag as the horizontal-outer case above, minus the hookup: the inner view
    /// uses the 100 upward units and the sideways 100 reach nobody.
    /// </summary>
    [Fact]
    public void Without_the_hookup_a_nested_view_keeps_its_drags_to_itself()
    {
        using var gui = new GuiFixture();
        var outer = View(gui.WindowBase, "Outer", Vector2.Zero, true, new Vector2(1200, 400));
        var inner = View(outer.ContentWidget!, "Inner", Vector2.Zero, false, new Vector2(400, 1200));
        inner.AnchorMin = inner.AnchorMax = new Vector2(0, 1);
        inner.LocalPosition = new Vector2(200, -200);
        gui.Frame();

        Drag(gui, new Vector2(0, 0), new Vector2(-100, 100));

        Assert.Equal(new Vector2(0, 100), ContentAt(inner));
        Assert.Equal(Vector2.Zero, ContentAt(outer));
    }

    [Fact]
    public void A_view_that_hands_its_drags_to_itself_moves_once_per_drag()
    {
        using var gui = new GuiFixture();
        var view = View(gui.WindowBase, "View", Vector2.Zero, false, new Vector2(400, 1200));
        view.RefreshChildDragToView();

        // The drag is 160 units long. Handled twice it would show 320, which the 800 units of
        // travel would not clamp away.
        Drag(gui, new Vector2(0, -50), new Vector2(0, 110));

        Assert.Equal(new Vector2(0, 160), ContentAt(view));
    }

    [Fact]
    public void A_drag_on_a_view_whose_outer_view_is_gone_moves_that_view_alone()
    {
        using var gui = new GuiFixture();
        // The views are siblings side by side, covering x -500 to -100 and 0 to 400, so destroying
        // the outer one leaves the inner alive with an item whose target is gone.
        var outer = View(gui.WindowBase, "Outer", new Vector2(-300, 0), true, new Vector2(1200, 400));
        var inner = View(gui.WindowBase, "Inner", new Vector2(200, 0), false, new Vector2(400, 1200));
        ScrollViewItem.Add(inner, outer);
        outer.Destroy();
        // Exceptions recorded before the drag are counted here and skipped in the last check.
        var failuresBefore = gui.Exceptions.Count();

        Drag(gui, new Vector2(200, 0), new Vector2(100, 100));

        Assert.Equal(new Vector2(0, 100), ContentAt(inner));
        Assert.Empty(gui.Exceptions.Skip(failuresBefore));
    }

    /// <summary>
    /// Each call retargets the view itself and the views nested in it, inactive ones included, and
    /// replaces earlier targets. Innermost first, the outer call comes last and claims all three;
    /// outermost first, middle and then inner take their own part back.
    /// </summary>
    [Theory]
    [InlineData(true, "Outer,Outer,Outer")]
    [InlineData(false, "Outer,Middle,Inner")]
    public void The_last_hookup_that_covers_a_view_decides_where_its_drags_go(bool innermostFirst, string targets)
    {
        using var gui = new GuiFixture();
        var outer = View(gui.WindowBase, "Outer", Vector2.Zero, true, new Vector2(1200, 400));
        var middle = View(outer.ContentWidget!, "Middle", Vector2.Zero, false, new Vector2(400, 1200));
        var inner = View(middle.ContentWidget!, "Inner", Vector2.Zero, true, new Vector2(1200, 400));
        inner.Activity = false;
        KGuiScrollView[] views = innermostFirst ? [inner, middle, outer] : [outer, middle, inner];

        foreach (var view in views) view.RefreshChildDragToView();

        KGuiScrollView[] all = [outer, middle, inner];
        Assert.All(all, v => Assert.Single(v.CachedObj.GetComponents<ScrollViewItem>()));
        Assert.Equal(targets, string.Join(",", all.Select(v => v.CachedObj.GetComponent<ScrollViewItem>()!.m_Widget!.Name)));
    }

    [Fact]
    public void A_hookup_on_a_view_without_nested_views_adds_one_item_on_itself()
    {
        using var gui = new GuiFixture();
        var view = View(gui.WindowBase, "View", Vector2.Zero, false, new Vector2(400, 1200));

        view.RefreshChildDragToView();
        view.RefreshChildDragToView();

        // Inactive objects are searched too, so a stray item on a hidden child would be counted.
        var item = Assert.Single(view.CachedObj.GetComponentsInChildren<ScrollViewItem>(includeInactive: true));
        Assert.Same(view, item.m_Widget);
    }

    /// <summary>
    /// The finger pulls the content 200 units down from its top position. For Clamped and
    /// Unrestricted whileHeld is the exact Y; for Elastic the 1 only marks that Y must lie between
    /// -199 and -1, because the stretch resists the finger.
    /// </summary>
    [Theory]
    [InlineData(ScrollRect.MovementType.Clamped, 0f, 0f)]
    [InlineData(ScrollRect.MovementType.Elastic, 1f, 0f)]
    [InlineData(ScrollRect.MovementType.Unrestricted, -200f, -200f)]
    public void Pulling_past_the_top_stops_gives_way_and_springs_back_or_stays_by_movement_type(ScrollRect.MovementType movement, float whileHeld, float afterRelease)
    {
        using var gui = new GuiFixture();
        var view = View(gui.WindowBase, "View", Vector2.Zero, false, new Vector2(400, 1200));
        view.MovementType = (int)movement;
        gui.Touches.Press(1, GuiFixture.Screen(0, 0));
        gui.Frame();
        gui.Touches.Move(1, GuiFixture.Screen(0, -200));
        gui.Frame();

        var held = ContentAt(view).Y;
        if (whileHeld > 0) Assert.InRange(held, -199f, -1f);
        else Assert.Equal(whileHeld, held);
        gui.Touches.Release(1);
        // Thirty frames give the elastic view time to spring back to 0.
        gui.Frames(30);

        Assert.Equal(afterRelease, ContentAt(view).Y, 1);
    }

    [Fact]
    public void A_vertical_scrollbar_widget_follows_the_view_and_moves_it()
    {
        using var gui = new GuiFixture();
        var view = View(gui.WindowBase, "View", Vector2.Zero, false, new Vector2(400, 1200));
        var bar = KGuiManager.CreateScrollbar(gui.WindowBase, "Bar")!;

        view.VerticalScrollbarWidget = bar;
        Assert.Same(bar, view.VerticalScrollbarWidget);
        Assert.Same(bar._Scrollbar, view._ScrollView.VerticalScrollbar);
        // Normalised position 0 is the bottom and 1 the top. The bar is read after a frame, and
        // its size is the visible share of the content, 400 / 1200.
        view.VerticalNormalizedPosition = 0;
        gui.Frame();
        Assert.Equal(0f, bar.Value, 3);
        Assert.Equal(1 / 3f, bar.Size, 3);
        // Half of the 800 units of travel is 400, and the content moves at once, with no frame in
        // between.
        bar.Value = 0.5f;
        Assert.Equal(400f, ContentAt(view).Y, 1);

        view.VerticalScrollbarWidget = null;
        Assert.Null(view._ScrollView.VerticalScrollbar);
        // A bar still attached would send the content back to the top, Y 0.
        bar.Value = 1f;
        Assert.Equal(400f, ContentAt(view).Y, 1);
    }

    [Fact]
    public void A_slider_widget_reports_values_set_by_script_and_by_a_press()
    {
        using var gui = new GuiFixture();
        var slider = KGuiManager.CreateSlider(gui.WindowBase, "Slider")!;
        var seen = new List<float>();
        // Listening starts before the range is set, so the final list also shows that setting the
        // range and WholeNumbers raises no event here.
        slider.OnValueChanged.AddListener(seen.Add);
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;

        // Rounded to 3, the value is 0.3 of the range 0 to 10, and the fill shows it through its
        // right anchor.
        slider.Value = 3.4f;
        Assert.Equal(0.3f, slider.NormalizedValue, 3);
        Assert.Equal(new Vector2(0.3f, 1), slider.FillWidget!.AnchorMax);
        gui.Touches.Press(1, GuiFixture.Screen(50, 0));
        gui.Frame();

        Assert.Equal(8f, slider.Value);
        Assert.Equal([3f, 8f], seen);
    }

    [Fact]
    public void A_script_hears_the_value_changes_of_a_scroll_view_a_scrollbar_and_a_slider()
    {
        using var gui = new GuiFixture();
        using var env = ScriptFixture.NewEnv();
        env.Eval("""
            local M = CS.KGui.KGuiManager
            heard = {}
            view = M.CreateScrollView(M.GuiRoot.WindowBase, "view")
            view.ContentWidget.SizeDelta = CS.Engine.Vector2(0, 1200)
            bar = M.CreateScrollbar(M.GuiRoot.WindowBase, "bar")
            slider = M.CreateSlider(M.GuiRoot.WindowBase, "slider")
            view.OnValueChanged:AddListener(function(p) heard[#heard + 1] = string.format("view %.2f", p.Y) end)
            bar.OnValueChanged:AddListener(function(v) heard[#heard + 1] = string.format("bar %.2f", v) end)
            slider.OnValueChanged:AddListener(function(v) heard[#heard + 1] = string.format("slider %.2f", v) end)
            """);
        gui.Frame();

        // The view is set first but heard last: the bar and the slider call their listeners during
        // the assignment, the view in the frame that follows. The leading 1.00 comes from the
        // frame above, with the view still at its top.
        env.Eval("view.VerticalNormalizedPosition = 0.5 bar.Value = 0.25 slider.Value = 0.75");
        gui.Frame();

        Assert.Equal("view 1.00|bar 0.25|slider 0.75|view 0.50", env.Eval("return table.concat(heard, '|')"));
    }

    [Fact]
    public void A_scrollbar_widget_steps_its_value_and_a_press_on_its_track_sets_it()
    {
        using var gui = new GuiFixture();
        var bar = KGuiManager.CreateScrollbar(gui.WindowBase, "Bar")!;
        bar.Size = 0.2f;
        bar.NumberOfSteps = 5;

        // Five steps lie a quarter apart, so 0.3 snaps to 0.25.
        bar.Value = 0.3f;
        Assert.Equal(0.25f, bar.Value, 3);
        gui.Touches.Press(1, GuiFixture.Screen(0, 80));
        gui.Frame();

        Assert.Equal(1f, bar.Value, 3);
    }
}
