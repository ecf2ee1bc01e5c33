namespace Engine.Rendering;

/// <summary>A backend that runs materials: quads drawn after <see cref="SetMaterial"/> go through its shader pass.</summary>
public interface IMaterialBackend
{
    /// <summary>
    /// Draws with a material from now on (none: the plain textured drawing). <paramref name="canvasTransform"/> maps
    /// frame pixels to root-canvas units (x, y scale; z, w offset), for shaders that work in canvas units.
    /// </summary>
    void SetMaterial(Material? material, Vector4 canvasTransform);
}

/// <summary>A backend that can draw into render textures and copy between textures through materials.</summary>
public interface IOffscreenBackend
{
    /// <summary>Draws into <paramref name="target"/> (cleared first when a colour is given) and stores the pixels in it.</summary>
    void RenderTo(RenderTexture target, Color? clear, Action<IRenderBackend> draw);

    /// <summary>Copies <paramref name="source"/> into <paramref name="target"/> through a material pass (a plain copy without one).</summary>
    void Blit(Texture source, RenderTexture target, Material? material, int pass);
}
