using Engine.Rendering;

namespace Engine.UI;

/// <summary>A UI hit: the object, the graphic, the camera of its canvas and where it sorts.</summary>
public struct RaycastResult
{
    public SceneObject? SceneObject;
    public Graphic? Graphic;
    public Camera? EventCamera;
    public Vector2 ScreenPosition;
    public int Depth;
    public int SortingLayer;
    public int SortingOrder;
    public float Distance;
    public int Index;

    public readonly bool IsValid => SceneObject is { IsAlive: true };
}
