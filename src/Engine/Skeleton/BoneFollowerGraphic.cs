using Engine.Assets;

namespace Engine.Skeleton;

/// <summary>
/// Keeps its object on a bone of a skeleton graphic after every frame's pose: at the bone's position, turned with
/// the bone when <see cref="FollowBoneRotation"/> is on, scaled by the bone's scale when
/// <see cref="FollowLocalScale"/> is on, mirrored with a flipped skeleton when <see cref="FollowSkeletonFlip"/> is
/// on, and at the graphic's depth when <see cref="FollowZPosition"/> is on.
/// </summary>
[TemplateComponent]
public sealed class BoneFollowerGraphic : Behaviour
{
    private Bone? bone;

    public SkeletonGraphic? SkeletonGraphic { get; set; }
    public string? BoneName { get; set; }
    public bool FollowBoneRotation { get; set; } = true;
    public bool FollowSkeletonFlip { get; set; } = true;
    public bool FollowLocalScale { get; set; }
    public bool FollowZPosition { get; set; } = true;

    /// <summary>The bone followed, or none when the name is not one of the skeleton's bones.</summary>
    public Bone? Bone => bone is not null && bone.Skeleton == SkeletonGraphic?.Skeleton ? bone : bone = FindBone();

    /// <summary>Follows the named bone; false when the skeleton has no such bone (the name is kept).</summary>
    public bool SetBone(string name)
    {
        BoneName = name;
        bone = FindBone();
        return bone is not null;
    }

    protected override void OnLateUpdate() => Follow();

    /// <summary>Places the object on the bone now.</summary>
    public void Follow()
    {
        if (SkeletonGraphic is not { IsAlive: true } graphic || Bone is not { } b) return;
        var skeletonTransform = graphic.Transform;
        var world = skeletonTransform.TransformPoint(new Vector3(b.WorldX, b.WorldY, 0f));
        if (!FollowZPosition) world.Z = Transform.Position.Z;
        Transform.Position = world;
        if (FollowBoneRotation)
            Transform.Rotation = skeletonTransform.Rotation * Quaternion.AngleAxis(b.WorldRotationX, Vector3.Forward);
        var flipX = FollowSkeletonFlip && b.Skeleton.ScaleX < 0f ? -1f : 1f;
        var flipY = FollowSkeletonFlip && b.Skeleton.ScaleY < 0f ? -1f : 1f;
        if (!FollowLocalScale && flipX > 0f && flipY > 0f) return;
        var scale = FollowLocalScale ? new Vector3(b.WorldScaleX, b.WorldScaleY, 1f) : Transform.LocalScale;
        Transform.LocalScale = new Vector3(MathF.Abs(scale.X) * flipX, MathF.Abs(scale.Y) * flipY, Transform.LocalScale.Z);
    }

    private Bone? FindBone() => string.IsNullOrEmpty(BoneName) ? null : SkeletonGraphic?.Skeleton?.FindBone(BoneName);
}
