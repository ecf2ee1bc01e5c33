namespace Engine.Skeleton;

/// <summary>
/// One posed instance of skeleton data: bones, slots, the current skin and a colour of its own that tints every
/// slot. <see cref="X"/>, <see cref="Y"/> and the scales place the root bone; a negative scale flips.
/// </summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        Data = data;
        var bones = new List<Bone>();
        foreach (var b in data.Bones) bones.Add(new Bone(b, this, b.Parent is null ? null : bones[b.Parent.Index]));
        Bones = bones;
        Slots = data.Slots.Select(s => new Slot(s, bones[s.Bone.Index])).ToList();
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public IReadOnlyList<Bone> Bones { get; }
    public IReadOnlyList<Slot> Slots { get; }
    public Skin? Skin { get; private set; }
    public Color Color { get; set; } = Color.White;
    public float X { get; set; }
    public float Y { get; set; }
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;

    public Bone RootBone => Bones[0];

    public Bone? FindBone(string name) => Bones.FirstOrDefault(b => b.Data.Name == name);
    public Slot? FindSlot(string name) => Slots.FirstOrDefault(s => s.Data.Name == name);

    /// <summary>Bones and slots back to the setup pose.</summary>
    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var bone in Bones) bone.SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        foreach (var slot in Slots)
        {
            slot.Color = slot.Data.Color;
            SetAttachment(slot, slot.Data.AttachmentName);
        }
    }

    /// <summary>Changes the skin by name; an unknown name is an error and changes nothing.</summary>
    public void SetSkin(string skinName) =>
        SetSkin(Data.FindSkin(skinName) ?? throw new ArgumentException($"skeleton '{Data.Name}' has no skin '{skinName}'"));

    /// <summary>
    /// Changes the skin (none: only the default skin). Slots showing an attachment of the old skin show the new
    /// skin's attachment of the same name.
    /// </summary>
    public void SetSkin(Skin? skin)
    {
        Skin = skin;
        foreach (var slot in Slots)
            if (slot.Attachment is { } shown) SetAttachment(slot, shown.Name);
    }

    /// <summary>The attachment of a slot by name: from the skin, else from the default skin.</summary>
    public RegionAttachment? GetAttachment(int slotIndex, string name) =>
        Skin?.GetAttachment(slotIndex, name) ?? Data.DefaultSkin?.GetAttachment(slotIndex, name);

    /// <summary>Shows the named attachment on a slot (none, or a name the skins lack, shows nothing).</summary>
    public void SetAttachment(Slot slot, string? attachmentName) =>
        slot.Attachment = attachmentName is null ? null : GetAttachment(slot.Data.Index, attachmentName);

    /// <summary>Computes every bone's skeleton-space transform, parents first.</summary>
    public void UpdateWorldTransform()
    {
        foreach (var bone in Bones) bone.UpdateWorldTransform();
    }
}
