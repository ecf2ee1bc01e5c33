using Engine.Rendering;
using Engine.Assets;

namespace Engine.Physics;

/// <summary>An endless plane through its object's position, facing its object's up; rays hit it from either side.</summary>
[TemplateComponent]
public sealed class PlaneCollider : Collider
{
    public override (float Distance, Vector3 Normal)? Intersect(Ray ray) => IntersectLocal(ray, (origin, direction) =>
    {
        if (MathF.Abs(direction.Y) < 1e-9f) return null;
        var t = -origin.Y / direction.Y;
        return t < 0f ? null : (t, direction.Y < 0 ? Vector3.Up : -Vector3.Up);
    });
}
