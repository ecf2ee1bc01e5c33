/*
 * Describes a box by centre and half size, from which the corners and full size are computed on
 * each read.
 */
namespace Engine;

/// <summary>An axis-aligned box: its centre and its half size on each axis.</summary>
public struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 Center = center;
    public Vector3 Extents = size * 0.5f;

    public readonly Vector3 Size => Extents * 2f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    /// <summary>
    /// Faces count as inside: with centre 0 and size 2, x = 1 is contained.
    /// </summary>
    public readonly bool Contains(Vector3 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y && point.Z >= Min.Z && point.Z <= Max.Z;

    public override readonly string ToString() => $"Center: {Center}, Extents: {Extents}";
}
