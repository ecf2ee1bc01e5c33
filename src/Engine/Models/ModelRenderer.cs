using Engine.Assets;
using Engine.Rendering;

namespace Engine.Models;

/// <summary>
/// Shows a <see cref="Models.Model"/> at its object, posed by the <see cref="Animation"/> on the same object when
/// there is one. Cameras draw it when its layer is on their culling mask; under a canvas it draws with the canvas.
/// </summary>
[TemplateComponent]
public sealed class ModelRenderer : Behaviour
{
    /// <summary>Largest side of the texture a canvas shows the model through.</summary>
    private const int MaxCanvasViewSize = 2048;

    public Model? Model { get; set; }

    /// <summary>Multiplies the model's colours.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The clip and time the model is posed at: the playing clip of its animation, or its rest pose.</summary>
    public (string Clip, float Time)? Pose =>
        GetComponent<Animation>()?.Current is { } state ? (state.Name, state.SampleTime) : null;

    private RenderTexture? canvasView;

    /// <summary>The texture this model is drawn into when a canvas shows it, made again when the size changes.</summary>
    internal RenderTexture CanvasView(int width, int height)
    {
        width = Math.Clamp(width, 1, MaxCanvasViewSize);
        height = Math.Clamp(height, 1, MaxCanvasViewSize);
        if (canvasView is { IsAlive: true } view && view.Width == width && view.Height == height) return view;
        canvasView?.Release();
        return canvasView = new RenderTexture(width, height, name: $"{Name} view") { Owner = this };
    }

    protected override void OnEnabled() => ModelScene.Current.Add(this);
    protected override void OnDisabled() => ModelScene.Current.Remove(this);
}
