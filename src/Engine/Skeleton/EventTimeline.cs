namespace Engine.Skeleton;

/// <summary>The events an animation fires, at the times of their keys.</summary>
public sealed class EventTimeline(IReadOnlyList<SkeletonEvent> events) : Timeline
{
    public IReadOnlyList<SkeletonEvent> Events { get; } = events;

    public override float Duration => Events.Count > 0 ? Events[^1].Time : 0f;

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? fired)
    {
        if (fired is null) return;
        foreach (var e in Events)
            if (e.Time > lastTime && e.Time <= time) fired.Add(e);
    }
}
