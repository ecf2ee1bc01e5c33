using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Fades and gates a subtree: <see cref="Alpha"/> multiplies into everything drawn below it, and with
/// <see cref="BlocksRaycasts"/> off nothing below it can be hit. <see cref="IgnoreParentGroups"/> stops the
/// groups above from applying.
/// </summary>
[Engine.Assets.TemplateComponent]
public sealed class CanvasGroup : Behaviour, ICanvasRaycastFilter
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = Mathf.Clamp01(value);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => BlocksRaycasts;

    /// <summary>The alpha the groups from <paramref name="start"/> upward give it.</summary>
    internal static float AlphaAt(Transform start)
    {
        var result = 1f;
        for (var t = start; t is not null; t = t.Parent)
        {
            foreach (var group in t.SceneObject.GetComponents<CanvasGroup>())
            {
                if (!group.IsActiveAndEnabled) continue;
                result *= group.alpha;
                if (group.IgnoreParentGroups) return result;
            }
        }
        return result;
    }

    /// <summary>Whether the groups from <paramref name="start"/> upward let it be used.</summary>
    internal static bool InteractableAt(Transform start)
    {
        for (var t = start; t is not null; t = t.Parent)
        {
            foreach (var group in t.SceneObject.GetComponents<CanvasGroup>())
            {
                if (!group.IsActiveAndEnabled) continue;
                if (!group.Interactable) return false;
                if (group.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}
