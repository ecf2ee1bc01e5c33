/*
 * Turns a transform by Euler angles, which are a target in the two Fast modes and an amount to add
 * in the others. Begin records the starting rotation and works out the change in degrees for the
 * mode; Apply computes each rotation afresh from those values, so errors do not build up from
 * frame to frame. The local flag selects the same property for reading and writing.
 */
namespace Engine.Tweening;

/// <summary>A tween of a transform's rotation (world or local) to Euler angles, in one of the rotate modes.</summary>
public sealed class RotationTween : Tween
{
    private readonly Transform transform;
    private readonly Vector3 endAngles;
    private readonly bool local;
    private readonly float duration;
    private Quaternion startRotation;
    private Quaternion endRotation;
    private Vector3 startAngles;
    /// <summary>
    /// In degrees per axis, and not wrapped, so turns beyond 360 survive except in Fast mode.
    /// </summary>
    private Vector3 change;

    public RotationTween(Transform transform, Vector3 endAngles, float duration, RotateMode mode, bool local)
        : base(TweenEngine.Of(transform.SceneObject.World))
    {
        this.transform = transform;
        this.endAngles = endAngles;
        this.duration = MathF.Max(0f, duration);
        this.local = local;
        Mode = mode;
        Target = transform;
    }

    public RotateMode Mode { get; }

    public override float LoopDuration => duration;

    protected override void Begin()
    {
        startRotation = local ? transform.LocalRotation : transform.Rotation;
        startAngles = startRotation.EulerAngles;
        endRotation = Quaternion.Euler(endAngles);
        // From 350 to 10 degrees, Fast turns +20 by the short way, while FastBeyond360 takes the
        // plain difference of -340.
        change = Mode switch
        {
            RotateMode.Fast => new Vector3(DeltaAngle(startAngles.X, endAngles.X), DeltaAngle(startAngles.Y, endAngles.Y), DeltaAngle(startAngles.Z, endAngles.Z)),
            RotateMode.FastBeyond360 => endAngles - startAngles,
            _ => endAngles,
        };
    }

    protected override void Apply(float easedFraction, int loop)
    {
        // Fast leaves Slerp for Euler angles when an ease overshoots 0 to 1, so the turn carries
        // on past its ends. In the adding modes the side matters: the change on the left turns
        // about the outer axes, on the right about the object's own.
        var rotation = Mode switch
        {
            RotateMode.Fast when easedFraction is >= 0f and <= 1f => Quaternion.Slerp(startRotation, endRotation, easedFraction),
            RotateMode.Fast or RotateMode.FastBeyond360 => Quaternion.Euler(startAngles + change * easedFraction),
            RotateMode.WorldAxisAdd => Quaternion.Euler(change * easedFraction) * startRotation,
            _ => startRotation * Quaternion.Euler(change * easedFraction),
        };
        if (local) transform.LocalRotation = rotation;
        else transform.Rotation = rotation;
    }

    protected override bool CanWrite() => transform.IsAlive && base.CanWrite();

    /// <summary>The shortest signed difference from <paramref name="from"/> to <paramref name="to"/>, in degrees.</summary>
    private static float DeltaAngle(float from, float to)
    {
        // The remainder keeps its sign and lies between -360 and 360, so one correction is enough:
        // 10 to 350 gives 340, then -20. Exactly opposite angles give +180.
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }
}
