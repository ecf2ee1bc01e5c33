/*
 * Builds tweens that move, turn and scale a transform. Position, scale and quaternion rotation go
 * through PropertyTween with a getter, a setter and a matching math type, while Euler rotation and
 * paths use RotationTween and PathTween, where a local flag chooses the space. Each call returns a
 * new tween, and no state is held here.
 */
namespace Engine.Tweening;

/// <summary>Tweens of a transform's position, rotation and scale. Each tween's target is the transform.</summary>
public static class TransformTweens
{
    /// <summary>
    /// The end is a world position, so if a parent moves meanwhile the object still heads for the
    /// same point in the world.
    /// </summary>
    public static Tween TweenMove(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        new PropertyTween<Transform, Vector3, Vector3Math>(t, static x => x.Position, static (x, v) => x.Position = v, end, duration) { Snapping = snapping };

    /// <summary>
    /// The end is relative to the parent, so the object is carried along when the parent moves.
    /// </summary>
    public static Tween TweenLocalMove(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        new PropertyTween<Transform, Vector3, Vector3Math>(t, static x => x.LocalPosition, static (x, v) => x.LocalPosition = v, end, duration) { Snapping = snapping };

    /// <summary>
    /// Writes all three axes on each update and so overrides a single-axis scale tween that wrote
    /// before it.
    /// </summary>
    public static Tween TweenScale(this Transform t, Vector3 end, float duration) =>
        new PropertyTween<Transform, Vector3, Vector3Math>(t, static x => x.LocalScale, static (x, v) => x.LocalScale = v, end, duration);

    /// <summary>Scales all three axes to <paramref name="end"/>.</summary>
    public static Tween TweenScale(this Transform t, float end, float duration) => t.TweenScale(new Vector3(end, end, end), duration);

    /// <summary>
    /// Only X is replaced, in the scale as it stands when written; Y and Z keep whatever other code
    /// gives them.
    /// </summary>
    public static Tween TweenScaleX(this Transform t, float end, float duration) =>
        new PropertyTween<Transform, float, FloatMath>(t, static x => x.LocalScale.X, static (x, v) => x.LocalScale = x.LocalScale with { X = v }, end, duration);

    /// <summary>
    /// Can run beside the X and Z tweens, since the setter reads those axes afresh on each write.
    /// </summary>
    public static Tween TweenScaleY(this Transform t, float end, float duration) =>
        new PropertyTween<Transform, float, FloatMath>(t, static x => x.LocalScale.Y, static (x, v) => x.LocalScale = x.LocalScale with { Y = v }, end, duration);

    public static Tween TweenScaleZ(this Transform t, float end, float duration) =>
        new PropertyTween<Transform, float, FloatMath>(t, static x => x.LocalScale.Z, static (x, v) => x.LocalScale = x.LocalScale with { Z = v }, end, duration);

    /// <summary>Rotates in world space to the Euler angles <paramref name="end"/>.</summary>
    public static Tween TweenRotate(this Transform t, Vector3 end, float duration, RotateMode mode = RotateMode.Fast) =>
        new RotationTween(t, end, duration, mode, local: false);

    /// <summary>Rotates in local space to the Euler angles <paramref name="end"/>.</summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 end, float duration, RotateMode mode = RotateMode.Fast) =>
        new RotationTween(t, end, duration, mode, local: true);

    /// <summary>
    /// Takes no rotate mode, because a quaternion names an orientation and cannot express extra
    /// full turns; use the Euler overload with FastBeyond360 for those.
    /// </summary>
    public static Tween TweenLocalRotate(this Transform t, Quaternion end, float duration) =>
        new PropertyTween<Transform, Quaternion, QuaternionMath>(t, static x => x.LocalRotation, static (x, v) => x.LocalRotation = v, end, duration);

    /// <summary>Moves the world position from where it stands through <paramref name="points"/>.</summary>
    public static Tween TweenPath(this Transform t, IReadOnlyList<Vector3> points, float duration,
        PathType type = PathType.Linear, PathMode mode = PathMode.Full3D, int resolution = 10) =>
        new PathTween(t, points, duration, type, mode, resolution, local: false);

    /// <summary>Moves the local position from where it stands through <paramref name="points"/>.</summary>
    public static Tween TweenLocalPath(this Transform t, IReadOnlyList<Vector3> points, float duration,
        PathType type = PathType.Linear, PathMode mode = PathMode.Full3D, int resolution = 10) =>
        new PathTween(t, points, duration, type, mode, resolution, local: true);
}
