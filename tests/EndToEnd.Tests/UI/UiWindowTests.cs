/*
 * Checks the UI through a real window: what it draws, when it frees textures, and how it takes
 * mouse and keyboard input. Each test first requires a display, then enters a World, opens a
 * WindowHost and drives both with a FrameRunner. Nothing is drawn and no input arrives except
 * while the runner runs frames. Drawing tests read pixels back from the captured frame, and input
 * tests let xdotool act on the window, which it finds by title.
 */
using System.Diagnostics;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;
using EndToEnd.Tests.Pictures;

namespace EndToEnd.Tests.UI;

[Collection("Window")]
public class UiWindowTests
{
    private static readonly string ReferenceFolder = Path.Join(Repository.Root, "tests", "EndToEnd.Tests", "UI", "reference");

    /// <summary>
    /// Fails the test with a hint instead of skipping it. It is called before the window is opened,
    /// so a missing display gives this message.
    /// </summary>
    private static void NeedDisplay() =>
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests through ./test, which starts Xvfb");

    [Fact]
    public void The_test_scene_matches_its_reference_image()
    {
        NeedDisplay();
        var world = new World();
        using var entered = World.Enter(world);
        using var host = new WindowHost(300, 300, "ui-scene");
        var runner = new FrameRunner(world, host);
        // Built inside the entered world and after the window exists, then given six frames so
        // that layout, scrolling and the snapshot blur have run before the capture.
        UiScene.Build();
        runner.Run(maxFrames: 6);

        ReferencePicture.AssertMatches(host.Backend.CaptureFramePng(), Path.Join(ReferenceFolder, "ui-scene.png"));
    }

    [Fact]
    public void A_texture_that_nothing_references_any_more_loses_its_device_copy_in_the_next_frame()
    {
        NeedDisplay();
        var world = new World();
        using var entered = World.Enter(world);
        using var host = new WindowHost(100, 100, "ui-release");
        var runner = new FrameRunner(world, host);
        var canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var raw = ShowNewPicture(canvas);
        runner.Run(maxFrames: 2);
        var backend = (RaylibBackend)host.Backend;
        // Taken after two frames with the picture on screen, so its device copy is in the count.
        // Comparing with this number leaves out other textures the backend may hold.
        int shown = backend.DeviceTextureCount;

        // One frame without it, so that no draw list of an earlier frame still holds it.
        raw.Texture = null;
        runner.Run(maxFrames: 1);
        // Release comes after the frame without the picture, and the device copy is expected to go
        // in the frame that follows. The order of these steps is what the test checks.
        Engine.Assets.UnusedAssets.Release();
        runner.Run(maxFrames: 1);

        Assert.Equal(shown - 1, backend.DeviceTextureCount);
    }

    // In a frame of its own, so that no local of the test keeps the texture.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static RawImage ShowNewPicture(Canvas canvas) =>
        UiScene.Raw(canvas, "Picture", new Rect(0, 0, 50, 50), Texture.Solid("picture", new Color32(255, 0, 0, 255)));

    /// <summary>
    /// The round hole takes one number, its radius of 40, and ignores y. The rectangular one takes
    /// its full width and height, 80 x 60, so both end 40 to the right of their centre.
    /// </summary>
    [Theory]
    [InlineData("GuideHole", "_Silder", 40f, 0f)]
    [InlineData("GuideRectHole", "_Size", 80f, 60f)]
    public void Hole_materials_cut_their_hole_where_the_root_canvas_says(string shader, string parameter, float x, float y)
    {
        NeedDisplay();
        var world = new World();
        using var entered = World.Enter(world);
        using var host = new WindowHost(200, 200, "ui-hole");
        var runner = new FrameRunner(world, host);
        // White behind a black cover makes the hole bright and the rest dark, so one colour
        // channel is enough to tell them apart.
        world.Graphics.ClearColor = Color.White;
        var canvasObject = new SceneObject("Canvas", typeof(RectTransform));
        var canvas = canvasObject.AddComponent<Canvas>();
        var cover = UiScene.Image(canvas, "Cover", new Rect(0, 0, 200, 200), Color.Black);
        var material = new Material(Shader.Find(shader)!);
        // The centre is measured from the middle of the canvas: 100 + 20 puts it at (120, 120) of
        // the 200 x 200 frame.
        material.SetVector("_Center", new Vector4(20, 20, 0, 0));
        if (parameter == "_Silder") material.SetFloat("_Silder", x);
        else material.SetVector("_Size", new Vector4(x, y, 0, 0));
        cover.Material = material;
        runner.Run(maxFrames: 3);

        var image = ImageCodec.Decode(host.Backend.CaptureFramePng());
        // Takes y from the bottom, while the image stores its top row first: y = 120 reads row 79.
        // It returns the red byte.
        int At(int fx, int fy) => image.Rgba[((199 - fy) * 200 + fx) * 4];
        Assert.True(At(120, 120) > 200, "the hole's centre shows what is under it");
        Assert.True(At(10, 10) < 50, "outside the hole the cover stays");
        // 165 lies 5 pixels beyond the hole's right edge at 160.
        Assert.True(At(120 + 45, 120) < 50, "the hole ends at its edge");
    }

    /// <summary>
    /// The image is pure red. The first three shaders must keep it, and the gray ones must give red
    /// and green the same value, 76.
    /// </summary>
    [Theory]
    [InlineData("UIDefault", 255, 0)]
    [InlineData("DefaultTexture", 255, 0)]
    [InlineData("Skeleton", 255, 0)]
    [InlineData("GrayUI", 76, 76)]
    [InlineData("SkeletonGray", 76, 76)]
    public void Each_shader_compiles_and_draws_its_colour(string shader, int red, int green)
    {
        NeedDisplay();
        var world = new World();
        using var entered = World.Enter(world);
        var errors = new List<string>();
        // Subscribed before the window opens and the shader is looked up, so errors logged at
        // either step are caught too.
        world.Log.MessageReceived += (text, _, level) => { if (level == LogLevel.Error) errors.Add(text); };
        using var host = new WindowHost(60, 60, "ui-shader");
        var runner = new FrameRunner(world, host);
        var canvasObject = new SceneObject("Canvas", typeof(RectTransform));
        var canvas = canvasObject.AddComponent<Canvas>();
        var image = UiScene.Image(canvas, "Red", new Rect(0, 0, 60, 60), Color.Red);
        image.Material = new Material(Shader.Find(shader)!);
        runner.Run(maxFrames: 3);

        var frame = ImageCodec.Decode(host.Backend.CaptureFramePng());
        Assert.Empty(errors);
        // Reads red and green of the middle pixel, allowing 3 either way for rounding. The image
        // fills the window, so the direction of the rows makes no difference.
        Assert.InRange(frame.Rgba[(30 * 60 + 30) * 4], red - 3, red + 3);
        Assert.InRange(frame.Rgba[(30 * 60 + 30) * 4 + 1], green - 3, green + 3);
    }

    [Fact]
    public void A_click_through_the_window_runs_the_buttons_handler()
    {
        NeedDisplay();
        var world = new World();
        using var entered = World.Enter(world);
        using var host = new WindowHost(120, 120, "ui-click-test");
        var runner = new FrameRunner(world, host);
        var canvasObject = new SceneObject("Canvas", typeof(RectTransform));
        var canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        var buttonImage = UiScene.Image(canvas, "Button", new Rect(30, 30, 60, 60), Color.Green);
        var button = buttonImage.SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        runner.Run(maxFrames: 3);

        // The title must equal the one given to WindowHost, as the search goes by name. Point (60,
        // 60) is the middle of the button, which covers 30 to 90. The pauses let frames run
        // between move, press and release, so that they are seen as separate steps.
        using var click = Process.Start(new ProcessStartInfo("xdotool",
            ["search", "--sync", "--name", "ui-click-test", "mousemove", "--window", "%1", "60", "60",
             "sleep", "0.2", "mousedown", "1", "sleep", "0.3", "mouseup", "1"]) { UseShellExecute = false, RedirectStandardError = true })!;
        // Frames have to keep running while xdotool works, or the window would not take in its
        // events. The loop ends at the first click or after ten seconds.
        var clock = Stopwatch.StartNew();
        while (clicks == 0 && clock.Elapsed < TimeSpan.FromSeconds(10)) runner.Run(maxFrames: 1);
        click.WaitForExit(5000);

        Assert.True(clicks == 1, $"{clicks} clicks; xdotool said: {click.StandardError.ReadToEnd()}");
    }
    [Fact]
    public void Keys_typed_in_the_window_edit_the_field_that_was_clicked()
    {
        NeedDisplay();
        var world = new World();
        using var entered = World.Enter(world);
        using var host = new WindowHost(160, 80, "ui-typing-test");
        var runner = new FrameRunner(world, host);
        var canvasObject = new SceneObject("Canvas", typeof(RectTransform));
        var canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        var box = UiScene.Image(canvas, "Field", new Rect(10, 20, 140, 40), Color.White);
        var label = new SceneObject("Label", typeof(RectTransform));
        label.Transform.SetParent(box.Transform, false);
        var field = box.SceneObject.AddComponent<InputField>();
        // The field shows its text through this component, which sits on a child object of its
        // own.
        field.TextComponent = label.AddComponent<Text>();
        runner.Run(maxFrames: 3);

        var xdotool = new XdotoolSession(runner);

        // Clicks the middle of the 160 x 80 window, inside the field, to give it the focus. The
        // keys sent next depend on that.
        xdotool.Run("search", "--sync", "--name", "ui-typing-test", "mousemove", "--window", "%1", "80", "40",
            "sleep", "0.2", "mousedown", "1", "sleep", "0.3", "mouseup", "1");
        // The 150 ms between keys leaves time for frames in between. Three letters and one
        // BackSpace leave "ab", which covers both adding and deleting.
        xdotool.Run("type", "--delay", "150", "abc");
        xdotool.Run("key", "--delay", "150", "BackSpace");

        Assert.True(field.Text == "ab", $"the field holds '{field.Text}'; xdotool said: {xdotool.Said}");
    }
}
