using System.Runtime.CompilerServices;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>What a ray hit: the collider, where, its surface's normal there and how far along the ray.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Transform Transform => Collider.Transform;
}

/// <summary>Ray casts against the enabled colliders of the current world.</summary>
public static class Physics
{
    public const int AllLayers = -1;

    /// <summary>The nearest hit within <paramref name="maxDistance"/> on a layer of <paramref name="layerMask"/>, or none.</summary>
    public static RaycastHit? Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var direction = ray.Direction.Normalized;
        if (direction == Vector3.Zero) return null;
        ray = ray with { Direction = direction };
        RaycastHit? nearest = null;
        foreach (var collider in PhysicsScene.Current.Colliders)
        {
            if (!collider.IsActiveAndEnabled || (layerMask & (1 << (collider.SceneObject.Layer & 31))) == 0) continue;
            if (collider.Intersect(ray) is not { } hit || hit.Distance > maxDistance) continue;
            if (nearest is null || hit.Distance < nearest.Value.Distance)
                nearest = new RaycastHit(collider, ray.GetPoint(hit.Distance), hit.Normal, hit.Distance);
        }
        return nearest;
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var found = Raycast(ray, maxDistance, layerMask);
        hit = found.GetValueOrDefault();
        return found is not null;
    }
}

/// <summary>The enabled colliders of one world.</summary>
internal sealed class PhysicsScene
{
    private static readonly ConditionalWeakTable<World, PhysicsScene> States = new();

    public static PhysicsScene Current => States.GetValue(World.Current, _ => new PhysicsScene());

    public List<Collider> Colliders { get; } = [];
}
