using Engine.Rendering;

namespace Engine.UI;

/// <summary>A component that can refuse a raycast hit at a point (alpha tests, masks, canvas groups).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
