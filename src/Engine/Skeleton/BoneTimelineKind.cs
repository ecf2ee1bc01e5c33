namespace Engine.Skeleton;

/// <summary>
/// What a bone timeline keys: a rotation added to the setup rotation (degrees, in x), an offset added to the setup
/// position, or factors of the setup scale.
/// </summary>
public enum BoneTimelineKind { Rotate, Translate, Scale }
