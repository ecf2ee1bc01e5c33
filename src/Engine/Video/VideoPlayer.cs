using Engine.Audio;
using Engine.Rendering;

namespace Engine.Video;

/// <summary>
/// Plays a clip from <see cref="Url"/> (see <see cref="VideoAddress"/>) into <see cref="TargetTexture"/>, decoded by the
/// system's decoder in a child process. <see cref="Prepare"/> probes the clip in the background and raises
/// <see cref="PrepareCompleted"/> in a later frame; while playing, the clip advances with game time and the texture
/// shows the newest decoded frame not later than <see cref="Frame"/>. Frames the decoder delivers too late are
/// skipped and counted in <see cref="DroppedFrames"/>. At the end <see cref="Frame"/> equals <see cref="FrameCount"/>.
/// The clip's first audio track, decoded whole in the background, plays on the target audio source of track 0.
/// </summary>
[Assets.TemplateComponent]
public sealed class VideoPlayer : Behaviour
{
    private readonly Dictionary<ushort, AudioSource> audioTargets = [];
    private Task<VideoInfo>? probe;
    private VideoInfo? info;
    private bool prepared;
    private FrameStream? stream;
    private Task<float[]>? audioDecode;
    private AudioClip? sound;
    private bool playWhenPrepared;
    private long lastShown = -1;

    /// <summary>Starts playing before the object's first update.</summary>
    public bool PlayOnAwake { get; set; } = true;
    public string Url { get; set; } = "";
    public bool IsLooping { get; set; }
    public RenderTexture? TargetTexture { get; set; }

    public event Action<VideoPlayer>? PrepareCompleted;
    public event Action<VideoPlayer>? ReachedEnd;
    public event Action<VideoPlayer, string>? Failed;

    /// <summary>Probed, and the first frame decoded when there is a texture to show it in.</summary>
    public bool IsPrepared => prepared;
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>The frame the clip is at (from 0; -1 before it starts).</summary>
    public long Frame { get; private set; } = -1;

    /// <summary>Frames of the clip; 0 until it is prepared.</summary>
    public ulong FrameCount => (ulong)(info?.FrameCount ?? 0);
    public double FrameRate => info?.FrameRate ?? 0;
    public int Width => info?.Width ?? 0;
    public int Height => info?.Height ?? 0;

    /// <summary>Seconds of playback.</summary>
    public double Time { get; private set; }

    /// <summary>Frames that were never shown because the decoder had not delivered them in time.</summary>
    public long DroppedFrames { get; private set; }

    public void SetTargetAudioSource(ushort track, AudioSource source) => audioTargets[track] = source;
    public AudioSource? GetTargetAudioSource(ushort track) => audioTargets.GetValueOrDefault(track);

    /// <summary>Probes the clip in the background; <see cref="PrepareCompleted"/> follows in a later frame.</summary>
    public void Prepare()
    {
        if (probe is not null || info is not null) return;
        var (input, refusal) = VideoAddress.Resolve(Url);
        if (input is null)
        {
            Fail(refusal!);
            return;
        }
        probe = Task.Run(() => VideoInfo.Probe(input));
    }

    /// <summary>Starts or resumes playback; an unprepared clip is prepared first and starts once it is.</summary>
    public void Play()
    {
        if (!IsPrepared)
        {
            playWhenPrepared = true;
            Prepare();
            return;
        }
        if (IsPlaying) return;
        StartStream();
        IsPlaying = true;
        IsPaused = false;
        StartSound();
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
        foreach (var source in audioTargets.Values) if (source.IsAlive) source.Pause();
    }

    /// <summary>Stops playback and the decoder; the clip must be prepared again.</summary>
    public void Stop()
    {
        IsPlaying = IsPaused = playWhenPrepared = false;
        EndStream();
        probe = null;
        info = null;
        prepared = false;
        audioDecode = null;
        sound = null;
        Time = 0;
        Frame = -1;
        foreach (var source in audioTargets.Values) if (source.IsAlive) source.Stop();
    }

    protected override void OnStart()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnUpdate()
    {
        FinishPrepare();
        FinishSound();
        if (IsPlaying) Advance(Engine.Time.DeltaTime);
    }

    protected override void OnDestroyed() => EndStream();

    private void FinishPrepare()
    {
        if (probe is { IsCompleted: true } done)
        {
            probe = null;
            if (done.IsFaulted)
            {
                Fail($"'{Url}' cannot be played: {done.Exception!.InnerException!.Message}");
                return;
            }
            info = done.Result;
            // Decoding starts now, and playback waits for the first frame, so no frame is late from the start.
            StartStream();
            if (GetTargetAudioSource(0) is { IsAlive: true })
            {
                var (input, _) = VideoAddress.Resolve(Url);
                audioDecode = Task.Run(() => AudioTrack.Decode(input!));
            }
        }
        if (info is null || prepared || stream is { HasFrameReady: false }) return;
        prepared = true;
        PrepareCompleted?.Invoke(this);
        if (playWhenPrepared && !IsPlaying)
        {
            playWhenPrepared = false;
            Play();
        }
    }

    private void Advance(float seconds)
    {
        Time += seconds;
        var frame = (long)Math.Floor(Time * info!.FrameRate + 1e-6);
        if (frame >= info.FrameCount)
        {
            Show(info.FrameCount - 1);
            DroppedFrames += info.FrameCount - 1 - lastShown;
            EndStream();
            if (IsLooping)
            {
                Time -= info.Length;
                Frame = -1;
                IsPlaying = false;
                Play();
                ReachedEnd?.Invoke(this);
                return;
            }
            Frame = info.FrameCount;
            IsPlaying = false;
            ReachedEnd?.Invoke(this);
            return;
        }
        Frame = frame;
        Show(frame);
    }

    private void Show(long frame)
    {
        if (stream?.TakeUpTo(frame) is not { } decoded) return;
        if (TargetTexture is { IsAlive: true } target && decoded.Pixels.Length == target.Texture.Pixels.Length)
        {
            decoded.Pixels.CopyTo(target.Texture.Pixels, 0);
            target.Texture.MarkChanged();
        }
        DroppedFrames += decoded.Index - lastShown - 1;
        lastShown = decoded.Index;
        stream.Recycle(decoded.Pixels);
    }

    private void FinishSound()
    {
        if (audioDecode is not { IsCompleted: true } done) return;
        audioDecode = null;
        if (done.IsFaulted || done.Result.Length == 0) return;
        sound = AudioClip.Create($"{Name} sound", done.Result.Length, 1, AudioTrack.Frequency);
        sound.SetData(done.Result, 0);
        if (IsPlaying) StartSound();
    }

    /// <summary>Plays the decoded sound on the target source from where the picture is.</summary>
    private void StartSound()
    {
        if (sound is null || GetTargetAudioSource(0) is not { IsAlive: true } source) return;
        if (source.Clip != sound)
        {
            source.Clip = sound;
            source.Time = (float)Time;
        }
        if (!source.IsPlaying) source.Play();
    }

    private void StartStream()
    {
        if (stream is not null || TargetTexture is not { IsAlive: true } target) return;
        var (input, _) = VideoAddress.Resolve(Url);
        if (input is not null) stream = new FrameStream(input, target.Width, target.Height);
    }

    private void EndStream()
    {
        stream?.Dispose();
        stream = null;
        lastShown = -1;
    }

    private void Fail(string message)
    {
        EngineLog.Error($"Video: {message}");
        Failed?.Invoke(this, message);
    }
}
