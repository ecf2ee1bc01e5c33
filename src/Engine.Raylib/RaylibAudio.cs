using System.Runtime.InteropServices;
using Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Sounds through the window's audio device: each clip is uploaded once as 16-bit samples, and every playing
/// source gets its own alias of that sound so that many sources can share one clip.
/// </summary>
public sealed class RaylibAudio : IAudioBackend
{
    public unsafe IDisposable Upload(AudioClip clip)
    {
        var samples = new float[clip.Samples * clip.Channels];
        clip.GetData(samples, 0);
        var pcm = (short*)NativeMemory.Alloc((nuint)samples.Length, sizeof(short));
        try
        {
            for (var i = 0; i < samples.Length; i++)
                pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = pcm,
            };
            return new UploadedSound(RL.LoadSoundFromWave(wave));
        }
        finally
        {
            NativeMemory.Free(pcm);
        }
    }

    /// <summary>Starts a voice; sounds always start from their beginning on this device.</summary>
    public IAudioVoice Play(IDisposable sound, float startSeconds)
    {
        var alias = RL.LoadSoundAlias(((UploadedSound)sound).Sound);
        RL.PlaySound(alias);
        return new Voice(alias);
    }

    private sealed class UploadedSound(Sound sound) : IDisposable
    {
        private bool freed;

        public Sound Sound { get; } = sound;

        public void Dispose()
        {
            if (freed) return;
            freed = true;
            RL.UnloadSound(Sound);
        }
    }

    private sealed class Voice(Sound alias) : IAudioVoice
    {
        private bool paused;
        private bool stopped;

        public bool IsPlaying => !stopped && (paused || RL.IsSoundPlaying(alias));

        public void Apply(float volume, float pitch, float pan, bool loop)
        {
            if (stopped) return;
            RL.SetSoundVolume(alias, volume);
            RL.SetSoundPitch(alias, Math.Max(0.01f, pitch));
            RL.SetSoundPan(alias, (Math.Clamp(pan, -1f, 1f) + 1f) / 2f);
            if (loop && !paused && !RL.IsSoundPlaying(alias)) RL.PlaySound(alias);
        }

        public void Pause()
        {
            paused = true;
            RL.PauseSound(alias);
        }

        public void Resume()
        {
            paused = false;
            RL.ResumeSound(alias);
        }

        public void Dispose()
        {
            if (stopped) return;
            stopped = true;
            RL.StopSound(alias);
            RL.UnloadSoundAlias(alias);
        }
    }
}
