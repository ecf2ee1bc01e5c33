/*
 * Binds the shared path logic of KTweenerPathBase to the local position: reading the start,
 * restoring it and building the tween must all use this same space, or a restore would misplace
 * the object.
 */
using Engine;
using Engine.Tweening;

namespace KTween;

/// <summary>Moves the local position through points, from where the object stands.</summary>
public sealed class KTweenerLocalPath : KTweenerPathBase
{
    public override KTweenerType TweenerType => KTweenerType.LocalPath;

    protected override Vector3 PositionOf(Transform target) => target.LocalPosition;

    protected override void Place(Transform target, Vector3 position) => target.LocalPosition = position;

    protected override Tween Move(Transform target, Vector3[] points, float duration, Engine.Tweening.PathType type, Engine.Tweening.PathMode mode, int resolution) =>
        target.TweenLocalPath(points, duration, type, mode, resolution);
}
