namespace Engine.Skeleton;

/// <summary>What every skeleton of one character shares: bones, slots in draw order, skins, events and animations.</summary>
public sealed class SkeletonData
{
    public const string DefaultSkinName = "default";

    public SkeletonData(string name, IReadOnlyList<BoneData> bones, IReadOnlyList<SlotData> slots, IReadOnlyList<Skin> skins,
        IReadOnlyList<EventData> events, IReadOnlyList<Animation> animations)
    {
        Name = name;
        Bones = bones;
        Slots = slots;
        Skins = skins;
        Events = events;
        Animations = animations;
        DefaultSkin = FindSkin(DefaultSkinName);
    }

    public string Name { get; }
    public IReadOnlyList<BoneData> Bones { get; }
    /// <summary>Slots in draw order: later slots draw in front.</summary>
    public IReadOnlyList<SlotData> Slots { get; }
    public IReadOnlyList<Skin> Skins { get; }
    /// <summary>The skin named "default", whose attachments every other skin falls back to.</summary>
    public Skin? DefaultSkin { get; }
    public IReadOnlyList<EventData> Events { get; }
    public IReadOnlyList<Animation> Animations { get; }

    public BoneData? FindBone(string name) => Bones.FirstOrDefault(b => b.Name == name);
    public SlotData? FindSlot(string name) => Slots.FirstOrDefault(s => s.Name == name);
    public Skin? FindSkin(string name) => Skins.FirstOrDefault(s => s.Name == name);
    public EventData? FindEvent(string name) => Events.FirstOrDefault(e => e.Name == name);
    public Animation? FindAnimation(string name) => Animations.FirstOrDefault(a => a.Name == name);
}
