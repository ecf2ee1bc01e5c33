/*
 * Forwards to the engine of whichever world is current at the call; a new tween registers itself
 * there on construction, so it runs from the next update without a start call.
 */
namespace Engine.Tweening;

/// <summary>
/// Number tweens, sequences and the per-target operations, in the current world's tween engine.
/// </summary>
public static class Tweens
{
    private static TweenEngine Engine => TweenEngine.Current;

    /// <summary>
    /// No target is set here, so the per-target operations miss the tween until the caller sets
    /// Target. Rounding applies to the scaled change: from 0 to 5, half way gives 2.5 and writes 3.
    /// </summary>
    public static Tween To(Func<int> getter, Action<int> setter, int end, float duration) =>
        new AccessorTween<int, IntMath>(Engine, getter, setter, end, duration);

    public static Tween To(Func<long> getter, Action<long> setter, long end, float duration) =>
        new AccessorTween<long, LongMath>(Engine, getter, setter, end, duration);

    /// <summary>
    /// Snapping rounds only what is written, the end included: a tween to 2.4 finishes by writing
    /// 2.
    /// </summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration, bool snapping = false) =>
        new AccessorTween<float, FloatMath>(Engine, getter, setter, end, duration) { Snapping = snapping };

    public static Tween To(Func<double> getter, Action<double> setter, double end, float duration) =>
        new AccessorTween<double, DoubleMath>(Engine, getter, setter, end, duration);

    /// <summary>An empty sequence; append tweens to it before it starts.</summary>
    public static Sequence Sequence() => new(Engine);

    public static int Kill(object target, bool complete = false) => Engine.Kill(target, complete);
    public static int Pause(object target) => Engine.Pause(target);
    public static int Play(object target) => Engine.Play(target);
    public static int PlayForward(object target) => Engine.PlayForward(target);
    /// <summary>
    /// A tween that gets back to 0 pauses but stays active, so PlayForward can run it again.
    /// </summary>
    public static int PlayBackwards(object target) => Engine.PlayBackwards(target);
    public static int TogglePause(object target) => Engine.TogglePause(target);
    public static int Flip(object target) => Engine.Flip(target);
    public static int Restart(object target, bool includeDelay = true) => Engine.Restart(target, includeDelay);
    public static int Rewind(object target, bool includeDelay = true) => Engine.Rewind(target, includeDelay);
    /// <summary>
    /// Time is clamped to all loops: 10 on two 3-second loops lands on 6 and completes the tween.
    /// </summary>
    public static int Goto(object target, float time, bool andPlay = false) => Engine.Goto(target, time, andPlay);
}
