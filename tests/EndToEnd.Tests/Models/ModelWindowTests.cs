/*
 * Draws the walking figure in a real window and compares the captured frame with a reference
 * picture, once through a camera into a texture and once directly under a canvas. xUnit makes a
 * new instance for each test, so the constructor gives each its own world, window and canvas, and
 * Dispose takes them down. A test sets up its scene, runs four frames and only then captures.
 */
using Engine;
using Engine.Assets;
using Engine.Models;
using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;
using EndToEnd.Tests.Pictures;
using EndToEnd.Tests.UI;

namespace EndToEnd.Tests.Models;

/// <summary>
/// Tests of one xUnit collection do not run at the same time as each other, so the window tests
/// take turns.
/// </summary>
[Collection("Window")]
public sealed class ModelWindowTests : IDisposable
{
    private const int ModelLayer = 8;
    /// <summary>
    /// Lies in the source tree, not the build output, so remaking the references updates the
    /// checked-in pictures.
    /// </summary>
    private static readonly string ReferenceFolder = Path.Join(Repository.Root, "tests", "EndToEnd.Tests", "Models", "reference");
    private readonly IDisposable entered;
    private readonly WindowHost host;
    private readonly FrameRunner runner;
    private readonly Canvas canvas;

    /// <summary>A 200 x 240 window over the demo content, with a canvas whose frame fills it.</summary>
    public ModelWindowTests()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests through ./test, which starts Xvfb");
        var world = new World { Package = new BuiltInPackage(Repository.Content) };
        // The world has to be entered before the scene objects below are made, and is left only
        // after the window is closed.
        entered = World.Enter(world);
        host = new WindowHost(200, 240, "model");
        runner = new FrameRunner(world, host);
        canvas = new SceneObject("Gui", typeof(RectTransform)).AddComponent<Canvas>();
        UiScene.Image(canvas, "Frame", new Rect(0, 0, 200, 240), new Color(0.9f, 0.85f, 0.7f, 1f));
    }

    public void Dispose()
    {
        host.Dispose();
        entered.Dispose();
    }

    /// <summary>The demo's walking figure, held at a moment of its walk.</summary>
    private static SceneObject Figure(float strideTime, Transform? parent = null)
    {
        var figure = BuiltInResources.Load<Template>("Actor/Walker")!.Instantiate(parent);
        var animation = figure.GetComponent<Animation>()!;
        animation.Play("man_walk");
        animation.Current!.Time = strideTime;
        // Speed 0 stops the clip at the chosen time, so the pose does not depend on how long the
        // frames take.
        animation.Current.Speed = 0f;
        return figure;
    }

    [Fact]
    public void The_walking_figure_draws_through_its_camera_into_a_gui_image()
    {
        var camera = new SceneObject("ModelCamera").AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = 40f;
        // The mask has one bit for each layer: 1 << 8 is 256, layer 8 alone. The figure is put on
        // that layer below, or this camera would leave it out.
        camera.CullingMask = 1 << ModelLayer;
        camera.BackgroundColor = new Color(0.16f, 0.2f, 0.26f, 1f);
        camera.TargetTexture = new RenderTexture(160, 200);
        camera.Transform.Position = new Vector3(2.2f, 1.6f, 3.6f);
        camera.Transform.LookAt(new Vector3(0f, 0.9f, 0f));
        Figure(0.25f).Layer = ModelLayer;
        // The image has the texture's own size, 160 x 200, so it is shown unscaled, with 20 pixels
        // of frame on every side.
        UiScene.Raw(canvas, "View", new Rect(20, 20, 160, 200), camera.TargetTexture.Texture);

        runner.Run(maxFrames: 4);

        ReferencePicture.AssertMatches(host.Backend.CaptureFramePng(), Path.Join(ReferenceFolder, "walker.png"));
    }

    [Fact]
    public void A_figure_under_a_canvas_draws_in_its_place_scaled_turned_and_clipped_by_its_mask()
    {
        var window = UiScene.Image(canvas, "Window", new Rect(20, 40, 160, 150), new Color(0.2f, 0.3f, 0.35f, 1f));
        window.SceneObject.AddComponent<RectMask2D>();
        var figure = Figure(0.75f, window.Transform);
        figure.Transform.LocalPosition = new Vector3(145f, 10f, 0f);
        figure.Transform.LocalScale = new Vector3(70f, 70f, 70f);
        figure.Transform.Rotation = Quaternion.Euler(0f, 150f, 0f);

        runner.Run(maxFrames: 4);

        ReferencePicture.AssertMatches(host.Backend.CaptureFramePng(), Path.Join(ReferenceFolder, "walker-in-canvas.png"));
    }
}
