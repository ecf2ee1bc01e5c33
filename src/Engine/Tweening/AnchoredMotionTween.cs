namespace Engine.Tweening;

/// <summary>
/// A motion of a rectangle's anchored position around the position it had at the start: the start plus an offset
/// that each kind of motion (shake, punch, jump) gives for a moment of the play.
/// </summary>
public abstract class AnchoredMotionTween : Tween
{
    private readonly float duration;

    protected AnchoredMotionTween(RectTransform rect, float duration, bool snapping)
        : base(TweenEngine.Of(rect.SceneObject.World))
    {
        Rect = rect;
        this.duration = MathF.Max(0f, duration);
        Snapping = snapping;
        Target = rect;
    }

    public RectTransform Rect { get; }
    public bool Snapping { get; }

    /// <summary>The anchored position read at the start.</summary>
    public Vector2 StartPosition { get; private set; }

    public override float LoopDuration => duration;

    /// <summary>The offset from the start position at <paramref name="fraction"/> of the play.</summary>
    protected abstract Vector2 OffsetAt(float fraction);

    /// <summary>Prepares the motion once the start position is known.</summary>
    protected virtual void Prepare() { }

    protected sealed override void Begin()
    {
        StartPosition = Rect.AnchoredPosition;
        Prepare();
    }

    protected sealed override void Apply(float easedFraction, int loop)
    {
        var position = StartPosition + OffsetAt(easedFraction);
        Rect.AnchoredPosition = Snapping ? Vector2Math.Snap(position) : position;
    }

    protected override bool CanWrite() => Rect.IsAlive && base.CanWrite();
}

/// <summary>
/// Shakes the anchored position: it jumps between points about <c>vibrato</c> times a second, each on the far side of
/// the last, its direction turned by up to <c>randomness</c> degrees at random; the strength per axis bounds every
/// offset, and with fading the points close in towards the end. It ends where it began.
/// </summary>
public sealed class ShakeTween : AnchoredMotionTween
{
    private readonly Vector2 strength;
    private readonly int vibrato;
    private readonly float randomness;
    private readonly bool fadeOut;
    private Vector2[] points = [];

    public ShakeTween(RectTransform rect, float duration, Vector2 strength, int vibrato, float randomness, bool snapping, bool fadeOut)
        : base(rect, duration, snapping)
    {
        this.strength = new Vector2(MathF.Abs(strength.X), MathF.Abs(strength.Y));
        this.vibrato = Math.Max(1, vibrato);
        this.randomness = Mathf.Clamp(randomness, 0f, 180f);
        this.fadeOut = fadeOut;
    }

    protected override void Prepare()
    {
        var count = Math.Max(2, (int)MathF.Round(vibrato * LoopDuration));
        points = new Vector2[count + 1];
        var random = Engine.Random;
        var angle = (float)(random.NextDouble() * 360.0);
        for (var i = 0; i < count; i++)
        {
            var reach = fadeOut ? 1f - (float)i / count : 1f;
            var radians = angle * Mathf.Deg2Rad;
            points[i] = new Vector2(MathF.Cos(radians) * strength.X, MathF.Sin(radians) * strength.Y) * reach;
            angle += 180f + (float)((random.NextDouble() * 2.0 - 1.0) * randomness);
        }
        points[count] = Vector2.Zero;
    }

    protected override Vector2 OffsetAt(float fraction)
    {
        var f = Mathf.Clamp01(fraction) * points.Length;
        var i = Math.Min((int)f, points.Length - 1);
        var from = i == 0 ? Vector2.Zero : points[i - 1];
        return Vector2.LerpUnclamped(from, points[i], f - i);
    }
}

/// <summary>
/// Punches the anchored position: it swings out by the punch and back, <c>vibrato</c> half-swings dying away over the
/// play; each swing back reaches <c>elasticity</c> (0 to 1) of the way past the start. It ends where it began.
/// </summary>
public sealed class PunchTween(RectTransform rect, Vector2 punch, float duration, int vibrato, float elasticity, bool snapping)
    : AnchoredMotionTween(rect, duration, snapping)
{
    private readonly int halfSwings = Math.Max(1, vibrato);
    private readonly float elasticity = Mathf.Clamp01(elasticity);

    protected override Vector2 OffsetAt(float fraction)
    {
        var t = Mathf.Clamp01(fraction);
        var wave = MathF.Sin(MathF.PI * halfSwings * t);
        if (wave < 0f) wave *= elasticity;
        return punch * (wave * (1f - t));
    }
}

/// <summary>Jumps the anchored position to an end position in <c>jumps</c> arcs of height <c>power</c>.</summary>
public sealed class JumpTween(RectTransform rect, Vector2 end, float power, int jumps, float duration, bool snapping)
    : AnchoredMotionTween(rect, duration, snapping)
{
    private readonly int jumps = Math.Max(1, jumps);

    protected override Vector2 OffsetAt(float fraction)
    {
        var progress = fraction * jumps;
        var within = progress - MathF.Floor(progress);
        if (fraction >= 1f) within = 0f;
        return (end - StartPosition) * fraction + new Vector2(0f, power * 4f * within * (1f - within));
    }
}
