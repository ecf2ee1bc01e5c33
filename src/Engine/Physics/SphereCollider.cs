/*
 * Solves a quadratic for where a ray meets the sphere in local space; IntersectLocal converts the
 * ray and the resulting hit.
 */
using Engine.Rendering;
using Engine.Assets;

namespace Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>, in its object's space.</summary>
[TemplateComponent]
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    public override (float Distance, Vector3 Normal)? Intersect(Ray ray) => IntersectLocal(ray, (origin, direction) =>
    {
        var offset = origin - Center;
        // Object scale can leave the local direction non-unit, so a is not assumed to be 1.
        var a = Vector3.Dot(direction, direction);
        var b = 2f * Vector3.Dot(offset, direction);
        var c = Vector3.Dot(offset, offset) - Radius * Radius;
        var discriminant = b * b - 4f * a * c;
        if (a < 1e-12f || discriminant < 0f) return null;
        var root = MathF.Sqrt(discriminant);
        var t = (-b - root) / (2f * a);
        // A negative nearer root with the origin inside leaves the exit point as the hit.
        if (t < 0f) t = (-b + root) / (2f * a);
        if (t < 0f) return null;
        return (t, (offset + direction * t).Normalized);
    });
}
