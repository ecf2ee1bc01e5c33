using Engine.UI;

namespace Engine.Tweening;

/// <summary>
/// A tween of a graphic's colour that adds its change frame by frame instead of setting the colour, so that several
/// such tweens on one graphic blend: each moves the colour by its own share towards its end colour.
/// </summary>
public sealed class BlendableColorTween : Tween
{
    private readonly Graphic graphic;
    private readonly Color end;
    private readonly float duration;
    private Color change;
    private float applied;

    public BlendableColorTween(Graphic graphic, Color end, float duration) : base(TweenEngine.Of(graphic.SceneObject.World))
    {
        this.graphic = graphic;
        this.end = end;
        this.duration = MathF.Max(0f, duration);
        Target = graphic;
    }

    public override float LoopDuration => duration;

    protected override void Begin()
    {
        change = ColorMath.Subtract(end, graphic.Color);
        applied = 0f;
    }

    protected override void Apply(float easedFraction, int loop)
    {
        graphic.Color = ColorMath.Add(graphic.Color, change * (easedFraction - applied));
        applied = easedFraction;
    }

    protected override bool CanWrite() => graphic.IsAlive && base.CanWrite();
}
