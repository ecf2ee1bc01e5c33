/*
 * Exercises zooming on a scroll view with injected fingers and the control-key wheel, checking
 * both the requested zoom and the content's actual scale. Tests create their own fixture, take a
 * view from ZoomView, run gestures through Pinch and call Lift where the scale needs time to
 * settle. The distinction matters throughout: _currentZoom is the target and follows the fingers
 * at once, while LocalScale catches up over later frames. Pivot and position are checked too,
 * because zooming about a point works by moving them.
 */
using Engine;
using Engine.UI;
using KGui;

namespace Client.Tests.Gui;

/// <summary>Two-finger pinches and the pinch wheel on a zooming scroll view, with injected touches and short frames.</summary>
[Collection(GuiCollection.Name)]
public class ScrollRectPinchTests
{
    private const float ShortFrame = 0.02f;

    private static KGuiScrollView ZoomView(GuiFixture gui)
    {
        var view = KGuiManager.CreateScrollView(gui.WindowBase, "Map")!;
        // Unrestricted movement without inertia means no bounce or glide shifts the content, so
        // position changes in the tests come from the gestures.
        view.MovementType = (int)ScrollRect.MovementType.Unrestricted;
        view.Inertia = false;
        view.ContentWidget!.SizeDelta = new Vector2(400, 400);
        view.CanPinch(true);
        gui.Frame(ShortFrame);
        return view;
    }

    private static RectTransform Content(KGuiScrollView view) => view.ContentWidget!.CachedTran;

    /// <summary>
    /// Two fingers placed about a screen centre, spread to <paramref name="startDistance"/> (where the drag, and so
    /// the pinch, begins) and then to each of <paramref name="distances"/> in turn, one frame each.
    /// </summary>
    private static void Pinch(GuiFixture gui, Vector2 centre, float startDistance, params float[] distances)
    {
        void Place(float distance, bool press)
        {
            var a = centre - new Vector2(distance / 2, 0);
            var b = centre + new Vector2(distance / 2, 0);
            if (press) gui.Touches.PressTwo(a, b); else gui.Touches.MoveTwo(a, b);
            gui.Frame(ShortFrame);
        }
        // The fingers start 30 pixels closer so that the step to startDistance begins the drag.
        // That makes startDistance the base of the ratio; Max keeps the first distance from going
        // negative.
        Place(MathF.Max(0, startDistance - 30), press: true);
        Place(startDistance, press: false);
        foreach (var distance in distances) Place(distance, press: false);
    }

    private static void Lift(GuiFixture gui)
    {
        gui.Touches.ReleaseTwo();
        // 40 frames of 0.02 s give the scale 0.8 s to reach the requested zoom.
        gui.Frames(40, ShortFrame);
    }

    /// <summary>
    /// The request is the end distance over the start distance, clamped to the limits: 200 / 100 =
    /// 2 passes, 100 / 200 = 0.5 is raised to a minimum of 1, and 800 / 40 = 20 is cut to 10 or 3.
    /// </summary>
    [Theory]
    [InlineData(1f, 10f, 100f, 200f, 2f)]
    [InlineData(1f, 10f, 200f, 100f, 1f)]
    [InlineData(1f, 10f, 40f, 800f, 10f)]
    [InlineData(0.5f, 3f, 200f, 100f, 0.5f)]
    [InlineData(0.5f, 3f, 40f, 800f, 3f)]
    public void A_pinch_asks_for_the_ratio_of_finger_distances_within_the_limits_and_the_scale_follows(
        float min, float max, float startDistance, float endDistance, float zoom)
    {
        using var gui = new GuiFixture();
        var view = ZoomView(gui);
        view.SetPinch(min, max, 10);

        Pinch(gui, GuiFixture.Screen(0, 0), startDistance, (startDistance + endDistance) / 2, endDistance);

        // The target is compared before the fingers lift, the scale not until it has had time to
        // follow, and with a looser tolerance.
        Assert.Equal(zoom, view._ScrollView._currentZoom, 3);
        Lift(gui);
        Assert.Equal(zoom, Content(view).LocalScale.X, 2);
    }

    [Fact]
    public void Fingers_that_keep_moving_at_the_same_distance_keep_the_same_zoom()
    {
        using var gui = new GuiFixture();
        var view = ZoomView(gui);

        // Alternating 200 and 201 against a start of 100 asks for 2 and 2.01 in turn. If the ratio
        // were applied again on top of the zoom already reached, 30 frames of this would run far
        // beyond that range.
        Pinch(gui, GuiFixture.Screen(0, 0), 100, [.. Enumerable.Range(0, 30).Select(i => i % 2 == 0 ? 200f : 201f)]);

        Assert.InRange(Content(view).LocalScale.X, 1.5f, 2.02f);
        Assert.InRange(view._ScrollView._currentZoom, 2f, 2.01f);
    }

    [Fact]
    public void The_content_point_between_the_fingers_stays_under_them_while_the_scale_grows()
    {
        using var gui = new GuiFixture();
        var view = ZoomView(gui);
        var centre = GuiFixture.Screen(60, -40);
        // Taken before the pinch as a fraction of the content's size, because the pivot may move
        // during the zoom and shift local coordinates, while the fraction still names the same
        // point.
        var under = ContentFraction(view, centre);

        Pinch(gui, centre, 100, 150, 200);
        Lift(gui);

        Assert.Equal(2f, Content(view).LocalScale.X, 2);
        var rect = Content(view).Rect;
        var local = new Vector3(rect.XMin + under.X * rect.Width, rect.YMin + under.Y * rect.Height, 0);
        // Projecting the remembered point back to the screen must give the pinch centre again, to
        // about a tenth of a pixel.
        var now = RectTransformUtility.WorldToScreenPoint(KGuiRoot.Inst?.CanvasCamera, Content(view).TransformPoint(local));
        Assert.Equal(centre.X, now.X, 1);
        Assert.Equal(centre.Y, now.Y, 1);
    }

    /// <summary>Where a screen point lies on the content, as fractions of its width and height.</summary>
    private static Vector2 ContentFraction(KGuiScrollView view, Vector2 screen)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(Content(view), screen, KGuiRoot.Inst?.CanvasCamera, out var local);
        var rect = Content(view).Rect;
        return new Vector2((local.X - rect.XMin) / rect.Width, (local.Y - rect.YMin) / rect.Height);
    }

    [Fact]
    public void After_one_finger_lifts_the_other_scrolls_nothing_until_both_are_up_then_one_finger_scrolls_again()
    {
        using var gui = new GuiFixture();
        var view = ZoomView(gui);
        Pinch(gui, GuiFixture.Screen(0, 0), 100, 150);
        // Read while both fingers are still down; it serves as the baseline for the single
        // finger's moves and for the later scroll.
        var position = Content(view).AnchoredPosition;

        gui.Touches.Release(2);
        gui.Frame(ShortFrame);
        // The remaining finger moves twice, far enough to scroll in an ordinary drag, yet the
        // content must stay exactly where it was.
        gui.Touches.Move(1, GuiFixture.Screen(-100, 60));
        gui.Frame(ShortFrame);
        gui.Touches.Move(1, GuiFixture.Screen(-100, 100));
        gui.Frame(ShortFrame);
        Assert.Equal(position, Content(view).AnchoredPosition);
        gui.Touches.Release(1);
        gui.Frames(2, ShortFrame);

        // A fresh press after both fingers are up scrolls normally again, and the full 50 pixels
        // from the press point count.
        gui.Touches.Press(1, GuiFixture.Screen(0, 0));
        gui.Frame(ShortFrame);
        gui.Touches.Move(1, GuiFixture.Screen(0, 50));
        gui.Frame(ShortFrame);
        Assert.Equal(position.Y + 50, Content(view).AnchoredPosition.Y, 1);
    }

    [Fact]
    public void With_pinching_off_two_fingers_and_the_pinch_wheel_never_scale_the_content()
    {
        using var gui = new GuiFixture();
        var view = ZoomView(gui);
        view.CanPinch(false);
        // The input phase runs in each frame, so the wheel with control held is tried alongside
        // the pinch, and the scale must stay exactly one.
        gui.World.Loop.InputPhase += () =>
        {
            gui.World.Input.ReportKey(KeyCode.LeftControl, true);
            gui.World.Input.ReportScroll(new Vector2(0, 3));
        };

        Pinch(gui, GuiFixture.Screen(0, 0), 100, 200);
        Lift(gui);

        Assert.Equal(Vector3.One, Content(view).LocalScale);
    }

    [Fact]
    public void The_pinch_wheel_zooms_by_a_tenth_per_notch_about_the_mouse()
    {
        using var gui = new GuiFixture();
        var view = ZoomView(gui);
        var mouse = GuiFixture.Screen(100, 100);
        var notches = 5;
        gui.World.Loop.InputPhase += () =>
        {
            gui.World.Input.ReportKey(KeyCode.LeftControl, true);
            gui.World.Input.ReportPointer(mouse, false);
            // The counter is decremented before the inner test, so it equals 4 on the first frame
            // alone: that frame reports 5 notches and the next four report 0. The result is 1 + 5
            // * 0.1 = 1.5.
            if (notches-- > 0) gui.World.Input.ReportScroll(new Vector2(0, notches == 4 ? 5 : 0));
        };

        gui.Frames(40, ShortFrame);

        Assert.Equal(1.5f, view._ScrollView._currentZoom, 3);
        Assert.Equal(1.5f, Content(view).LocalScale.X, 2);
        // The pivot moves to the point under the mouse, 150 of 400 units from the left and 300 of
        // 400 from the bottom, giving 0.375 and 0.75.
        Assert.Equal(0.375f, Content(view).Pivot.X, 3);
        Assert.Equal(0.75f, Content(view).Pivot.Y, 3);
    }

    /// <summary>
    /// These inputs tempt the zoom arithmetic into dividing by zero or carrying NaN onwards.
    /// </summary>
    [Theory]
    [InlineData("SetZoom 0")]
    [InlineData("SetZoom NaN")]
    [InlineData("fingers on one point")]
    [InlineData("content without size")]
    public void Nothing_puts_a_non_number_into_the_contents_scale_or_position(string what)
    {
        using var gui = new GuiFixture();
        var view = ZoomView(gui);
        switch (what)
        {
            case "SetZoom 0":
                view.SetZoom(0);
                gui.Frames(3);
                // The pinch after the bad SetZoom matters: it builds on the stored zoom, so an
                // unusable value left there would spread into scale and position.
                Pinch(gui, GuiFixture.Screen(0, 0), 100, 200);
                break;
            case "SetZoom NaN":
                view.SetZoom(float.NaN);
                gui.Frames(3);
                Pinch(gui, GuiFixture.Screen(0, 0), 100, 200);
                break;
            case "fingers on one point":
                gui.Touches.PressTwo(GuiFixture.Screen(0, 0), GuiFixture.Screen(0, 0));
                gui.Frame(ShortFrame);
                // The fingers move together so that a drag starts, but their distance stays 0,
                // which would make the ratio 0 / 0.
                gui.Touches.MoveTwo(GuiFixture.Screen(0, 20), GuiFixture.Screen(0, 20));
                gui.Frame(ShortFrame);
                gui.Touches.MoveTwo(GuiFixture.Screen(0, 40), GuiFixture.Screen(0, 40));
                gui.Frame(ShortFrame);
                break;
            case "content without size":
                view.ContentWidget!.SizeDelta = new Vector2(-400, 0);
                // With both anchors on one point the content no longer stretches with its parent,
                // so a size delta of zero really gives a zero-sized rectangle.
                view.ContentWidget!.CachedTran.AnchorMin = view.ContentWidget!.CachedTran.AnchorMax;
                view.ContentWidget!.SizeDelta = Vector2.Zero;
                Pinch(gui, GuiFixture.Screen(0, 0), 100, 200);
                break;
        }
        Lift(gui);

        var content = Content(view);
        Assert.True(float.IsFinite(view._ScrollView._currentZoom), $"zoom {view._ScrollView._currentZoom}");
        // Zero would be finite as well, so the scale must also be positive, or the content would
        // collapse.
        Assert.True(float.IsFinite(content.LocalScale.X) && content.LocalScale.X > 0, $"scale {content.LocalScale}");
        Assert.True(float.IsFinite(content.LocalPosition.X) && float.IsFinite(content.LocalPosition.Y), $"position {content.LocalPosition}");
        Assert.True(float.IsFinite(content.Pivot.X) && float.IsFinite(content.Pivot.Y), $"pivot {content.Pivot}");
    }

    [Fact]
    public void Reset_zoom_moves_the_pivot_to_the_centre_in_place_and_scales_back_in_the_same_frame()
    {
        using var gui = new GuiFixture();
        var view = ZoomView(gui);
        var corners = Content(view).GetWorldCorners();

        view.ResetZoom();
        Assert.Equal(new Vector2(0.5f, 0.5f), Content(view).Pivot);
        // Moving the pivot normally shifts the rectangle; equal corners show that the position was
        // compensated.
        Assert.Equal(corners, Content(view).GetWorldCorners());
        Pinch(gui, GuiFixture.Screen(0, 0), 100, 300);
        Lift(gui);
        Assert.Equal(3f, Content(view).LocalScale.X, 2);
        view.ResetZoom();

        // No frame runs after the reset, so the scale must return from 3 to one inside the call
        // instead of easing back.
        Assert.Equal(Vector3.One, Content(view).LocalScale);
        Assert.Equal(1f, view._ScrollView._currentZoom);
    }
}
