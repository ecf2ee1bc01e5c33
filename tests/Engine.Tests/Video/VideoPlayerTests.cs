/*
 * Drives VideoPlayer through the engine's frame loop on small generated clips, and checks which
 * addresses VideoAddress.Resolve accepts. Preparing and decoding finish outside the loop's
 * control, so the tests wait with WaitFor, which runs frames of zero game time until a condition
 * holds. The clip's clock moves only where a test runs frames with a positive step, which keeps
 * frame numbers exact however slow the machine is.
 */
using System.Diagnostics;
using Engine.Rendering;
using Engine.Tests.Assets;
using Engine.Video;

namespace Engine.Tests.Video;

public class VideoPlayerTests : ResourceFolderTestBase
{
    /// <summary>A clip of ten 64 x 48 frames at 10 per second in the package's streaming folder.</summary>
    private void MakeClip(string relative, bool withSound = false) =>
        TestClips.Make(Path.Join(folder.Path, "streaming", relative), 64, 48, 10, 10, withSound);

    /// <summary>Runs frames of no game time until the background work is done (or a few seconds pass).</summary>
    private void WaitFor(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            // A zero step lets the loop pick up finished work without moving the clip forward, so
            // waiting never changes the frame a test expects.
            World.Loop.RunFrame(0f);
            Thread.Sleep(5);
        }
        // The condition is evaluated once more here, so it must stand being called again after it
        // has held.
        Assert.True(done(), "the background work did not finish");
    }

    /// <summary>
    /// Pairs an address with the input expected for it; null means that the address must be
    /// refused.
    /// </summary>
    public static TheoryData<string, string?> Addresses => new()
    {
        { "clips/intro.mp4", "streaming/clips/intro.mp4" },
        { "https://cdn.example.com/clips/intro.mp4", "https://cdn.example.com/clips/intro.mp4" },
        { "http://cdn.example.com/clips/intro.mp4", null },
        { "file:///etc/passwd", null },
        { "/etc/passwd", null },
        { "../outside.mp4", null },
        { "clips/../../outside.mp4", null },
        { "clips/missing.mp4", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Only_https_and_files_inside_the_package_are_played(string url, string? expected)
    {
        MakeClip("clips/intro.mp4");
        // This file exists just outside the streaming folder, so the two climbing addresses point
        // at something real and cannot be refused merely as missing.
        File.WriteAllText(Path.Join(folder.Path, "outside.mp4"), "not a clip");

        var (input, refusal) = VideoAddress.Resolve(url);

        // An https address must come back unchanged, while a package file must come back as its
        // full path below the test folder.
        Assert.Equal(expected is null ? null : expected.StartsWith("https") ? expected : Path.Join(folder.Path, expected), input);
        // A refusal must be given exactly when no input is expected.
        Assert.Equal(expected is null, refusal is not null);
    }

    [Fact]
    public void A_prepared_clip_plays_with_game_time_into_its_texture_and_ends_at_its_frame_count()
    {
        MakeClip("intro.mp4");
        var player = new SceneObject("Movie").AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.Url = "intro.mp4";
        player.TargetTexture = new RenderTexture(32, 24);
        var prepared = 0;
        var ends = 0;
        player.PrepareCompleted += _ => prepared++;
        player.ReachedEnd += _ => ends++;

        player.Play();
        WaitFor(() => player.IsPlaying);
        Assert.Equal((1, 10UL, 10.0, 64, 48), (prepared, player.FrameCount, player.FrameRate, player.Width, player.Height));

        // A quarter second at 10 frames per second is 2.5 frames, so the player shows frame 2.
        World.Loop.RunFrame(0.25f);
        Assert.Equal(2, player.Frame);
        WaitFor(() => { World.Loop.RunFrame(0f); return player.TargetTexture.Texture.Pixels.Any(b => b != 0); });
        // Three more steps bring game time to 1.0 second, the clip's full length.
        World.Loop.RunFrames(3, 0.25f);

        // At the end Frame equals the frame count, 10, rather than the last index, 9.
        Assert.Equal(10, player.Frame);
        Assert.False(player.IsPlaying);
        Assert.Equal(1, ends);
        Assert.Empty(errors);
    }

    [Fact]
    public void The_clip_s_sound_plays_on_the_target_audio_source_with_the_picture()
    {
        MakeClip("intro.mp4", withSound: true);
        var player = new SceneObject("Movie").AddComponent<VideoPlayer>();
        var speaker = player.SceneObject.AddComponent<Engine.Audio.AudioSource>();
        speaker.PlayOnAwake = false;
        player.SetTargetAudioSource(0, speaker);
        player.Url = "intro.mp4";

        // Play is not called before this and the source does not start by itself, so the player
        // must start the sound.
        WaitFor(() => speaker.IsPlaying);
        player.Pause();

        // Ten frames at 10 per second last one second, compared to one decimal place.
        Assert.Equal(1f, speaker.Clip!.Length, 1);
        Assert.False(speaker.IsPlaying);
        player.Play();
        Assert.True(speaker.IsPlaying);
    }

    [Theory]
    [InlineData("http://cdn.example.com/intro.mp4", "Video: only https addresses or files of the package are played")]
    [InlineData("notes.mp4", "Video: 'notes.mp4' cannot be played: ")]
    public void A_clip_that_cannot_play_is_logged_and_never_prepared(string url, string logged)
    {
        File.WriteAllText(Path.Join(folder.Path, "resources", "notes.mp4"), "not a clip");
        var player = new SceneObject("Movie").AddComponent<VideoPlayer>();
        player.Url = url;
        var reported = new List<string>();
        player.Failed += (_, message) => reported.Add(message);

        WaitFor(() => errors.Count > 0);
        // Two further frames give a repeated failure the chance to show up before the single-entry
        // checks.
        World.Loop.RunFrames(2);

        Assert.StartsWith(logged, Assert.Single(errors));
        Assert.Single(reported);
        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
    }
}
