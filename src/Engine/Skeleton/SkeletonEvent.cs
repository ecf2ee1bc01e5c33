namespace Engine.Skeleton;

/// <summary>One firing of an event key of an animation: the event, the key's time and its values.</summary>
public sealed class SkeletonEvent(EventData data, float time)
{
    public EventData Data { get; } = data;
    public float Time { get; } = time;
    public int Int { get; init; } = data.Int;
    public float Float { get; init; } = data.Float;
    public string String { get; init; } = data.String;

    public override string ToString() => Data.Name;
}
