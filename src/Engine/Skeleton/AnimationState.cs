namespace Engine.Skeleton;

/// <summary>
/// Plays animations on numbered tracks; higher tracks pose over lower ones. Track events, each on the entry first
/// and then on the state:
/// - setting an animation on a track that plays one: interrupt, end and dispose of the old entry, then start of
///   the new one; setting one on an empty track: start;
/// - clearing a track: end, then dispose of its entry;
/// - applying: the events keyed since the last apply, then complete when a play-through ended (every loop for a
///   looping entry, once for another, which then holds its last pose until it is replaced or cleared).
/// Events are delivered when the call that caused them returns; a handler may set or clear tracks, and what
/// that causes is delivered after the events already waiting.
/// </summary>
public sealed class AnimationState(SkeletonData data)
{
    /// <summary>The animation of <see cref="SetEmptyAnimation"/>: it keys nothing and brings the pose back to the setup pose.</summary>
    public static readonly Animation EmptyAnimation = new("<empty>", [], 0f);

    private readonly List<TrackEntry?> tracks = [];
    private readonly Queue<(TrackEntry Entry, TrackEventKind Kind, SkeletonEvent? Event)> waiting = new();
    private readonly List<SkeletonEvent> fired = [];
    private bool draining;

    public SkeletonData Data { get; } = data;
    public float TimeScale { get; set; } = 1f;
    public IReadOnlyList<TrackEntry?> Tracks => tracks;

    public event TrackEntryDelegate? Start;
    public event TrackEntryDelegate? Interrupt;
    public event TrackEntryDelegate? End;
    public event TrackEntryDelegate? Dispose;
    public event TrackEntryDelegate? Complete;
    public event TrackEntryEventDelegate? Event;

    /// <summary>Plays the named animation on a track from its start; an unknown name is an error and changes nothing.</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop) =>
        SetAnimation(trackIndex, Data.FindAnimation(animationName)
            ?? throw new ArgumentException($"skeleton '{Data.Name}' has no animation '{animationName}'"), loop);

    public TrackEntry SetAnimation(int trackIndex, Animation animation, bool loop) => Replace(trackIndex, animation, loop, 0f);

    /// <summary>Plays the empty animation, which brings the track's pose back to the setup pose over <paramref name="mixDuration"/> seconds.</summary>
    public TrackEntry SetEmptyAnimation(int trackIndex, float mixDuration) => Replace(trackIndex, EmptyAnimation, false, Math.Max(0f, mixDuration));

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < tracks.Count ? tracks[trackIndex] : null;

    public void ClearTracks()
    {
        for (var i = 0; i < tracks.Count; i++) Retire(i);
        tracks.Clear();
        Drain();
    }

    public void ClearTrack(int trackIndex)
    {
        if (trackIndex < 0 || trackIndex >= tracks.Count) return;
        Retire(trackIndex);
        Drain();
    }

    /// <summary>Moves every entry's track time on by <paramref name="deltaTime"/> times the state's and the entry's time scales.</summary>
    public void Update(float deltaTime)
    {
        foreach (var entry in tracks)
            if (entry is not null) entry.TrackTime += deltaTime * TimeScale * entry.TimeScale;
    }

    /// <summary>Poses the skeleton from every track, then delivers the events and completions since the last apply.</summary>
    public void Apply(Skeleton skeleton)
    {
        foreach (var entry in tracks.ToArray())
        {
            if (entry is null) continue;
            if (entry.Animation == EmptyAnimation) MixToSetupPose(skeleton, entry);
            else
            {
                fired.Clear();
                entry.Animation.Apply(skeleton, entry.LastTime, entry.TrackTime, entry.Loop, fired);
                foreach (var e in fired) waiting.Enqueue((entry, TrackEventKind.Event, e));
            }
            if (PlayThroughEnded(entry)) waiting.Enqueue((entry, TrackEventKind.Complete, null));
            entry.LastTime = entry.TrackTime;
        }
        Drain();
    }

    private TrackEntry Replace(int trackIndex, Animation animation, bool loop, float mixDuration)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        while (tracks.Count <= trackIndex) tracks.Add(null);
        if (tracks[trackIndex] is { } old) waiting.Enqueue((old, TrackEventKind.Interrupt, null));
        Retire(trackIndex);
        var entry = new TrackEntry(trackIndex, animation, loop, mixDuration);
        tracks[trackIndex] = entry;
        waiting.Enqueue((entry, TrackEventKind.Start, null));
        Drain();
        return entry;
    }

    private void Retire(int trackIndex)
    {
        if (tracks[trackIndex] is not { } entry) return;
        tracks[trackIndex] = null;
        entry.IsCurrent = false;
        waiting.Enqueue((entry, TrackEventKind.End, null));
        waiting.Enqueue((entry, TrackEventKind.Dispose, null));
    }

    private static bool PlayThroughEnded(TrackEntry entry)
    {
        var duration = entry.Duration;
        if (entry.Loop && duration > 0f)
        {
            var ended = MathF.Floor(entry.TrackTime / duration) > MathF.Floor(Math.Max(0f, entry.LastTime) / duration);
            entry.IsComplete |= ended;
            return ended;
        }
        if (entry.IsComplete || entry.TrackTime < duration) return false;
        entry.IsComplete = true;
        return true;
    }

    /// <summary>Moves every bone from where the last apply left it towards its setup pose, arriving at the mix's end.</summary>
    private static void MixToSetupPose(Skeleton skeleton, TrackEntry entry)
    {
        var done = Math.Max(0f, entry.LastTime);
        var alpha = entry.MixDuration > 0f ? Mathf.Clamp01(entry.TrackTime / entry.MixDuration) : 1f;
        var before = entry.MixDuration > 0f ? Mathf.Clamp01(done / entry.MixDuration) : 0f;
        if (before >= 1f) return;
        var step = (alpha - before) / (1f - before);
        foreach (var bone in skeleton.Bones)
        {
            var setup = bone.Data;
            bone.X = Mathf.LerpUnclamped(bone.X, setup.X, step);
            bone.Y = Mathf.LerpUnclamped(bone.Y, setup.Y, step);
            bone.Rotation = Mathf.LerpUnclamped(bone.Rotation, setup.Rotation, step);
            bone.ScaleX = Mathf.LerpUnclamped(bone.ScaleX, setup.ScaleX, step);
            bone.ScaleY = Mathf.LerpUnclamped(bone.ScaleY, setup.ScaleY, step);
        }
    }

    private void Drain()
    {
        if (draining) return;
        draining = true;
        try
        {
            while (waiting.TryDequeue(out var item))
            {
                if (item.Kind == TrackEventKind.Event)
                {
                    item.Entry.RaiseEvent(item.Event!);
                    Event?.Invoke(item.Entry, item.Event!);
                    continue;
                }
                item.Entry.Raise(item.Kind);
                StateHandler(item.Kind)?.Invoke(item.Entry);
            }
        }
        finally
        {
            draining = false;
        }
    }

    private TrackEntryDelegate? StateHandler(TrackEventKind kind) => kind switch
    {
        TrackEventKind.Start => Start,
        TrackEventKind.Interrupt => Interrupt,
        TrackEventKind.End => End,
        TrackEventKind.Dispose => Dispose,
        _ => Complete,
    };
}
