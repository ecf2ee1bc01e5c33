/*
 * Binds the shared path logic of KTweenerPathBase to the world position; the start that is read,
 * the restore and the tween must all stay in this one space to agree with each other.
 */
using Engine;
using Engine.Tweening;

namespace KTween;

/// <summary>Moves the world position through points, from where the object stands.</summary>
public sealed class KTweenerPath : KTweenerPathBase
{
    public override KTweenerType TweenerType => KTweenerType.Path;

    protected override Vector3 PositionOf(Transform target) => target.Position;

    protected override void Place(Transform target, Vector3 position) => target.Position = position;

    protected override Tween Move(Transform target, Vector3[] points, float duration, Engine.Tweening.PathType type, Engine.Tweening.PathMode mode, int resolution) =>
        target.TweenPath(points, duration, type, mode, resolution);
}
