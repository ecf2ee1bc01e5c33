namespace Engine.Audio;

public enum AudioRolloffMode
{
    Logarithmic,
    Linear,
    Custom,
}

public enum AudioVelocityUpdateMode
{
    Auto,
    Fixed,
    Dynamic,
}

/// <summary>
/// Plays a clip with its settings. Volume, pitch, stereo pan, loop, mute and the playback position are heard; the
/// spatial and effect settings are kept for the content that sets them. Without an audio backend the source plays
/// silently: it still runs through the clip in game time.
/// </summary>
[Assets.TemplateComponent]
public sealed class AudioSource : Behaviour
{
    private IAudioVoice? voice;
    private bool playing;
    private bool paused;
    private float position;

    public AudioClip? Clip { get; set; }
    public bool BypassEffects { get; set; }
    public bool BypassListenerEffects { get; set; }
    public bool BypassReverbZones { get; set; }
    public float DopplerLevel { get; set; } = 1f;
    public bool IgnoreListenerPause { get; set; }
    public bool IgnoreListenerVolume { get; set; }
    public bool Loop { get; set; }
    public float MaxDistance { get; set; } = 500f;
    public float MinDistance { get; set; } = 1f;
    public bool Mute { get; set; }
    /// <summary>The name of the mixer group the source feeds, kept for content; none is the main output.</summary>
    public string? OutputAudioMixerGroup { get; set; }
    public float PanStereo { get; set; }
    public float Pitch { get; set; } = 1f;
    public bool PlayOnAwake { get; set; } = true;
    public int Priority { get; set; } = 128;
    public float ReverbZoneMix { get; set; } = 1f;
    public float SpatialBlend { get; set; }
    public bool Spatialize { get; set; }
    public float Spread { get; set; }
    public AudioVelocityUpdateMode VelocityUpdateMode { get; set; }
    public float Volume { get; set; } = 1f;
    public AudioRolloffMode RolloffMode { get; set; }

    /// <summary>The playback position in seconds.</summary>
    public float Time
    {
        get => position;
        set => position = Math.Max(0f, value);
    }

    /// <summary>The playback position in samples of the clip.</summary>
    public int TimeSamples
    {
        get => Clip is { Frequency: > 0 } c ? (int)(position * c.Frequency) : 0;
        set => position = Clip is { Frequency: > 0 } c ? Math.Max(0, value) / (float)c.Frequency : 0f;
    }

    public bool IsPlaying => playing && !paused;

    /// <summary>Plays the clip from the current position (the start, after the clip ended).</summary>
    public void Play()
    {
        StopVoice();
        if (Clip is null || !IsActiveAndEnabled) return;
        if (Clip.LoadState == AudioDataLoadState.Unloaded) Clip.LoadAudioData();
        if (position >= Clip.Length) position = 0f;
        playing = true;
        paused = false;
        StartVoice();
    }

    public void Stop()
    {
        StopVoice();
        playing = false;
        paused = false;
        position = 0f;
    }

    public void Pause()
    {
        if (!playing) return;
        paused = true;
        voice?.Pause();
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        voice?.Resume();
    }

    protected override void OnEnabled()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed() => StopVoice();

    protected override void OnUpdate()
    {
        AudioDevice.FreeReleased();
        if (!IsPlaying || Clip is null) return;
        if (voice is null) StartVoice();
        if (Clip.LoadState != AudioDataLoadState.Loaded) return;
        voice?.Apply(Mute ? 0f : Volume, Pitch, PanStereo, Loop);
        position += Engine.Time.DeltaTime * Math.Abs(Pitch);
        if (position < Clip.Length) return;
        if (Loop) position %= Math.Max(Clip.Length, float.Epsilon);
        else if (voice is null || !voice.IsPlaying) Stop();
    }

    private void StartVoice()
    {
        if (Clip is null || AudioDevice.SoundOf(Clip) is not { } sound) return;
        voice = AudioDevice.Backend!.Play(Clip, sound, position);
        voice.Apply(Mute ? 0f : Volume, Pitch, PanStereo, Loop);
    }

    private void StopVoice()
    {
        voice?.Dispose();
        voice = null;
    }
}
