using Engine.Rendering;
namespace Engine.Physics;

/// <summary>A shape that rays hit, on its object's layer. Colliders of inactive objects or disabled ones are not hit.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>Where a ray in world space first meets the shape at or beyond its origin, or none.</summary>
    public abstract (float Distance, Vector3 Normal)? Intersect(Ray ray);

    protected override void OnEnabled() => PhysicsScene.Current.Colliders.Add(this);
    protected override void OnDisabled() => PhysicsScene.Current.Colliders.Remove(this);

    /// <summary>A ray in this object's space, hit there by a local shape, mapped back to world distances.</summary>
    protected (float Distance, Vector3 Normal)? IntersectLocal(Ray ray, Func<Vector3, Vector3, (float T, Vector3 Normal)?> local)
    {
        var toLocal = Transform.WorldToLocalMatrix;
        var origin = toLocal.MultiplyPoint(ray.Origin);
        var direction = toLocal.MultiplyVector(ray.Direction);
        if (local(origin, direction) is not { } hit) return null;
        var point = Transform.TransformPoint(origin + direction * hit.T);
        // Normals go through the inverse transpose, so scaled objects keep them perpendicular.
        var n = hit.Normal;
        var normal = new Vector3(toLocal[0, 0] * n.X + toLocal[1, 0] * n.Y + toLocal[2, 0] * n.Z,
            toLocal[0, 1] * n.X + toLocal[1, 1] * n.Y + toLocal[2, 1] * n.Z,
            toLocal[0, 2] * n.X + toLocal[1, 2] * n.Y + toLocal[2, 2] * n.Z).Normalized;
        return (Vector3.Distance(ray.Origin, point), normal);
    }
}
