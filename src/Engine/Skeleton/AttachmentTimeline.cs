namespace Engine.Skeleton;

/// <summary>Stepped keys of the attachment a slot shows (none hides it); before the first key the slot is left as it is.</summary>
public sealed class AttachmentTimeline(int slotIndex, IReadOnlyList<float> times, IReadOnlyList<string?> names) : Timeline
{
    public int SlotIndex { get; } = slotIndex;

    public override float Duration => times.Count > 0 ? times[^1] : 0f;

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? fired)
    {
        var i = KeyAt(times, time);
        if (i >= 0) skeleton.SetAttachment(skeleton.Slots[SlotIndex], names[i]);
    }
}
