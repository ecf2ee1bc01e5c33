namespace Engine.Skeleton;

/// <summary>A named set of attachments, each kept under a slot and an attachment name.</summary>
public sealed class Skin(string name)
{
    private readonly Dictionary<(int Slot, string Name), RegionAttachment> attachments = [];

    public string Name { get; } = name;

    public void SetAttachment(int slotIndex, RegionAttachment attachment) => attachments[(slotIndex, attachment.Name)] = attachment;

    public RegionAttachment? GetAttachment(int slotIndex, string name) => attachments.GetValueOrDefault((slotIndex, name));
}
