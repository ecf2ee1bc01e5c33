namespace Engine.Skeleton;

/// <summary>Something that poses a skeleton every frame and lets scripts adjust the bones on the way.</summary>
public interface ISkeletonAnimation
{
    Skeleton? Skeleton { get; }

    /// <summary>After the animations posed the bones' local values, before their skeleton-space transforms.</summary>
    event UpdateBonesDelegate? UpdateLocal;

    /// <summary>After the skeleton-space transforms were computed; a handler that moves bones asks for them again.</summary>
    event UpdateBonesDelegate? UpdateWorld;

    /// <summary>At the end of the frame's pose.</summary>
    event UpdateBonesDelegate? UpdateComplete;
}

/// <summary>A step of a skeleton's per-frame pose.</summary>
public delegate void UpdateBonesDelegate(ISkeletonAnimation animated);
