/*
 * Clips a ray against the box's three pairs of parallel faces in local space; IntersectLocal
 * supplies the local ray and maps the hit back to world distance and normal.
 */
using Engine.Rendering;
using Engine.Assets;

namespace Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in its object's space.</summary>
[TemplateComponent]
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override (float Distance, Vector3 Normal)? Intersect(Ray ray) => IntersectLocal(ray, (origin, direction) =>
    {
        var half = Size * 0.5f;
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        var normal = Vector3.Zero;
        for (var axis = 0; axis < 3; axis++)
        {
            // The absolute value keeps -h at or below h when Size is negative.
            float o = Component(origin, axis) - Component(Center, axis), d = Component(direction, axis), h = MathF.Abs(Component(half, axis));
            if (MathF.Abs(d) < 1e-9f)
            {
                // A parallel ray never crosses these two faces, so it misses unless it starts
                // between them.
                if (o < -h || o > h) return null;
                continue;
            }
            var t1 = (-h - o) / d;
            var t2 = (h - o) / d;
            var entry = MathF.Min(t1, t2);
            // The last pair entered decides the face hit: from z = -5 along +z, a centred unit box
            // gives near 4.5 and normal -z.
            if (entry > near)
            {
                near = entry;
                normal = Axis(axis, d > 0 ? -1f : 1f);
            }
            far = MathF.Min(far, MathF.Max(t1, t2));
            if (near > far) return null;
        }
        if (far < 0) return null;
        // A negative near means the ray starts inside, so the distance is to its exit.
        return near >= 0 ? (near, normal) : (far, -normal);
    });

    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
    private static Vector3 Axis(int axis, float sign) => axis switch { 0 => new(sign, 0, 0), 1 => new(0, sign, 0), _ => new(0, 0, sign) };
}
