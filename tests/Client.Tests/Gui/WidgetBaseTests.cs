/*
 * Checks how a widget sizes, anchors, parents, greys, lays out, destroys and tweens itself. Each
 * test opens its own GuiFixture, creates widgets through it, changes them and reads the result
 * back, mostly without running a frame, so those effects must be visible at once. Only the tween
 * test steps the clock. HitWidget supplies the counters that show how often a hook ran, and
 * HookWidget below extends it to record destruction.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;
using KGui;

namespace Client.Tests.Gui;

/// <summary>Geometry, hierarchy, group gray, layout components and destruction of a widget.</summary>
[Collection(GuiCollection.Name)]
public class WidgetBaseTests
{
    /// <summary>
    /// With a GUI of 800 x 1400, a flagged axis grows by 50 in width (760 to 810) and by 66 in
    /// height (1400 to 1466), so a widget larger than the design size keeps its excess. A width of
    /// 749 still counts as full size and lands on 800 exactly, while 748 and 1332 are too small and
    /// stay. The last two rows switch off one flag each, and that axis keeps its authored value.
    /// </summary>
    [Theory]
    [InlineData(true, true, 749, 1334, 800, 1400)]
    [InlineData(true, true, 760, 1334, 810, 1400)]
    [InlineData(true, true, 748, 1334, 748, 1400)]
    [InlineData(true, true, 749, 1332, 800, 1332)]
    [InlineData(true, true, 760, 1400, 810, 1466)]
    [InlineData(false, true, 760, 1334, 760, 1400)]
    [InlineData(true, false, 760, 1334, 810, 1334)]
    public void A_module_widget_authored_at_the_design_size_stretches_to_the_GUI_size_on_each_flagged_axis(
        bool dynamicX, bool dynamicY, float w, float h, float expectedW, float expectedH)
    {
        using var gui = new GuiFixture();
        gui.Root.Width = 800;
        gui.Root.Height = 1400;
        var widget = gui.Widget<HitWidget>("Panel", Vector2.Zero, new Vector2(w, h));
        widget.m_DynamicX = dynamicX;
        widget.m_DynamicY = dynamicY;

        widget.OnMoudleInit();

        Assert.Equal(new Vector2(expectedW, expectedH), widget.SizeDelta);
    }

    [Fact]
    public void Setting_the_pivot_keeps_the_rectangle_by_the_x_scale_and_a_second_call_changes_nothing()
    {
        using var gui = new GuiFixture();
        var widget = gui.Widget<HitWidget>("W", Vector2.Zero, new Vector2(100, 50));
        widget.LocalScale = new Vector3(2, 1, 1);

        // Moving the pivot from the centre to the top left shifts it by -0.5 of the width and +0.5
        // of the height, both multiplied by the x scale of 2: -0.5 * 100 * 2 = -100 and 0.5 * 50 *
        // 2 = 50. The y scale of 1 would give 25 instead.
        widget.SetPiovt(KGuiManager.AnchorType.TopLeft);
        Assert.Equal(new Vector2(0, 1), widget.Pivot);
        Assert.Equal(new Vector2(-100, 50), widget.LocalPosition);

        // The pivot is already there, so the position must not be shifted a second time.
        widget.SetPiovt(KGuiManager.AnchorType.TopLeft);
        Assert.Equal(new Vector2(-100, 50), widget.LocalPosition);
    }

    [Theory]
    [InlineData(KGuiManager.AnchorType.Center, 0.5f, 0.5f)]
    [InlineData(KGuiManager.AnchorType.TopLeft, 0f, 1f)]
    [InlineData(KGuiManager.AnchorType.Top, 0.5f, 1f)]
    [InlineData(KGuiManager.AnchorType.TopRight, 1f, 1f)]
    [InlineData(KGuiManager.AnchorType.Left, 0f, 0.5f)]
    [InlineData(KGuiManager.AnchorType.Right, 1f, 0.5f)]
    [InlineData(KGuiManager.AnchorType.BottomLeft, 0f, 0f)]
    [InlineData(KGuiManager.AnchorType.Bottom, 0.5f, 0f)]
    [InlineData(KGuiManager.AnchorType.BottomRight, 1f, 0f)]
    [InlineData((KGuiManager.AnchorType)9, 0.3f, 0.3f)]
    [InlineData((KGuiManager.AnchorType)(-1), 0.3f, 0.3f)]
    public void Each_anchor_type_sets_both_anchors_and_the_pivot_to_its_point_and_other_values_change_nothing(
        KGuiManager.AnchorType type, float x, float y)
    {
        using var gui = new GuiFixture();
        var widget = gui.Widget<HitWidget>("W", new Vector2(10, 20), new Vector2(100, 50));
        // 0.3 is not a coordinate of any of the nine points, so a row passes only if both calls
        // really wrote their values. For the two undefined enum values, 9 and -1, it shows that
        // nothing was written.
        widget.AnchorMin = widget.AnchorMax = widget.Pivot = new Vector2(0.3f, 0.3f);

        widget.SetAnchor(type);
        widget.SetPiovt(type);

        Assert.Equal((new Vector2(x, y), new Vector2(x, y), new Vector2(x, y)), (widget.AnchorMin, widget.AnchorMax, widget.Pivot));
    }

    [Fact]
    public void Only_a_real_change_of_activity_and_every_size_change_mark_the_widget_dirty()
    {
        using var gui = new GuiFixture();
        var widget = gui.Widget<HitWidget>("W", Vector2.Zero, new Vector2(10, 10));
        // Cleared after creation so that only the changes below are counted.
        widget.DirtyCalls = 0;

        // The widget is already active, so this assignment must not mark it.
        widget.Activity = true;
        Assert.Equal(0, widget.DirtyCalls);
        widget.Activity = false;
        Assert.Equal((1, false), (widget.DirtyCalls, widget.Activity));
        widget.SizeDelta = new Vector2(20, 20);
        widget.LocalPosition = new Vector2(5, 5);
        // One call comes from the deactivation and one from the new size; the move adds none.
        Assert.Equal(2, widget.DirtyCalls);
    }

    [Fact]
    public void The_parent_follows_a_change_and_a_widget_under_a_plain_object_has_none()
    {
        using var gui = new GuiFixture();
        var first = gui.Widget<HitWidget>("A", Vector2.Zero, new Vector2(10, 10));
        var other = gui.Widget<HitWidget>("B", Vector2.Zero, new Vector2(10, 10));
        Assert.Same(gui.WindowBase, first.Parent);

        first.Parent = other;
        Assert.Same(other, first.Parent);

        // The new parent object carries only a RectTransform and no widget, so there is nothing
        // for Parent to return, although the transform does have a parent.
        first.SetParent(new SceneObject("Plain", typeof(RectTransform)).Transform);
        Assert.Null(first.Parent);
    }

    [Fact]
    public void Screen_conversions_go_through_the_root_canvas_camera()
    {
        using var gui = new GuiFixture();
        var widget = gui.Widget<HitWidget>("W", new Vector2(100, 50), new Vector2(40, 40));

        Assert.Equal(GuiFixture.Screen(100, 50), widget.ScreenPos);
        Assert.Equal(new Vector2(100, 50), widget.RootCanvasPos);
        // The result is relative to the widget's own position: (90, 70) - (100, 50) = (-10, 20).
        Assert.Equal(new Vector2(-10, 20), widget.ScreenPosToLocal(GuiFixture.Screen(90, 70)));
    }

    [Fact]
    public void Copying_a_rectangle_takes_all_its_values()
    {
        using var gui = new GuiFixture();
        var source = gui.Widget<HitWidget>("S", new Vector2(7, 8), new Vector2(30, 40));
        source.AnchorMin = new Vector2(0.1f, 0.2f);
        source.AnchorMax = new Vector2(0.6f, 0.7f);
        source.Pivot = new Vector2(0.25f, 0.75f);
        source.LocalScale = new Vector3(2, 3, 1);
        source.LocalEulerAngles = new Vector3(0, 0, 30);
        var target = gui.Widget<HitWidget>("T", Vector2.Zero, new Vector2(1, 1));

        target.CopyRectFrom(source.CachedTran);

        Assert.Equal((source.AnchorMin, source.AnchorMax, source.Pivot, source.SizeDelta, source.LocalPosition3D, source.LocalScale),
            (target.AnchorMin, target.AnchorMax, target.Pivot, target.SizeDelta, target.LocalPosition3D, target.LocalScale));
        // The angle is compared to three decimals, apart from the values above, which must match
        // exactly.
        Assert.Equal(30f, target.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void Group_gray_reaches_every_widget_of_the_subtree_once_per_change_and_is_stored_where_it_was_set()
    {
        using var gui = new GuiFixture();
        var top = gui.Widget<HitWidget>("Top", Vector2.Zero, new Vector2(10, 10));
        var child = gui.Widget<HitWidget>("Child", Vector2.Zero, new Vector2(10, 10), top);
        var grandChild = gui.Widget<HitWidget>("GrandChild", Vector2.Zero, new Vector2(10, 10), child);

        top.IsGroupGray = true;
        // Repeating the current value must not travel down again, which is why each widget records
        // one true and one false although the property is set three times.
        top.IsGroupGray = true;
        top.IsGroupGray = false;

        foreach (var widget in new[] { top, child, grandChild })
            Assert.Equal([true, false], widget.GrayCalls);
        Assert.False(child.IsGroupGray);
    }

    [Fact]
    public void A_layout_component_is_added_once_and_removed_at_once()
    {
        using var gui = new GuiFixture();
        var widget = gui.Widget<HitWidget>("W", Vector2.Zero, new Vector2(10, 10));

        var group = widget.AddGridLayoutGroup();
        // Adding again returns the component already present, so callers need not check first.
        Assert.Same(group, widget.AddGridLayoutGroup());
        widget.DelGridLayoutGroup();
        // No frame runs between removal and this check, so the component has to be gone
        // immediately and not at the end of a frame.
        Assert.Null(widget.CachedObj.GetComponent<GridLayoutGroup>());
        // Removing a component that is no longer there must be accepted quietly.
        widget.DelGridLayoutGroup();

        var horizontal = widget.AddHorizontalLayoutGroup();
        // The combined method accepts whichever of the two layouts exists. Only when there is
        // none, as after the removal below, does it add one, and then a vertical one.
        Assert.Same(horizontal, widget.AddHorizontalOrVerticalLayoutGroup());
        widget.DelHorizontalOrVerticalLayoutGroup();
        Assert.IsType<VerticalLayoutGroup>(widget.AddHorizontalOrVerticalLayoutGroup());
    }

    [Fact]
    public void Destroy_runs_its_hooks_around_the_immediate_destruction()
    {
        using var gui = new GuiFixture();
        var widget = gui.Widget<HookWidget>("W", Vector2.Zero, new Vector2(10, 10));

        widget.Destroy();

        // The order and the two states show that the object dies between the hooks, within the
        // Destroy call itself.
        Assert.Equal(["before: alive", "after: gone"], widget.Calls);
    }

    [Fact]
    public void Destroying_the_children_ends_even_when_a_child_survives_its_destroy()
    {
        using var gui = new GuiFixture();
        var parent = gui.Widget<HitWidget>("Parent", Vector2.Zero, new Vector2(10, 10));
        var widgetChild = gui.Widget<HitWidget>("Widget", Vector2.Zero, new Vector2(10, 10), parent);
        var plainChild = new SceneObject("Plain", typeof(RectTransform));
        plainChild.Transform.SetParent(parent.CachedTran, false);
        var stubborn = gui.Widget<HitWidget>("Stubborn", Vector2.Zero, new Vector2(10, 10), parent);
        // Destroy works on the cached object, so pointing it elsewhere leaves the real child under
        // its parent. A loop that simply repeats until no children are left would never finish
        // here.
        stubborn.m_CachedObj = new SceneObject("Elsewhere");

        parent.DestroyChildren();

        Assert.False(widgetChild.IsAlive);
        Assert.False(plainChild.IsAlive);
        // The survivor stays attached and is reported by a warning, while the other two children,
        // one with a widget and one without, are gone.
        Assert.Equal([stubborn.CachedTran], parent.CachedTran.Children);
        Assert.Contains(gui.Messages(LogLevel.Warning), m => m.Contains("survived"));
    }

    [Fact]
    public void Tween_shortcuts_move_the_widget_and_the_control_operations_reach_all_of_its_tweens()
    {
        using var gui = new GuiFixture();
        var widget = gui.Widget<HitWidget>("W", Vector2.Zero, new Vector2(10, 10));

        // Linear easing makes the midpoint predictable: five frames of 0.1 s are half of the
        // one-second tween, hence 50 of 100.
        widget.DOAnchorPos(new Vector2(100, 0), 1f, false).Ease = Ease.Linear;
        widget.DOScale(2f, 1f);
        gui.Frames(5);
        Assert.Equal(50f, widget.LocalPositionX, 1);

        // The control operations return how many tweens they reached, here the move and the scale.
        // Once both are killed, DOPlay finds none and returns 0.
        Assert.Equal(2, widget.DOPause());
        gui.Frames(3);
        Assert.Equal(50f, widget.LocalPositionX, 1);
        Assert.Equal(2, widget.DOKill());
        Assert.Equal(0, widget.DOPlay());

        widget.DOLocalMove(new Vector3(10, 10, 0), 0.1f, false);
        // Two frames last longer than the 0.1 s tween, so it has finished and must rest exactly on
        // its end value.
        gui.Frames(2);
        Assert.Equal(new Vector3(10, 10, 0), widget.CachedTran.Position);
    }
}

/// <summary>A widget that records its destroy hooks and whether its object was alive at each.</summary>
public class HookWidget : HitWidget
{
    /// <summary>
    /// Filled by the two hooks in the order they run; it stays readable after the scene object is
    /// destroyed.
    /// </summary>
    public List<string> Calls { get; } = [];

    public override void BeforeDestroy() => Calls.Add("before: " + (CachedObj.IsAlive ? "alive" : "gone"));

    /// <summary>
    /// Reads CachedObj after the destruction, so the reference must still be set then and IsAlive
    /// must answer for a dead object.
    /// </summary>
    public override void AfterDestroy() => Calls.Add("after: " + (CachedObj.IsAlive ? "alive" : "gone"));
}
