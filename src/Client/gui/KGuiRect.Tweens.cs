/*
 * Forwards tween requests from the widget to the tween library, always with m_CachedTran as the
 * subject. The starting methods hand back the new Tween and store nothing here, so a caller who
 * wants to steer one tween alone must keep that reference. The control methods take no Tween; they
 * select by transform and return the library's int result. No starting method stops an earlier
 * tween first, so a caller replacing a running animation calls DOKill beforehand.
 */
using Engine;
using Engine.Tweening;

namespace KGui;

/// <summary>
/// Tween shortcuts: each starts one tween whose target is the widget's own transform, so the control operations
/// below, which act on every tween of that target, reach it.
/// </summary>
public partial class KGuiRect
{
    public Tween DOLocalRotate(Vector3 endValue, float duration, RotateMode mode) => m_CachedTran.TweenLocalRotate(endValue, duration, mode);
    public Tween DOLocalRotateQuaternion(Quaternion endValue, float duration) => m_CachedTran.TweenLocalRotate(endValue, duration);
    /// <summary>
    /// Scale is also written by a KGuiOnButton record with a press scale above 0, which puts back
    /// the scale read at registration. Registered at 1 and then tweened to 1.5, the widget returns
    /// to 1 on the next release or click.
    /// </summary>
    public Tween DOScale(Vector3 endValue, float duration) => m_CachedTran.TweenScale(endValue, duration);
    public Tween DOScale(float endValue, float duration) => m_CachedTran.TweenScale(endValue, duration);
    public Tween DOScaleX(float endValue, float duration) => m_CachedTran.TweenScaleX(endValue, duration);
    public Tween DOScaleY(float endValue, float duration) => m_CachedTran.TweenScaleY(endValue, duration);
    public Tween DOScaleZ(float endValue, float duration) => m_CachedTran.TweenScaleZ(endValue, duration);
    public Tween DOAnchorMax(Vector2 endValue, float duration, bool snapping) => m_CachedTran.TweenAnchorMax(endValue, duration, snapping);
    public Tween DOAnchorMin(Vector2 endValue, float duration, bool snapping) => m_CachedTran.TweenAnchorMin(endValue, duration, snapping);
    public Tween DOAnchorPos(Vector2 endValue, float duration, bool snapping) => m_CachedTran.TweenAnchorPos(endValue, duration, snapping);
    public Tween DOAnchorPos3D(Vector3 endValue, float duration, bool snapping) => m_CachedTran.TweenAnchorPos3D(endValue, duration, snapping);
    /// <summary>
    /// The X and Y variants start separate tweens, so both axes can run with different durations,
    /// yet DOPause or DOKill on the widget reaches the two together.
    /// </summary>
    public Tween DOAnchorPosX(float endValue, float duration, bool snapping) => m_CachedTran.TweenAnchorPosX(endValue, duration, snapping);
    public Tween DOAnchorPosY(float endValue, float duration, bool snapping) => m_CachedTran.TweenAnchorPosY(endValue, duration, snapping);

    public Tween DOJumpAnchorPos(Vector2 endValue, float jumpPower, int numJumps, float duration, bool snapping) =>
        m_CachedTran.TweenJumpAnchorPos(endValue, jumpPower, numJumps, duration, snapping);

    public Tween DOPivot(Vector2 endValue, float duration) => m_CachedTran.TweenPivot(endValue, duration);
    public Tween DOPivotX(float endValue, float duration) => m_CachedTran.TweenPivotX(endValue, duration);
    public Tween DOPivotY(float endValue, float duration) => m_CachedTran.TweenPivotY(endValue, duration);

    public Tween DOPunchAnchorPos(Vector2 punch, float duration, int vibrato, float elasticity, bool snapping) =>
        m_CachedTran.TweenPunchAnchorPos(punch, duration, vibrato, elasticity, snapping);

    public Tween DOShakeAnchorPos(float duration, float strength, int vibrato, float randomness, bool snapping, bool fadeOut) =>
        m_CachedTran.TweenShakeAnchorPos(duration, strength, vibrato, randomness, snapping, fadeOut);

    /// <summary>
    /// Takes a strength for each axis, where the float overload passes a single figure.
    /// </summary>
    public Tween DOShakeAnchorPos(float duration, Vector2 strength, int vibrato, float randomness, bool snapping, bool fadeOut) =>
        m_CachedTran.TweenShakeAnchorPos(duration, strength, vibrato, randomness, snapping, fadeOut);

    public Tween DOSizeDelta(Vector2 endValue, float duration, bool snapping) => m_CachedTran.TweenSizeDelta(endValue, duration, snapping);

    /// <summary>Moves the widget's world position, as the scripts have always used it.</summary>
    public Tween DOLocalMove(Vector3 endValue, float duration, bool snapping) => m_CachedTran.TweenMove(endValue, duration, snapping);

    /// <summary>
    /// Matching is by transform, so a tween started elsewhere on this same transform is hit as
    /// well, while tweens of child widgets, which target their own transforms, are not.
    /// </summary>
    public int DOKill() => Tweens.Kill(m_CachedTran);
    public int DOFlip() => Tweens.Flip(m_CachedTran);
    /// <summary>
    /// The one position is applied to every tween of the transform, whatever their individual
    /// durations.
    /// </summary>
    public int DOGoto(float to, bool andPlay) => Tweens.Goto(m_CachedTran, to, andPlay);
    public int DOPause() => Tweens.Pause(m_CachedTran);
    public int DOPlay() => Tweens.Play(m_CachedTran);
    public int DOPlayBackwards() => Tweens.PlayBackwards(m_CachedTran);
    public int DOPlayForward() => Tweens.PlayForward(m_CachedTran);
    /// <summary>
    /// The second argument is fixed to true here and in DORewind, so callers needing the other
    /// setting must call Tweens themselves.
    /// </summary>
    public int DORestart() => Tweens.Restart(m_CachedTran, true);
    public int DORewind() => Tweens.Rewind(m_CachedTran, true);
    public int DOTogglePause() => Tweens.TogglePause(m_CachedTran);

    /// <summary>Hands the named GUI tween definition to <see cref="TweenerOperator.Start"/>; <paramref name="finishCall"/> is never called.</summary>
    public void Tweener(string tweenerName, Action? finishCall) =>
        TweenerOperator.Start(m_CachedTran, KGuiManager.GetTweener(tweenerName));
}
