/*
 * Checks the canvas and empty widgets that KGuiManager creates under the fixture's window base.
 * The canvas tests cover which camera it reports, how large it makes itself and how its canvas
 * group comes and goes. The last test sends taps through the fixture to see whether an empty
 * widget catches them or lets them through. GuiFixture supplies the root whose camera and size the
 * expected values come from.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using KGui;

namespace Client.Tests.Gui;

/// <summary>The canvas and empty widgets made by the facade.</summary>
[Collection(GuiCollection.Name)]
public class CanvasAndEmptyTests
{
    [Fact]
    public void A_canvas_converts_with_the_roots_camera_unless_it_renders_in_world_space()
    {
        using var gui = new GuiFixture();
        var canvas = KGuiManager.CreateCanvas(gui.WindowBase, "Layer")!;
        var own = new SceneObject("OwnCamera").AddComponent<Camera>();
        canvas.RenderMode = (int)RenderMode.ScreenSpaceCamera;
        // The assigned camera is stored but not reported in this mode; it shows up once the canvas
        // renders in world space.
        canvas.WorldCamera = own;

        Assert.Same(gui.Root.Camera, canvas.WorldCamera);
        canvas.RenderMode = (int)RenderMode.WorldSpace;
        Assert.Same(own, canvas.WorldCamera);
        Assert.True(canvas.IsCanvas);
        Assert.Same(gui.Root.RootCanvas, canvas.RootCanvas);
    }

    /// <summary>
    /// An addSize of -1 selects SetNativeSize. While playing, the canvas is two units larger than
    /// the root, one for each side, and an addSize of 10 changes nothing. When not playing, nothing
    /// is added.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 2)]
    [InlineData(true, 10, 2)]
    [InlineData(true, -1, 2)]
    [InlineData(false, 10, 0)]
    public void A_canvas_covers_the_root_with_a_unit_to_spare_each_side_while_playing(bool playing, int addSize, int expectedExtra)
    {
        using var gui = new GuiFixture();
        var canvas = KGuiManager.CreateCanvas(gui.WindowBase, "Layer")!;
        Application.IsPlaying = playing;
        try
        {
            if (addSize < 0) canvas.SetNativeSize(); else canvas.SetFullSize(addSize);
        }
        finally
        {
            // IsPlaying is static, so it is restored even if sizing throws; otherwise later tests
            // would run as if not playing.
            Application.IsPlaying = true;
        }

        Assert.Equal(new Vector2(gui.Root.Width + expectedExtra, gui.Root.Height + expectedExtra), canvas.SizeDelta);
    }

    [Fact]
    public void A_canvas_group_is_added_once_and_removed_at_once()
    {
        using var gui = new GuiFixture();
        var canvas = KGuiManager.CreateCanvas(gui.WindowBase, "Layer")!;

        var group = canvas.AddCanvasGroup();
        Assert.Same(group, canvas.AddCanvasGroup());
        canvas.DelCanvasGroup();

        // No frame runs in between, so the group must be gone as soon as the call returns.
        Assert.Null(canvas.CachedObj.GetComponent<CanvasGroup>());
    }

    [Theory]
    [InlineData(true, "empty")]
    [InlineData(false, "below")]
    public void An_empty_widget_catches_taps_over_its_area_while_its_raycast_target_is_on_and_draws_nothing(bool raycast, string tapped)
    {
        using var gui = new GuiFixture();
        var taps = new List<string>();
        // Lies under the tapped point and is created before the empty widget, so it receives the
        // tap only when the widget above lets it through.
        var below = gui.Widget<HitWidget>("Below", Vector2.Zero, new Vector2(200, 200));
        below.RaycastTarget = true;
        below.AddOnClick((_, _, _) => taps.Add("below"), null);
        var empty = KGuiManager.CreateEmpty(gui.WindowBase, "Catcher")!;
        empty.AddOnClick((_, _, _) => taps.Add("empty"), null);

        empty.RaycastTarget = raycast;
        gui.Tap(GuiFixture.Screen(10, 10));

        Assert.Equal([tapped], taps);
        Assert.Equal(raycast, empty._Empty.RaycastTarget);
        // No vertices and no material: the widget takes part in hit tests without drawing
        // anything.
        Assert.Equal(0, empty._Empty.GetMesh().CurrentVertCount);
        Assert.Null(empty._Empty.MaterialForRendering);
    }
}
