namespace Engine.Skeleton;

/// <summary>
/// An image of the atlas placed on a slot's bone: centre offset, rotation in degrees and size, all in the bone's
/// space.
/// </summary>
public sealed class RegionAttachment(string name, string imageName)
{
    public string Name { get; } = name;
    /// <summary>The atlas entry drawn.</summary>
    public string ImageName { get; } = imageName;
    public float X { get; init; }
    public float Y { get; init; }
    public float Rotation { get; init; }
    public float Width { get; init; }
    public float Height { get; init; }

    /// <summary>The corners in skeleton space on <paramref name="bone"/>: top-left, top-right, bottom-right, bottom-left.</summary>
    public void ComputeCorners(Bone bone, Span<Vector2> corners)
    {
        var r = Rotation * Mathf.Deg2Rad;
        float cos = MathF.Cos(r), sin = MathF.Sin(r), hw = Width * 0.5f, hh = Height * 0.5f;
        ReadOnlySpan<Vector2> local = [new(-hw, hh), new(hw, hh), new(hw, -hh), new(-hw, -hh)];
        for (var i = 0; i < 4; i++)
        {
            var p = local[i];
            corners[i] = bone.LocalToSkeleton(new Vector2(X + p.X * cos - p.Y * sin, Y + p.X * sin + p.Y * cos));
        }
    }
}
