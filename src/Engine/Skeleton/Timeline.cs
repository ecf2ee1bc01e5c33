namespace Engine.Skeleton;

/// <summary>Keys of one property over an animation's time.</summary>
public abstract class Timeline
{
    /// <summary>The time of the last key.</summary>
    public abstract float Duration { get; }

    /// <summary>
    /// Poses the skeleton at <paramref name="time"/>; event timelines add the events keyed after
    /// <paramref name="lastTime"/> and at or before <paramref name="time"/> to <paramref name="fired"/>.
    /// </summary>
    public abstract void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? fired);

    /// <summary>The index of the last key at or before <paramref name="time"/>, -1 when the first key is later.</summary>
    protected static int KeyAt(IReadOnlyList<float> times, float time)
    {
        var found = -1;
        for (var i = 0; i < times.Count && times[i] <= time; i++) found = i;
        return found;
    }
}
