/*
 * Drives the scene camera's pinch, pan and tap handling with injected touches and checks where the
 * camera ends up and which names the tap callback receives. The constructor builds a ground plane,
 * a crate under a parent named Props, and a perspective camera aimed at the crate; tests then
 * press, move and release touches with a frame after each step so the component sees every state.
 * Taps reported through the callback collect in a list, which gesture tests also use to prove that
 * a pan or pinch was not taken for a tap.
 */
using Client.Tests.Script;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using KGui;

namespace Client.Tests.Gui;

[Collection(GuiCollection.Name)]
public sealed class PinchZoomTests : IDisposable
{
    /// <summary>
    /// The middle of a 375 by 667 screen.
    /// </summary>
    private static readonly Vector2 Centre = new(187.5f, 333.5f);
    private static readonly Vector3 Start = new(0f, 50f, -150f);
    private readonly GuiFixture gui = new();
    private readonly PinchZoom zoom;
    private readonly Transform camera;
    private readonly List<string> taps = [];

    /// <summary>A camera 50 over the ground looking down at 45 degrees at (0, 0, -100), a crate of "Props" under that point.</summary>
    public PinchZoomTests()
    {
        new SceneObject("Ground") { Layer = 11 }.AddComponent<PlaneCollider>();
        var crate = new SceneObject("Crate");
        crate.Transform.SetParent(new SceneObject("Props").Transform);
        crate.Transform.Position = new Vector3(0f, 5f, -100f);
        // Centred at height 5 and 10 tall, the box stands on the ground and spans z from -120 to
        // -80. The view ray reaches the ground at z = -150 + 50 = -100, so a tap at the centre
        // hits the crate first.
        crate.AddComponent<BoxCollider>().Size = new Vector3(20f, 10f, 40f);
        var cameraObject = new SceneObject("SceneCamera");
        cameraObject.Transform.Position = Start;
        cameraObject.Transform.Rotation = Quaternion.Euler(45f, 0f, 0f);
        var lens = cameraObject.AddComponent<Camera>();
        lens.Orthographic = false;
        camera = cameraObject.Transform;
        zoom = cameraObject.AddComponent<PinchZoom>();
        zoom.AddOnClick(taps.Add);
    }

    public void Dispose() => gui.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.05f) =>
        Assert.True((expected - actual).Magnitude <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The rows bracket both limits: 8 pixels still counts as a tap and 11 does not, and 15 held
    /// steps do where 35 do not.
    /// </summary>
    [Theory]
    [InlineData(8f, 15, "Props")]
    [InlineData(11f, 15, null)]
    [InlineData(8f, 35, null)]
    public void A_short_still_tap_names_the_parent_of_what_it_hits(float movedPixels, int heldSteps, string? expected)
    {
        gui.Touches.Press(1, Centre);
        gui.Frame();
        // The frame after the press and the one after the move make up the other two steps, so the
        // touch is held for exactly heldSteps frames.
        gui.Frames(heldSteps - 2);
        gui.Touches.Move(1, Centre + new Vector2(movedPixels, 0f));
        gui.Frame();
        gui.Touches.Release(1);
        gui.Frame();

        Assert.Equal(expected is null ? [] : [expected], taps);
    }

    [Fact]
    public void A_touch_over_the_ui_neither_pans_nor_taps()
    {
        // The widget covers the touch point, and it must be a raycast target for the touch to
        // count as being over the UI.
        gui.Widget<HitWidget>("Button", Vector2.Zero, new Vector2(300f, 300f)).RaycastTarget = true;

        gui.Touches.Press(1, Centre);
        gui.Frame();
        gui.Touches.Move(1, Centre + new Vector2(60f, 0f));
        gui.Frame();
        gui.Touches.Move(1, Centre);
        gui.Frame();
        gui.Touches.Release(1);
        gui.Frame();

        Near(Start, camera.Position, 1e-4f);
        Assert.Empty(taps);
    }

    [Fact]
    public void A_pinch_two_pixels_closer_dollies_back_by_a_hundred_within_the_limit()
    {
        zoom.Zoom(-1f);
        // 80 frames of 0.02 s give the camera 1.6 s to settle before its position is read.
        gui.Frames(80, 0.02f);
        Near(Start + camera.Forward * 50f, camera.Position);

        gui.Touches.PressTwo(Centre - new Vector2(50f, 0f), Centre + new Vector2(50f, 0f));
        gui.Frame(0.02f);
        // The distance shrinks from 100 to 98 pixels. The camera stands 50 ahead of its start, so
        // moving back by 100 would overshoot, and the limit holds it at the start position. The
        // further squeeze to 80 pixels below must not move it either.
        gui.Touches.MoveTwo(Centre - new Vector2(49f, 0f), Centre + new Vector2(49f, 0f));
        gui.Frames(80, 0.02f);
        Near(Start, camera.Position);

        gui.Touches.MoveTwo(Centre - new Vector2(40f, 0f), Centre + new Vector2(40f, 0f));
        gui.Frames(20, 0.02f);
        gui.Touches.ReleaseTwo();
        gui.Frame(0.02f);
        Near(Start, camera.Position);
        Assert.Empty(taps);
    }

    /// <summary>
    /// The finger travels 370 of the 375 pixels of screen width, so speed 20 gives 370 / 375 * 20 =
    /// 19.733. Speed 100 would give 98.67, which the bound cuts to 30.
    /// </summary>
    [Theory]
    [InlineData(20f, 19.733f)]
    [InlineData(100f, 30f)]
    public void A_pan_moves_the_camera_with_the_finger_only_up_to_the_look_at_bounds(float panSpeed, float expectedX)
    {
        zoom.panSpeed = panSpeed;

        gui.Touches.Press(1, new Vector2(370f, 333.5f));
        gui.Frame();
        gui.Touches.Move(1, new Vector2(0f, 333.5f));
        gui.Frame();
        gui.Touches.Release(1);
        gui.Frame();

        Near(new Vector3(expectedX, 50f, -150f), camera.Position, 0.01f);
        Assert.Empty(taps);
    }

    [Fact]
    public void Looking_at_a_point_keeps_it_inside_the_bounds_and_a_ray_off_the_ground_keeps_the_last_point()
    {
        // x is clamped from 100 to 30, and the camera keeps its offset of 50 up and 50 back from
        // the point, landing at z = -60 - 50 = -110.
        zoom.LookAt(new Vector3(100f, 0f, -60f));
        Near(new Vector3(30f, 0f, -60f), zoom.lookAtPoint, 0.01f);
        Near(new Vector3(30f, 50f, -110f), camera.Position, 0.01f);

        // Tilted upwards, the view ray no longer meets the ground. Zoom(0) is called without
        // asking for any movement, and the previous look-at point has to remain.
        camera.Rotation = Quaternion.Euler(-30f, 0f, 0f);
        zoom.Zoom(0f);

        Near(new Vector3(30f, 0f, -60f), zoom.lookAtPoint, 0.01f);
        Assert.Same(zoom, PinchZoom.inst);
    }

    [Fact]
    public void Scripts_reach_the_current_instance_its_settings_and_its_tap_callback()
    {
        using var env = ScriptFixture.NewEnv();
        env.DoString("""
            zoom = CS.KGui.PinchZoom.inst
            zoom.panSpeed = 40
            taps = {}
            zoom:AddOnClick(function(name) taps[#taps + 1] = name end)
            """);

        gui.Tap(Centre);

        Assert.Equal(40f, zoom.panSpeed);
        // Instantiate must return the instance that already exists rather than create a second
        // one.
        Assert.Equal("Props|true", env.Eval("return taps[1] .. '|' .. tostring(CS.KGui.PinchZoom.Instantiate() == zoom)"));
    }
}
