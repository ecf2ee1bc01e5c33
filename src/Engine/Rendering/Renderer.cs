namespace Engine.Rendering;

/// <summary>
/// Draws its object with a material. <see cref="SharedMaterial"/> may be shared with other renderers;
/// <see cref="Material"/> is this renderer's own copy, made from the shared one on first use. Renderers draw in
/// order of sorting layer, then sorting order.
/// </summary>
[Assets.TemplateComponent]
public sealed class Renderer : Component
{
    private Material? sharedMaterial;
    private Material? ownMaterial;
    private int sortingLayerId;

    public string SortingLayerName
    {
        get => UI.SortingLayer.IDToName(sortingLayerId);
        set => sortingLayerId = UI.SortingLayer.NameToID(value);
    }

    public int SortingOrder { get; set; }

    public Material? SharedMaterial
    {
        get => ownMaterial ?? sharedMaterial;
        set
        {
            sharedMaterial = value;
            ownMaterial = null;
        }
    }

    /// <summary>This renderer's own material instance, or none when it has no material.</summary>
    public Material? Material
    {
        get
        {
            if (ownMaterial is null && sharedMaterial is not null)
                ownMaterial = new Material(sharedMaterial);
            return ownMaterial;
        }
        set => ownMaterial = value;
    }
}
