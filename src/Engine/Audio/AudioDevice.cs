using System.Collections.Concurrent;

namespace Engine.Audio;

/// <summary>Plays sounds: the window's sound device, or none, which keeps every world silent.</summary>
public interface IAudioBackend
{
    /// <summary>
    /// The device copy of a loaded clip, or none when there is no device to play on; disposing it frees the device
    /// memory. A backend that closes frees every copy it made, and disposing one of those afterwards does nothing.
    /// </summary>
    IDisposable? Upload(AudioClip clip);

    /// <summary>Starts one voice of <paramref name="clip"/>'s uploaded sound from <paramref name="startSeconds"/>.</summary>
    IAudioVoice Play(AudioClip clip, IDisposable sound, float startSeconds);
}

/// <summary>One playing instance of a sound.</summary>
public interface IAudioVoice : IDisposable
{
    bool IsPlaying { get; }
    void Apply(float volume, float pitch, float pan, bool loop);
    void Pause();
    void Resume();
}

/// <summary>The audio backend of the program, and the device copies of collected clips waiting to be freed.</summary>
public static class AudioDevice
{
    private static readonly ConcurrentQueue<IDisposable> Released = new();

    /// <summary>The backend sounds play through; none plays nothing (headless runs).</summary>
    public static IAudioBackend? Backend { get; set; }

    /// <summary>Device copies waiting to be freed on the main thread.</summary>
    public static int PendingReleases => Released.Count;

    /// <summary>Frees what collected clips left behind; the frame loop of the window calls it once a frame.</summary>
    public static void FreeReleased()
    {
        while (Released.TryDequeue(out var sound)) sound.Dispose();
    }

    /// <summary>
    /// The device copy of a clip on the current backend, made on first need; none without a backend, a device or
    /// loaded data. A copy made by an earlier backend was freed when that one closed, so the clip is uploaded again.
    /// </summary>
    internal static IDisposable? SoundOf(AudioClip clip)
    {
        if (Backend is not { } backend || clip.LoadState != AudioDataLoadState.Loaded) return null;
        if (clip.DeviceCopy is { } copy && copy.Backend == backend) return copy.Sound;
        if (backend.Upload(clip) is not { } sound) return null;
        clip.DeviceCopy = (backend, sound);
        return sound;
    }

    // Finalisers run on their own thread; the device may only be touched from the main thread.
    internal static void ReleaseLater(IDisposable sound) => Released.Enqueue(sound);
}
