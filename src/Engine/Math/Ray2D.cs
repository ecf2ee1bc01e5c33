namespace Engine;

/// <summary>A half line in the plane: its origin and its unit direction.</summary>
public struct Ray2D(Vector2 origin, Vector2 direction)
{
    public Vector2 Origin = origin;
    public Vector2 Direction = direction.Normalized;

    public readonly Vector2 GetPoint(float distance) => Origin + Direction * distance;

    public override readonly string ToString() => $"Origin: {Origin}, Dir: {Direction}";
}
