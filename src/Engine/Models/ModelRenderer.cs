using Engine.Assets;

namespace Engine.Models;

/// <summary>
/// Shows a <see cref="Models.Model"/> at its object, posed by the <see cref="Animation"/> on the same object when
/// there is one. Cameras draw it when its layer is on their culling mask; under a canvas it draws with the canvas.
/// </summary>
[TemplateComponent]
public sealed class ModelRenderer : Behaviour
{
    public Model? Model { get; set; }

    /// <summary>Multiplies the model's colours.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The clip and time the model is posed at: the playing clip of its animation, or its rest pose.</summary>
    public (string Clip, float Time)? Pose =>
        GetComponent<Animation>()?.Current is { } state ? (state.Name, state.SampleTime) : null;

    protected override void OnEnabled() => ModelScene.Current.Add(this);
    protected override void OnDisabled() => ModelScene.Current.Remove(this);
}
