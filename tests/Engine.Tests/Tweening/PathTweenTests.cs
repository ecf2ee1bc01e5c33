/*
 * Checks paths for moving objects: the geometry of TweenPath, the rotations from PathTween.Facing,
 * and the tweens on a transform that combine them. The geometry and facing tests call those types
 * directly, with no time involved. The tween tests use the base class's Step and compare the local
 * pose afterwards.
 */
using Engine.Tweening;
namespace Engine.Tests.Tweening;

public class PathTweenTests : TweenTestBase
{
    /// <summary>
    /// Compares the distance between the points, not each axis, and names both points on failure.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).Magnitude < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.25f, 5f, 0f)]
    [InlineData(0.5f, 10f, 0f)]
    [InlineData(0.75f, 10f, 5f)]
    [InlineData(1f, 10f, 10f)]
    public void A_linear_path_is_walked_at_an_even_speed(float fraction, float x, float y)
    {
        var path = new TweenPath(Vector3.Zero, [new Vector3(10f, 0f, 0f), new Vector3(10f, 10f, 0f)], PathType.Linear, 10);
        // Two legs of 10 make 20, and fractions are measured along that length: 0.75 is 15 units,
        // so 5 up the second leg.
        Assert.Equal(20f, path.Length, 4);
        AssertNear(new Vector3(x, y, 0f), path.PointAt(fraction));
    }

    [Fact]
    public void A_smooth_path_passes_through_every_point_and_bends_between_them()
    {
        var points = new[] { new Vector3(10f, 10f, 0f), new Vector3(20f, 0f, 0f) };
        var path = new TweenPath(Vector3.Zero, points, PathType.CatmullRom, resolution: 20);

        // The points are mirrored about X = 10, so half the length falls on the middle one. The
        // wider tolerance leaves room for the curve being sampled in steps.
        AssertNear(new Vector3(10f, 10f, 0f), path.PointAt(0.5f), 0.05f);
        AssertNear(new Vector3(20f, 0f, 0f), path.PointAt(1f));
        Assert.True(path.Length > new TweenPath(Vector3.Zero, points, PathType.Linear, 20).Length);
        var quarter = path.PointAt(0.25f);
        // The straight line to the first point has Y equal to X, so a larger Y lies on the outer
        // side of it.
        Assert.True(quarter.Y > quarter.X, $"the curve bulges outward, got {quarter}");
    }

    [Fact]
    public void The_path_tween_starts_where_the_object_stands_when_it_starts()
    {
        var t = new SceneObject("walker").Transform;
        var tween = t.TweenLocalPath([new Vector3(10f, 0f, 0f)], 1f, mode: PathMode.Ignore);
        tween.Ease = Ease.Linear;
        tween.Delay = 0.5f;
        t.LocalPosition = new Vector3(0f, 4f, 0f);

        // This stops 0.1 s before the delay ends. The move to -10 that follows must still count as
        // the start, because the position is taken when the delay is over.
        Step(0.4f);
        t.LocalPosition = new Vector3(-10f, 0f, 0f);
        Step(0.1f);
        AssertNear(new Vector3(-10f, 0f, 0f), t.LocalPosition);
        Step(0.5f);

        // Half the time at linear ease is halfway from -10 to 10, so 0. With PathMode.Ignore the
        // rotation is left alone.
        AssertNear(Vector3.Zero, t.LocalPosition);
        Assert.Equal(Quaternion.Identity, t.LocalRotation);
    }

    [Theory]
    [InlineData(PathMode.Full3D)]
    [InlineData(PathMode.TopDown2D)]
    public void Facing_modes_turn_the_forward_axis_along_the_path(PathMode mode)
    {
        var direction = new Vector3(1f, 0f, 1f).Normalized;
        AssertNear(direction, PathMode.Full3D == mode
            ? PathTween.Facing(mode, direction) * Vector3.Forward
            : PathTween.Facing(mode, new Vector3(1f, 0.5f, 1f).Normalized) * Vector3.Forward);
    }

    [Fact]
    public void Full_facing_follows_a_climb_and_the_side_view_turns_the_right_axis()
    {
        var climb = new Vector3(0f, 1f, 1f).Normalized;
        AssertNear(climb, PathTween.Facing(PathMode.Full3D, climb) * Vector3.Forward);
        var up = new Vector3(0f, 1f, 0f);
        // In the side view the object's right axis points along the path, so a path straight up
        // turns right into up.
        AssertNear(up, PathTween.Facing(PathMode.SideScroller2D, up) * Vector3.Right);
    }

    [Fact]
    public void A_world_path_moves_in_world_space_under_a_moved_parent()
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(0f, 100f, 0f);
        var child = new SceneObject("child").Transform;
        // Without keeping its world pose the child stands at local zero, which is (0, 100, 0) in
        // the world.
        child.SetParent(parent, keepWorldPose: false);
        child.TweenPath([new Vector3(0f, 100f, 10f)], 1f, mode: PathMode.Full3D);

        Step(1f);

        // The target (0, 100, 10) is a world position; taking off the parent's height of 100
        // leaves (0, 0, 10).
        AssertNear(new Vector3(0f, 0f, 10f), child.LocalPosition);
        AssertNear(Vector3.Forward, child.Rotation * Vector3.Forward);
    }
}
