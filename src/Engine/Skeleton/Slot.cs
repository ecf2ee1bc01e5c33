namespace Engine.Skeleton;

/// <summary>A slot of a skeleton: its bone, its colour and the attachment it shows (none shows nothing).</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
        Color = data.Color;
    }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public Color Color { get; set; }
    public RegionAttachment? Attachment { get; set; }

    public override string ToString() => Data.Name;
}
