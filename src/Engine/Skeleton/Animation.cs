namespace Engine.Skeleton;

/// <summary>A named set of timelines; it lasts until its last key.</summary>
public sealed class Animation
{
    public Animation(string name, IReadOnlyList<Timeline> timelines, float? duration = null)
    {
        Name = name;
        Timelines = timelines;
        Duration = duration ?? timelines.Select(t => t.Duration).DefaultIfEmpty(0f).Max();
    }

    public string Name { get; }
    public IReadOnlyList<Timeline> Timelines { get; }
    public float Duration { get; }

    /// <summary>
    /// Poses the skeleton at track time <paramref name="time"/> (wrapped when looping) and adds to
    /// <paramref name="fired"/> the events keyed after <paramref name="lastTime"/> up to it. A negative
    /// <paramref name="lastTime"/> includes the events keyed at 0.
    /// </summary>
    public void Apply(Skeleton skeleton, float lastTime, float time, bool loop, List<SkeletonEvent>? fired)
    {
        var wrapped = false;
        if (loop && Duration > 0f)
        {
            wrapped = lastTime >= 0f && MathF.Floor(time / Duration) > MathF.Floor(lastTime / Duration);
            if (lastTime >= 0f) lastTime %= Duration;
            time %= Duration;
        }
        else
        {
            time = MathF.Min(time, Duration);
            lastTime = MathF.Min(lastTime, Duration);
        }
        foreach (var timeline in Timelines)
        {
            if (wrapped && timeline is EventTimeline)
            {
                timeline.Apply(skeleton, lastTime, Duration, fired);
                timeline.Apply(skeleton, -1f, time, fired);
            }
            else
                timeline.Apply(skeleton, lastTime, time, fired);
        }
    }
}
