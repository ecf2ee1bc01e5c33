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
    public IDisposable Upload(AudioClip clip) => new UploadedSound(SoundOf(clip, 0));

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
        return new Voice(whole, played, ownSound);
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

    /// <summary>A voice; one that started inside the clip loops over an alias of the whole sound.</summary>
    private sealed class Voice(Sound whole, Sound playing, bool ownSound) : IAudioVoice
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
            Unload();
        }

        private void Unload()
        {
            if (isOwnSound) RL.UnloadSound(alias);
            else RL.UnloadSoundAlias(alias);
        }
    }
}
