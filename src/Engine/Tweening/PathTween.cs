/*
 * Moves a transform through a list of points and, unless the mode is Ignore, turns it towards its
 * direction of travel. The constructor only stores the settings; Begin builds the path from the
 * position the transform has at that moment, and Apply then samples it at the eased fraction. The
 * local flag picks the local or world properties for reading and writing alike, so the points must
 * be in that same space.
 */
namespace Engine.Tweening;

/// <summary>A tween of a transform's position (world or local) along a path, turning it to face along the way.</summary>
public sealed class PathTween : Tween
{
    private readonly Transform transform;
    private readonly Vector3[] points;
    private readonly PathType type;
    private readonly int resolution;
    private readonly bool local;
    private readonly float duration;
    /// <summary>
    /// Null until Begin has run; Apply depends on that order.
    /// </summary>
    private TweenPath? path;

    public PathTween(Transform transform, IReadOnlyList<Vector3> points, float duration, PathType type, PathMode mode, int resolution, bool local)
        : base(TweenEngine.Of(transform.SceneObject.World))
    {
        if (points.Count == 0) throw new ArgumentException("a path needs at least one point", nameof(points));
        this.transform = transform;
        // Copied, so later changes to the caller's list do not alter the path.
        this.points = [.. points];
        this.duration = MathF.Max(0f, duration);
        this.type = type;
        this.resolution = resolution;
        this.local = local;
        Mode = mode;
        Target = transform;
    }

    public PathMode Mode { get; }

    /// <summary>The path, known once the tween has read its start position.</summary>
    public TweenPath? Path => path;

    public override float LoopDuration => duration;

    protected override void Begin() => path = new TweenPath(local ? transform.LocalPosition : transform.Position, points, type, resolution);

    protected override void Apply(float easedFraction, int loop)
    {
        var position = path!.PointAt(easedFraction, out var direction);
        if (local) transform.LocalPosition = position;
        else transform.Position = position;
        // Without a usable direction there is no heading to face, so the rotation is left as it
        // was. The limit is on the squared length, which means a length of 1e-5.
        if (Mode == PathMode.Ignore || direction.SqrMagnitude < 1e-10f) return;
        var rotation = Facing(Mode, direction);
        if (local) transform.LocalRotation = rotation;
        else transform.Rotation = rotation;
    }

    protected override bool CanWrite() => transform.IsAlive && base.CanWrite();

    /// <summary>The rotation that faces <paramref name="direction"/> in the manner of <paramref name="mode"/>.</summary>
    public static Quaternion Facing(PathMode mode, Vector3 direction)
    {
        // Measured from +Z towards +X: direction (1, 0, 0) gives 90 degrees. The default arm reads
        // Y as the sine of the climb, which needs a direction of unit length; the clamp keeps
        // rounding just past 1 from making Asin return NaN.
        var yaw = MathF.Atan2(direction.X, direction.Z) * Mathf.Rad2Deg;
        return mode switch
        {
            PathMode.TopDown2D => Quaternion.Euler(0f, yaw, 0f),
            PathMode.SideScroller2D => Quaternion.Euler(0f, 0f, MathF.Atan2(direction.Y, direction.X) * Mathf.Rad2Deg),
            _ => Quaternion.Euler(-MathF.Asin(Mathf.Clamp(direction.Y, -1f, 1f)) * Mathf.Rad2Deg, yaw, 0f),
        };
    }
}
