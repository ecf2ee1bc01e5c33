/*
 * Makes a short test clip, plays it in a texture widget of a GUI window and compares the result
 * with a reference picture. The world starts on the repository's content, which supplies the GUI
 * root, and is then switched to a temporary package that holds only the clip. Decoding runs
 * outside the frame loop, so the test keeps running frames until the texture has been filled.
 */
using Engine;
using Engine.Assets;
using Engine.Raylib;
using Engine.Tests.Video;
using EndToEnd.Tests.Pictures;
using KGui;

namespace EndToEnd.Tests.UI;

[Collection("Window")]
public class MovieWindowTests
{
    private static readonly string ReferenceFolder = Path.Join(Repository.Root, "tests", "EndToEnd.Tests", "UI", "reference");

    [Fact]
    public void A_playing_clip_shows_in_a_texture_widget_of_a_gui_window()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests through ./test, which starts Xvfb");
        ComponentRegistry.RegisterAssembly(typeof(KGuiRect).Assembly);
        var clips = Directory.CreateTempSubdirectory("movie-window").FullName;
        var world = new World { Package = new BuiltInPackage(Repository.Content) };
        using var entered = World.Enter(world);
        using var host = new WindowHost(180, 320, "movie-window");
        var runner = new FrameRunner(world, host);
        var root = KGuiManager.GuiRoot!;
        try
        {
            var screen = KGuiManager.CreateTexture(root.WindowBase, "Screen")!;
            // 640 by 480 has the clip's 4:3 shape, four times 160 by 120, so the bars are not
            // stretched.
            screen.SizeDelta = new Vector2(640, 480);
            // Still bars, so that the picture is the same whichever frame is shown.
            Directory.CreateDirectory(Path.Join(clips, "resources"));
            TestClips.Make(Path.Join(clips, "streaming", "bars.mp4"), 160, 120, 10, 50, picture: "smptebars");
            // Switched only now because the root comes from the repository's content, which this
            // folder lacks. The player finds the clip by its bare name under streaming.
            world.Package = new BuiltInPackage(clips);
            var movie = KGuiMovie.PlayMovie(screen, "bars.mp4", 160, 120, 0, 0f, null)!;
            // The decoder is a child process that a busy machine may start slowly: wait for its first frame by the clock.
            var waiting = System.Diagnostics.Stopwatch.StartNew();
            while (movie.mTexture!.Texture.Version == 0 && waiting.Elapsed < TimeSpan.FromSeconds(30)) runner.Run(maxFrames: 1);
            // Version 0 means no decoded frame has arrived. The wait may also end at its 30-second
            // limit, and then the checks below decide the result. These two frames draw what the
            // texture received.
            runner.Run(maxFrames: 2);

            Assert.True(movie.MoviePlayer!.IsPlaying);
            ReferencePicture.AssertMatches(host.Backend.CaptureFramePng(), Path.Join(ReferenceFolder, "movie-window.png"));
        }
        finally
        {
            // The widget goes first, so that the folder is deleted after the scene that plays from
            // it.
            EngineObject.DestroyNow(root.SceneObject);
            Directory.Delete(clips, recursive: true);
        }
    }
}
