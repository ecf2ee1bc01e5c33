using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Particles;

/// <summary>
/// Draws the particles of the particle system on its object as textured quads in a canvas, each tinted from the
/// system's start colour to its end colour over its life. The quads follow the object's transform; their size
/// follows the system's scaling mode (the hierarchy's scale, the system's own, or none).
/// </summary>
[TemplateComponent]
public sealed class ParticleGraphic : MaskableGraphic
{
    private Texture? texture;

    public ParticleGraphic() => RaycastTarget = false;

    public Texture? Texture
    {
        get => Alive(texture) ? texture : null;
        set { texture = value; SetMaterialDirty(); }
    }

    /// <summary>Never culled by its rectangle: the particles reach past it; the mask's clipping still cuts what lies outside.</summary>
    public override void Cull(Rect clipRect, bool validRect)
    {
    }

    public override Texture? MainTexture => Texture;

    protected override bool NeedsRebuild() => true;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var system = SceneObject.GetComponent<ParticleSystem>();
        if (system is null) return;
        var sizeFactor = SizeFactor(system.ScalingMode);
        var uv = new Rect(0, 0, 1, 1);
        foreach (var p in system.Particles)
        {
            var t = p.NormalizedAge;
            var half = p.Size * Mathf.Lerp(1f, system.EndSizeFactor, t) * sizeFactor * 0.5f;
            var color = Color.Lerp(system.StartColor, system.EndColor, t) * Color;
            vh.AddRect(Rect.MinMax(p.Position.X - half, p.Position.Y - half, p.Position.X + half, p.Position.Y + half), uv, color);
        }
    }

    /// <summary>Undoes the part of the drawn scale that the mode leaves out of the particles' size.</summary>
    private float SizeFactor(ParticleSystemScalingMode mode)
    {
        var scale = mode switch
        {
            ParticleSystemScalingMode.Local => Transform.Parent?.LossyScale ?? Vector3.One,
            ParticleSystemScalingMode.Shape => Transform.LossyScale,
            _ => Vector3.One,
        };
        var s = (MathF.Abs(scale.X) + MathF.Abs(scale.Y)) * 0.5f;
        return s > 1e-6f ? 1f / s : 1f;
    }
}
