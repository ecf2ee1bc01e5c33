namespace Engine.Skeleton;

/// <summary>
/// One animation playing on a track of an animation state. Its own events fire before the state's events of the
/// same kind.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, Animation animation, bool loop, float mixDuration)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        MixDuration = mixDuration;
    }

    public int TrackIndex { get; }
    public Animation Animation { get; }
    public bool Loop { get; set; }
    /// <summary>Seconds over which the empty animation brings the pose back to the setup pose.</summary>
    public float MixDuration { get; set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>Seconds this entry has played.</summary>
    public float TrackTime { get; internal set; }
    /// <summary>True once the animation has played to its end at least once.</summary>
    public bool IsComplete { get; internal set; }
    /// <summary>False once the entry was replaced or cleared.</summary>
    public bool IsCurrent { get; internal set; } = true;
    /// <summary>Track time when the last update began; negative before the first one.</summary>
    internal float LastTime { get; set; } = -1f;

    /// <summary>How long one play through lasts: the animation's duration, or the mix duration for the empty animation.</summary>
    public float Duration => Animation == AnimationState.EmptyAnimation ? MixDuration : Animation.Duration;

    public event TrackEntryDelegate? Start;
    public event TrackEntryDelegate? Interrupt;
    public event TrackEntryDelegate? End;
    public event TrackEntryDelegate? Dispose;
    public event TrackEntryDelegate? Complete;
    public event TrackEntryEventDelegate? Event;

    internal void Raise(TrackEventKind kind)
    {
        var handler = kind switch
        {
            TrackEventKind.Start => Start,
            TrackEventKind.Interrupt => Interrupt,
            TrackEventKind.End => End,
            TrackEventKind.Dispose => Dispose,
            _ => Complete,
        };
        handler?.Invoke(this);
    }

    internal void RaiseEvent(SkeletonEvent e) => Event?.Invoke(this, e);

    public override string ToString() => Animation.Name;
}
