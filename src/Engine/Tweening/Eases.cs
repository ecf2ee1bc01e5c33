/*
 * Turns the elapsed fraction of a play into an eased fraction, either by a named ease or by
 * sampling an animation curve. The named eases share a few private shapes: the "in" forms of
 * elastic and bounce, and the "out" form of back, are mirrors taken as 1 - f(1 - t), and most
 * "in-out" forms join two half-size copies at t = 0.5. The code keeps no state, so a result
 * depends only on the arguments. Back and elastic eases leave the range 0 to 1 on the way, so
 * callers must cope with fractions outside it. An ease with no arm of its own falls to the
 * quadratic ease-out.
 */
namespace Engine.Tweening;

/// <summary>The ease functions: each maps the elapsed fraction of a play (0 to 1) to the eased fraction.</summary>
public static class Eases
{
    /// <summary>How far back the back eases reach before going forward.</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>The number of flashes of the flash eases (even, so that the middle falls between two flashes).</summary>
    public const int FlashCount = 4;

    private const float HalfPi = MathF.PI / 2f;
    /// <summary>
    /// The length of one elastic swing as a fraction of the play, so a little over three swings fit
    /// into it.
    /// </summary>
    private const float ElasticPeriod = 0.3f;

    /// <summary>The eased fraction of <paramref name="t"/> under <paramref name="ease"/>.</summary>
    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear or Ease.Custom => t,
        Ease.InSine => 1f - MathF.Cos(t * HalfPi),
        Ease.OutSine => MathF.Sin(t * HalfPi),
        Ease.InOutSine => -0.5f * (MathF.Cos(MathF.PI * t) - 1f),
        Ease.InQuad => t * t,
        Ease.InOutQuad => InOut(t, 2),
        Ease.InCubic => t * t * t,
        Ease.OutCubic => 1f - Power(1f - t, 3),
        Ease.InOutCubic => InOut(t, 3),
        Ease.InQuart => Power(t, 4),
        Ease.OutQuart => 1f - Power(1f - t, 4),
        Ease.InOutQuart => InOut(t, 4),
        Ease.InQuint => Power(t, 5),
        Ease.OutQuint => 1f - Power(1f - t, 5),
        Ease.InOutQuint => InOut(t, 5),
        Ease.InExpo => t <= 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f)),
        Ease.OutExpo => t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t),
        Ease.InOutExpo => InOutExpo(t),
        Ease.InCirc => 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t)),
        Ease.OutCirc => MathF.Sqrt(MathF.Max(0f, 1f - (t - 1f) * (t - 1f))),
        Ease.InOutCirc => t < 0.5f
            ? 0.5f * (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t)))
            : 0.5f * (MathF.Sqrt(MathF.Max(0f, 1f - (2f * t - 2f) * (2f * t - 2f))) + 1f),
        Ease.InElastic => 1f - OutElastic(1f - t),
        Ease.OutElastic => OutElastic(t),
        Ease.InOutElastic => t < 0.5f ? 0.5f * (1f - OutElastic(1f - 2f * t)) : 0.5f * (1f + OutElastic(2f * t - 1f)),
        Ease.InBack => t * t * ((BackOvershoot + 1f) * t - BackOvershoot),
        Ease.OutBack => 1f - InBack(1f - t),
        Ease.InOutBack => t < 0.5f ? 0.5f * InBack(2f * t, BackOvershoot * 1.525f) : 1f - 0.5f * InBack(2f - 2f * t, BackOvershoot * 1.525f),
        Ease.InBounce => 1f - OutBounce(1f - t),
        Ease.OutBounce => OutBounce(t),
        Ease.InOutBounce => t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * (1f + OutBounce(2f * t - 1f)),
        Ease.Flash => Flash(t, t),
        Ease.InFlash => Flash(t, t * t),
        Ease.OutFlash => Flash(t, 1f - (1f - t) * (1f - t)),
        Ease.InOutFlash => Flash(t, InOut(t, 2)),
        Ease.Zero => t <= 0f ? 0f : 1f,
        _ => 1f - (1f - t) * (1f - t),
    };

    /// <summary>The eased fraction read from a curve: the curve is sampled at the fraction times its last key's time.</summary>
    public static float Evaluate(AnimationCurve curve, float t) =>
        curve.Length == 0 ? t : curve.Evaluate(t * curve.Keys[^1].Time);

    /// <summary>
    /// Multiplies x by itself n times, for whole exponents only; n = 0 gives 1.
    /// </summary>
    private static float Power(float x, int n)
    {
        var result = 1f;
        for (var i = 0; i < n; i++) result *= x;
        return result;
    }

    /// <summary>
    /// Eases in up to the middle and mirrors that half after it. With n = 2, t = 0.25 gives 0.5 *
    /// 0.25 = 0.125 and t = 0.75 gives 1 - 0.125 = 0.875; both branches give 0.5 at the middle.
    /// </summary>
    private static float InOut(float t, int n) =>
        t < 0.5f ? 0.5f * Power(2f * t, n) : 1f - 0.5f * Power(2f - 2f * t, n);

    private static float InOutExpo(float t)
    {
        // The exponential never reaches its limits: at t = 0 the formula would give about 0.0005
        // and at t = 1 about 0.9995, so both ends are returned exactly.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
    }

    private static float OutElastic(float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        // A quarter period of shift starts the sine at -1, so the curve leaves from 0. It then
        // swings around 1 while the power of two damps it: t = 0.15 gives about 1.35.
        const float shift = ElasticPeriod / 4f;
        return MathF.Pow(2f, -10f * t) * MathF.Sin((t - shift) * (2f * MathF.PI) / ElasticPeriod) + 1f;
    }

    /// <summary>
    /// Negative while t is below overshoot / (overshoot + 1), about 0.63 by default, and exactly 1
    /// at t = 1. At t = 0.5 it gives about -0.088.
    /// </summary>
    private static float InBack(float t, float overshoot = BackOvershoot) => t * t * ((overshoot + 1f) * t - overshoot);

    private static float OutBounce(float t)
    {
        // Here n is d squared, so the first arc reaches 1 at t = 1/d. Each later arc is moved to
        // its own centre and raised so that it too peaks at 1: t = 0.5 falls in the second and
        // gives 0.0156 + 0.75 = 0.7656.
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>Progress <paramref name="progress"/> that blinks off <see cref="FlashCount"/> times on its way.</summary>
    private static float Flash(float t, float progress)
    {
        // The sine is zero at each quarter of the play and peaks midway between, so the result
        // drops to 0 at t = 1/8, 3/8, 5/8 and 7/8. The end is returned as 1 because a float sine
        // of a multiple of pi is not exactly zero.
        var blink = MathF.Abs(MathF.Sin(MathF.PI * FlashCount * t));
        return t >= 1f ? 1f : progress * (1f - blink);
    }
}
