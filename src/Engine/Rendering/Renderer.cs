namespace Engine.Rendering;

/// <summary>
/// Draws its object with a material. <see cref="SharedMaterial"/> may be shared with other renderers;
/// <see cref="Material"/> is this renderer's own copy, made from the shared one on first use.
/// </summary>
[Assets.TemplateComponent]
public sealed class Renderer : Component
{
    private Material? sharedMaterial;
    private Material? ownMaterial;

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
