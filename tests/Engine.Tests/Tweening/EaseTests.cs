/*
 * Checks the easing functions on their own and then as tweens use them. Table and the flash test
 * call Eases.Evaluate directly, while the others set Ease and Curve on a tween and look at the
 * result. A curve with keys wins over the ease, and setting the ease removes the curve, so the
 * order of the two assignments matters.
 */
using Engine.Tweening;
namespace Engine.Tests.Tweening;

public class EaseTests : TweenTestBase
{
    /// <summary>
    /// The columns are the results at times 0, 0.5 and 1. Each In value and its Out partner add up
    /// to 1 in the middle, as 0.25 and 0.75 do for Quad, and the InOut eases pass through 0.5. Zero
    /// is already at 1 by the middle. Unset and numbers outside the enum, such as 38 and -3, behave
    /// like OutQuad, while Custom gives the linear middle.
    /// </summary>
    public static TheoryData<Ease, double, double, double> Table => new()
    {
        { Ease.Linear, 0, 0.5, 1 },
        { Ease.InSine, 0, 0.292893, 1 },
        { Ease.OutSine, 0, 0.707107, 1 },
        { Ease.InOutSine, 0, 0.5, 1 },
        { Ease.InQuad, 0, 0.25, 1 },
        { Ease.OutQuad, 0, 0.75, 1 },
        { Ease.InOutQuad, 0, 0.5, 1 },
        { Ease.InCubic, 0, 0.125, 1 },
        { Ease.OutCubic, 0, 0.875, 1 },
        { Ease.InOutCubic, 0, 0.5, 1 },
        { Ease.InQuart, 0, 0.0625, 1 },
        { Ease.OutQuart, 0, 0.9375, 1 },
        { Ease.InOutQuart, 0, 0.5, 1 },
        { Ease.InQuint, 0, 0.03125, 1 },
        { Ease.OutQuint, 0, 0.96875, 1 },
        { Ease.InOutQuint, 0, 0.5, 1 },
        { Ease.InExpo, 0, 0.03125, 1 },
        { Ease.OutExpo, 0, 0.96875, 1 },
        { Ease.InOutExpo, 0, 0.5, 1 },
        { Ease.InCirc, 0, 0.133975, 1 },
        { Ease.OutCirc, 0, 0.866025, 1 },
        { Ease.InOutCirc, 0, 0.5, 1 },
        { Ease.InElastic, 0, -0.015625, 1 },
        { Ease.OutElastic, 0, 1.015625, 1 },
        { Ease.InOutElastic, 0, 0.5, 1 },
        { Ease.InBack, 0, -0.087698, 1 },
        { Ease.OutBack, 0, 1.087698, 1 },
        { Ease.InOutBack, 0, 0.5, 1 },
        { Ease.InBounce, 0, 0.234375, 1 },
        { Ease.OutBounce, 0, 0.765625, 1 },
        { Ease.InOutBounce, 0, 0.5, 1 },
        { Ease.Flash, 0, 0.5, 1 },
        { Ease.InFlash, 0, 0.25, 1 },
        { Ease.OutFlash, 0, 0.75, 1 },
        { Ease.InOutFlash, 0, 0.5, 1 },
        { Ease.Zero, 0, 1, 1 },
        { Ease.Custom, 0, 0.5, 1 },
        { Ease.Unset, 0, 0.75, 1 },
        { (Ease)38, 0, 0.75, 1 },
        { (Ease)(-3), 0, 0.75, 1 },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Every_ease_starts_at_zero_and_ends_at_one_with_its_own_middle(Ease ease, double atStart, double atMiddle, double atEnd)
    {
        // Four decimals are strict enough to need exact ends: the plain exponential 2^(10(t - 1))
        // gives 0.00098 at time 0, which would fail.
        Assert.Equal(atStart, Eases.Evaluate(ease, 0f), 4);
        Assert.Equal(atMiddle, Eases.Evaluate(ease, 0.5f), 4);
        Assert.Equal(atEnd, Eases.Evaluate(ease, 1f), 4);
    }

    [Fact]
    public void Flash_eases_blink_off_between_flashes()
    {
        // The points are derived from FlashCount, so they move with it. One such interval in, the
        // value is back at zero; two in, it is lit again.
        var betweenFlashes = 1f / (2 * Eases.FlashCount);
        Assert.Equal(0, Eases.Evaluate(Ease.Flash, betweenFlashes), 5);
        Assert.True(Eases.Evaluate(Ease.Flash, 2 * betweenFlashes) > 0.2f);
    }

    [Fact]
    public void A_tween_eases_its_value_and_a_curve_replaces_the_ease_while_it_has_keys()
    {
        var eased = new Box();
        eased.TweenTo(100f, 1f).Ease = Ease.InQuad;
        var curved = new Box();
        var byCurve = curved.TweenTo(100f, 1f);
        byCurve.Ease = Ease.InQuad;
        // The curve's keys span 2 s but the tween lasts 1 s. Halfway, the curve is read at the
        // middle of its own span and gives 0.5, so 50; reading it at time 0.5 would give 0.25, the
        // same 25 as InQuad.
        byCurve.Curve = AnimationCurve.Linear(0f, 0f, 2f, 1f);
        var emptyCurve = new Box();
        var byEase = emptyCurve.TweenTo(100f, 1f);
        byEase.Ease = Ease.InQuad;
        // A curve without keys is passed over, and InQuad gives 0.5 squared times 100, so 25.
        byEase.Curve = new AnimationCurve();

        Step(0.5f);

        Assert.Equal(25, eased.Value, 3);
        Assert.Equal(50, curved.Value, 3);
        Assert.Equal(25, emptyCurve.Value, 3);
    }

    [Fact]
    public void Setting_the_ease_drops_the_curve()
    {
        var tween = new Box().TweenTo(1f, 1f);
        tween.Curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        tween.Ease = Ease.OutBack;
        Assert.Null(tween.Curve);
    }
}
