namespace Engine.Tweening;

/// <summary>How a tween plays its loops after the first.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart = 0,

    /// <summary>Every second loop runs backwards.</summary>
    Yoyo = 1,

    /// <summary>Each loop continues from where the last one ended.</summary>
    Incremental = 2,
}

/// <summary>How a rotation tween gets from its start rotation to the end angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way, never more than one turn.</summary>
    Fast = 0,

    /// <summary>The whole difference of the Euler angles, more than one turn when asked.</summary>
    FastBeyond360 = 1,

    /// <summary>The end angles are added about the world (or parent) axes.</summary>
    WorldAxisAdd = 2,

    /// <summary>The end angles are added about the object's own axes.</summary>
    LocalAxisAdd = 3,
}

/// <summary>The shape of a path between its points.</summary>
public enum PathType
{
    Linear = 0,

    /// <summary>A smooth curve through every point.</summary>
    CatmullRom = 1,
}

/// <summary>How an object on a path turns to face along it.</summary>
public enum PathMode
{
    /// <summary>The object does not turn.</summary>
    Ignore = 0,

    /// <summary>The object's forward axis points along the path.</summary>
    Full3D = 1,

    /// <summary>The object turns about its up axis only (a map seen from above).</summary>
    TopDown2D = 2,

    /// <summary>The object's right axis points along the path in the XY plane (a level seen from the side).</summary>
    SideScroller2D = 3,
}

/// <summary>Which characters stand in for the not yet typed part of a typing tween.</summary>
public enum ScrambleMode
{
    None = 0,
    All = 1,
    Uppercase = 2,
    Lowercase = 3,
    Numerals = 4,

    /// <summary>The characters the caller gives.</summary>
    Custom = 5,
}
