/*
 * Checks how audio sources drive a playback device, using a backend that records calls instead of
 * making sound. Two tests put it in the static AudioDevice.Backend, start sources and compare the
 * journal of uploads, plays, settings, stops and frees. The other test leaves the backend unset
 * and watches playback time advance with the frames. Clean-up sets the backend back to null, so
 * that the next test starts without one.
 */
using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Audio;
using Engine.Tests.Assets;

namespace Engine.Tests.Assets;

/// <summary>The audio backend is process-wide: every test that sets it lives in this class.</summary>
public sealed class AudioSourceTests : EngineTestBase, IDisposable
{
    private sealed class FakeBackend : IAudioBackend
    {
        public List<string> Journal { get; } = [];

        public IDisposable Upload(AudioClip clip)
        {
            Journal.Add("upload " + clip.Name);
            return new Sound(this, clip.Name);
        }

        public IAudioVoice Play(AudioClip clip, IDisposable sound, float startSeconds)
        {
            // The cast holds only if the device layer hands back the object that Upload returned
            // for the clip.
            Journal.Add($"play {((Sound)sound).Name} at {startSeconds}");
            return new Voice(this);
        }

        public sealed record Sound(FakeBackend Owner, string Name) : IDisposable
        {
            public void Dispose() => Owner.Journal.Add("free " + Name);
        }

        public sealed class Voice(FakeBackend owner) : IAudioVoice
        {
            public bool IsPlaying { get; private set; } = true;
            public void Apply(float volume, float pitch, float pan, bool loop) => owner.Journal.Add($"apply {volume} {pitch} {pan} {loop}");
            public void Pause() => IsPlaying = false;
            public void Resume() => IsPlaying = true;
            public void Dispose()
            {
                IsPlaying = false;
                owner.Journal.Add("stop");
            }
        }
    }

    /// <summary>
    /// Explicit, so the plain Dispose() below binds to the inherited method and does not call
    /// itself.
    /// </summary>
    void IDisposable.Dispose()
    {
        AudioDevice.Backend = null;
        Dispose();
    }

    private static AudioClip LoadedClip(string name)
    {
        var clip = AudioClip.FromEncoded(name, AssetFiles.Wav(800));
        clip.LoadAudioData();
        return clip;
    }

    [Fact]
    public void Without_a_backend_a_source_plays_silently_through_its_clip()
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = LoadedClip("beep");
        source.Play();
        Assert.True(source.IsPlaying);
        // 400 of the 800 samples pass in 0.05 s, so the clip lasts 0.1 s. The next 0.06 s runs
        // past its end, and so do the three looped frames, which must keep playing.
        World.Loop.RunFrame(0.05f);
        Assert.True(source.IsPlaying);
        Assert.Equal(400, source.TimeSamples);
        World.Loop.RunFrame(0.06f);
        Assert.False(source.IsPlaying);
        source.Loop = true;
        source.Play();
        World.Loop.RunFrames(3, 0.05f);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Sources_sharing_a_clip_share_one_device_copy_and_hear_their_settings()
    {
        var backend = new FakeBackend();
        AudioDevice.Backend = backend;
        var clip = LoadedClip("shared");
        var a = new SceneObject("a").AddComponent<AudioSource>();
        var b = new SceneObject("b").AddComponent<AudioSource>();
        (a.Clip, b.Clip) = (clip, clip);
        a.Volume = 0.5f;
        b.Mute = true;
        a.Play();
        b.Play();
        // One upload serves both sources, and muting reaches the device as volume 0, not as a
        // skipped play.
        Assert.Equal(["upload shared", "play shared at 0", "apply 0.5 1 0 False", "play shared at 0", "apply 0 1 0 False"], backend.Journal);
        b.Stop();
        Assert.Equal("stop", backend.Journal[^1]);
    }

    [Fact]
    public void A_collected_clip_frees_its_device_copy_on_the_main_thread()
    {
        var backend = new FakeBackend();
        AudioDevice.Backend = backend;
        PlayAndForget();
        // One collection may not be enough, so up to ten rounds are tried. Finalization only
        // queues the release; the free shows up in the journal once FreeReleased runs on this
        // thread.
        for (var i = 0; i < 10 && AudioDevice.PendingReleases == 0; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.DoesNotContain("free gone", backend.Journal);
        AudioDevice.FreeReleased();
        Assert.Contains("free gone", backend.Journal);
    }

    /// <summary>
    /// Inlining could leave the clip referenced from the caller's frame, and it would then never be
    /// collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void PlayAndForget()
    {
        var obj = new SceneObject("short");
        var source = obj.AddComponent<AudioSource>();
        source.Clip = LoadedClip("gone");
        source.Play();
        EngineObject.DestroyNow(obj);
        source.Clip = null;
    }
}
