using System.Runtime.InteropServices;
using Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Sounds through the window's audio device: each clip is uploaded once as 16-bit samples, and every playing
/// source gets its own alias of that sound so that many sources can share one clip. The device is opened when the
/// first clip is uploaded, so a window that plays nothing never touches the sound system; closing frees every sound
/// and voice made on the device before the device itself.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly HashSet<UploadedSound> sounds = [];
    private readonly HashSet<Voice> voices = [];
    private bool? deviceReady;
    private bool closed;

    /// <summary>None when the device cannot be opened; it is tried once.</summary>
    public IDisposable? Upload(AudioClip clip)
    {
        if (!DeviceReady()) return null;
        var uploaded = new UploadedSound(this, SoundOf(clip, 0));
        sounds.Add(uploaded);
        return uploaded;
    }

    /// <summary>
    /// A voice plays an alias of the uploaded sound; one that starts inside the clip gets a sound of its own made
    /// from that point on.
    /// </summary>
    public IAudioVoice Play(AudioClip clip, IDisposable sound, float startSeconds)
    {
        var from = (int)(startSeconds * clip.Frequency);
        var ownSound = from > 0 && from < clip.Samples;
        var whole = ((UploadedSound)sound).Sound;
        var played = ownSound ? SoundOf(clip, from) : RL.LoadSoundAlias(whole);
        RL.PlaySound(played);
        var voice = new Voice(this, whole, played, ownSound);
        voices.Add(voice);
        return voice;
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        foreach (var voice in voices.ToList()) voice.Dispose();
        foreach (var sound in sounds.ToList()) sound.Dispose();
        if (deviceReady == true) RL.CloseAudioDevice();
    }

    private bool DeviceReady()
    {
        if (closed) return false;
        if (deviceReady is null)
        {
            RL.InitAudioDevice();
            deviceReady = RL.IsAudioDeviceReady();
        }
        return deviceReady.Value;
    }

    private static unsafe Sound SoundOf(AudioClip clip, int fromSample)
    {
        var frames = clip.Samples - fromSample;
        var samples = new float[frames * clip.Channels];
        clip.GetData(samples, fromSample);
        var pcm = (short*)NativeMemory.Alloc((nuint)samples.Length, sizeof(short));
        try
        {
            for (var i = 0; i < samples.Length; i++)
                pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            var wave = new Wave
            {
                SampleCount = (uint)frames,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = pcm,
            };
            return RL.LoadSoundFromWave(wave);
        }
        finally
        {
            NativeMemory.Free(pcm);
        }
    }

    private sealed class UploadedSound(RaylibAudio device, Sound sound) : IDisposable
    {
        private bool freed;

        public Sound Sound { get; } = sound;

        public void Dispose()
        {
            if (freed) return;
            freed = true;
            device.sounds.Remove(this);
            RL.UnloadSound(Sound);
        }
    }

    /// <summary>A voice; one that started inside the clip loops over an alias of the whole sound.</summary>
    private sealed class Voice(RaylibAudio device, Sound whole, Sound playing, bool ownSound) : IAudioVoice
    {
        private Sound alias = playing;
        private bool isOwnSound = ownSound;
        private bool paused;
        private bool stopped;

        public bool IsPlaying => !stopped && (paused || RL.IsSoundPlaying(alias));

        public void Apply(float volume, float pitch, float pan, bool loop)
        {
            if (stopped) return;
            if (loop && !paused && !RL.IsSoundPlaying(alias))
            {
                if (isOwnSound)
                {
                    Unload();
                    alias = RL.LoadSoundAlias(whole);
                    isOwnSound = false;
                }
                RL.PlaySound(alias);
            }
            RL.SetSoundVolume(alias, volume);
            RL.SetSoundPitch(alias, Math.Max(0.01f, pitch));
            RL.SetSoundPan(alias, (Math.Clamp(pan, -1f, 1f) + 1f) / 2f);
        }

        public void Pause()
        {
            if (stopped) return;
            paused = true;
            RL.PauseSound(alias);
        }

        public void Resume()
        {
            if (stopped) return;
            paused = false;
            RL.ResumeSound(alias);
        }

        public void Dispose()
        {
            if (stopped) return;
            stopped = true;
            device.voices.Remove(this);
            RL.StopSound(alias);
            Unload();
        }

        private void Unload()
        {
            if (isOwnSound) RL.UnloadSound(alias);
            else RL.UnloadSoundAlias(alias);
        }
    }
}
