/*
 * Plays a generated two-second clip in a texture widget and checks when the done callback fires,
 * which requests are refused, and what a repeated call reuses. The constructor creates the widget
 * before it installs the temporary package, and the tests start playback through PlayMovie.
 * Preparation happens in the background, so tests that need a running clip wait with frames of
 * zero game time and then step the clock by a fixed number of frames. The callbacks share one
 * counter, which starts at zero because xUnit builds a new instance for each test case.
 */
using System.Diagnostics;
using Client.Tests.Script;
using Engine;
using Engine.Assets;
using Engine.Tests.Video;
using KGui;

namespace Client.Tests.Gui;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters here because the widgets
/// are created through the static KGuiManager.
/// </summary>
[Collection(GuiCollection.Name)]
public sealed class KGuiMovieTests : IDisposable
{
    private readonly GuiFixture gui = new();
    private readonly string package = Directory.CreateTempSubdirectory("movie-package").FullName;
    private readonly KGuiTexture screen;
    private int done;

    /// <summary>A texture widget, then a package whose streaming folder holds a clip of 20 frames at 10 per second.</summary>
    public KGuiMovieTests()
    {
        screen = KGuiManager.CreateTexture(gui.WindowBase, "Screen")!;
        Directory.CreateDirectory(Path.Join(package, "resources"));
        TestClips.Make(Path.Join(package, "streaming", "clips", "intro.mp4"), 64, 48, 10, 20);
        gui.World.Package = new BuiltInPackage(package);
    }

    public void Dispose()
    {
        // The world goes first, so the package folder is deleted after the fixture that reads from
        // it has been torn down.
        gui.Dispose();
        Directory.Delete(package, recursive: true);
    }

    private KGuiMovie Play(int frameCount = 0, float time = 0f, string url = "clips/intro.mp4", int width = 32, int height = 24) =>
        KGuiMovie.PlayMovie(screen, url, width, height, frameCount, time, () => done++)!;

    /// <summary>Runs frames of no game time until the clip plays (it is prepared in the background).</summary>
    private void WaitUntilPlaying(KGuiMovie movie)
    {
        // The limit is wall-clock time, since game time stands still here; the sleep leaves the
        // background preparation room to finish.
        var watch = Stopwatch.StartNew();
        while (!movie.MoviePlayer!.IsPlaying && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            gui.Frame(0f);
            Thread.Sleep(5);
        }
        Assert.True(movie.MoviePlayer.IsPlaying, "the clip did not start");
    }

    /// <summary>
    /// At 10 frames per second, frame 12 falls at 1.2 s, ahead of its 10 s limit. A time of 1 does
    /// not cut the clip short, so that row runs to the end at 2.0 s, while 1.5 does stop it.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 2.0)]
    [InlineData(12, 10f, 1.2)]
    [InlineData(0, 1f, 2.0)]
    [InlineData(0, 1.5f, 1.5)]
    public void The_video_is_done_once_at_its_frame_its_time_or_its_end(int frameCount, float time, double doneAt)
    {
        var movie = Play(frameCount, time);
        double? firedAt = null;
        // Replaced before the clip can advance. The counter reveals a repeated call, while ??=
        // keeps the position of the first one.
        movie.mOnPlayDone = () => { done++; firedAt ??= movie.MoviePlayer!.Time; };
        WaitUntilPlaying(movie);

        gui.Frames(25);

        Assert.Equal(1, done);
        Assert.Equal(doneAt, firedAt!.Value, 3);
        Assert.Contains("clips/intro.mp4, 20", gui.Messages(LogLevel.Log));
        Assert.Same(movie.mTexture!.Texture, screen.Texture);
    }

    /// <summary>
    /// 0 and 4097 lie just outside either end of the size range, and the -3 row makes both sides
    /// negative.
    /// </summary>
    public static TheoryData<int, int, string, string> Refused => new()
    {
        { 0, 24, "clips/intro.mp4", "outside 1..4096" },
        { 32, 4097, "clips/intro.mp4", "outside 1..4096" },
        { -3, -3, "clips/intro.mp4", "outside 1..4096" },
        { 32, 24, "http://cdn.example.com/intro.mp4", "only https addresses" },
        { 32, 24, "file:///etc/passwd", "only https addresses" },
        { 32, 24, "../outside.mp4", "not a path inside the package" },
        { 32, 24, "clips/missing.mp4", "not in the package's streaming or resources folder" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_size_outside_bounds_or_an_address_outside_the_package_plays_nothing(int width, int height, string url, string reason)
    {
        Assert.Null(KGuiMovie.PlayMovie(screen, url, width, height, 0, 0f, () => done++));
        gui.Frames(3);

        Assert.Contains(gui.Errors, e => e.StartsWith("KGuiMovie.PlayMovie: ") && e.Contains(reason));
        Assert.Null(screen.Texture);
        Assert.Null(screen.m_CachedObj.GetComponent<KGuiMovie>());
        Assert.Equal(0, done);
    }

    [Fact]
    public void Without_a_live_widget_nothing_plays()
    {
        // Destroying the object leaves the C# reference non-null, so the two calls below cover a
        // null widget and a dead one; both must log the same error.
        EngineObject.DestroyNow(screen.m_CachedObj);

        Assert.Null(KGuiMovie.PlayMovie(null, "clips/intro.mp4", 32, 24, 0, 0f, () => done++));
        Assert.Null(KGuiMovie.PlayMovie(screen, "clips/intro.mp4", 32, 24, 0, 0f, () => done++));

        Assert.Equal(2, gui.Errors.Count(e => e == "KGuiMovie.PlayMovie: there is no texture widget to play clips/intro.mp4 in"));
    }

    [Fact]
    public void A_second_call_reuses_the_component_player_and_sound_and_releases_the_first_texture()
    {
        var first = Play(time: 1.5f);
        var firstTexture = first.mTexture!;
        var (player, sound) = (first.MoviePlayer, first.AudioSource);
        var replaced = 0;
        // The second call must overwrite this callback along with the 1.5 s limit, so it stays at
        // 0 while the shared counter reaches 1.
        first.mOnPlayDone = () => replaced++;

        var second = Play(width: 64, height: 48);
        WaitUntilPlaying(second);
        gui.Frames(25);

        Assert.Same(first, second);
        Assert.Same(player, second.MoviePlayer);
        Assert.Same(sound, second.AudioSource);
        Assert.False(firstTexture.IsAlive);
        Assert.Equal((64, 48), (second.mTexture!.Width, second.mTexture.Height));
        Assert.Same(second.mTexture.Texture, screen.Texture);
        Assert.Equal((0, 1), (replaced, done));
    }

    [Fact]
    public void Scripts_play_a_movie_through_the_generated_wrapper_and_hear_when_it_is_done()
    {
        using var env = ScriptFixture.NewEnv();
        env.Global.Set("screen", screen);
        env.DoString("""
            done = 0
            movie = CS.KGui.KGuiMovie.PlayMovie(screen, 'clips/intro.mp4', 32, 24, 5, 0, function() done = done + 1 end)
            """);
        var movie = screen.m_CachedObj.GetComponent<KGuiMovie>()!;
        WaitUntilPlaying(movie);

        // Frame 5 is reached at 0.5 s, long before the clip ends at 2 s, so the call must come
        // from the frame count.
        gui.Frames(8);

        // Converting to text makes the comparison independent of the numeric type in which the
        // script's number arrives.
        Assert.Equal("1", Convert.ToString(env.Eval("return done"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(5, movie.mFrameCount);
    }
}
