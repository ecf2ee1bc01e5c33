namespace Engine.Skeleton;

/// <summary>A drawing place on a bone: its setup colour and the attachment it shows in the setup pose.</summary>
public sealed class SlotData(int index, string name, BoneData bone)
{
    public int Index { get; } = index;
    public string Name { get; } = name;
    public BoneData Bone { get; } = bone;
    public string? AttachmentName { get; init; }
    public Color Color { get; init; } = Color.White;
}
