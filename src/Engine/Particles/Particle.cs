namespace Engine.Particles;

/// <summary>One live particle, in its system's local space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;

    /// <summary>Fraction of its life gone, 0 to 1.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Mathf.Clamp01(Age / Lifetime) : 1f;
}
