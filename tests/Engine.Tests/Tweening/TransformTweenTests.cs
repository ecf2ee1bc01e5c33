/*
 * Checks tweens that drive scale, position, rotation and the layout values of rectangles, along
 * with the jump, punch and shake effects. The tests create a transform, start a tween on it,
 * advance the world with Step and compare the pose part way or at the end. Rotations are compared
 * by the angle between them, positions and scales by distance or exactly. The shake tests also
 * collect a value per update, to judge the whole path and not just its end.
 */
using Engine.Tweening;
namespace Engine.Tests.Tweening;

public class TransformTweenTests : TweenTestBase
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).Magnitude < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares by angle because different Euler angles, and a quaternion and its negative, can
    /// describe one and the same rotation.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(Quaternion.Angle(expected, actual) < 0.05f, $"expected {expected.EulerAngles}, got {actual.EulerAngles}");

    private static Tween Linear(Tween tween)
    {
        tween.Ease = Ease.Linear;
        return tween;
    }

    [Fact]
    public void Scale_tweens_move_all_axes_or_one_and_leave_the_others_live()
    {
        var whole = new SceneObject("whole").Transform;
        var uniform = new SceneObject("uniform").Transform;
        var axis = new SceneObject("axis").Transform;
        Linear(whole.TweenScale(new Vector3(3f, 5f, 1f), 1f));
        Linear(uniform.TweenScale(2f, 1f));
        Linear(axis.TweenScaleY(3f, 1f));

        Step(0.5f);
        // Changes X while the Y tween is running. The 7 survives because the tween writes Y alone;
        // writing back a whole stored vector would undo it.
        axis.LocalScale = axis.LocalScale with { X = 7f };
        Step(0.5f);

        AssertNear(new Vector3(3f, 5f, 1f), whole.LocalScale);
        AssertNear(new Vector3(2f, 2f, 2f), uniform.LocalScale);
        AssertNear(new Vector3(7f, 3f, 1f), axis.LocalScale);
    }

    [Fact]
    public void Move_tweens_work_in_world_or_local_space()
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(100f, 0f, 0f);
        var world = new SceneObject("world").Transform;
        world.SetParent(parent, keepWorldPose: false);
        var local = new SceneObject("local").Transform;
        local.SetParent(parent, keepWorldPose: false);

        world.TweenMove(new Vector3(110f, 0f, 0f), 1f);
        local.TweenLocalMove(new Vector3(10f, 0f, 0f), 1f);
        Step(1f);

        // The parent stands at 100, so world 110 is local 10, and local 10 is world 110.
        AssertNear(new Vector3(10f, 0f, 0f), world.LocalPosition);
        AssertNear(new Vector3(110f, 0f, 0f), local.Position);
    }

    /// <summary>
    /// Fast takes the short way: 350 is the same pose as -10, so half way is -5. FastBeyond360
    /// keeps the full number and passes 175. The two adding modes turn by the given angles from the
    /// unrotated start, 45 of 90 at half time.
    /// </summary>
    [Theory]
    [InlineData(RotateMode.Fast, 0f, 0f, 350f, -5f)]
    [InlineData(RotateMode.FastBeyond360, 0f, 0f, 350f, 175f)]
    [InlineData(RotateMode.FastBeyond360, 0f, 0f, 720f, 360f)]
    [InlineData(RotateMode.WorldAxisAdd, 0f, 0f, 90f, 45f)]
    [InlineData(RotateMode.LocalAxisAdd, 0f, 0f, 90f, 45f)]
    public void Rotate_modes_choose_the_way_round(RotateMode mode, float x, float y, float z, float halfwayZ)
    {
        var t = new SceneObject("spinner").Transform;
        Linear(t.TweenLocalRotate(new Vector3(x, y, z), 1f, mode));
        Step(0.5f);
        AssertSameRotation(Quaternion.Euler(0f, 0f, halfwayZ), t.LocalRotation);
    }

    [Fact]
    public void Adding_about_world_or_own_axes_differs_on_a_turned_object()
    {
        var start = Quaternion.Euler(0f, 90f, 0f);
        var aboutWorld = new SceneObject("w").Transform;
        var aboutOwn = new SceneObject("o").Transform;
        aboutWorld.Rotation = start;
        aboutOwn.Rotation = start;

        aboutWorld.TweenRotate(new Vector3(90f, 0f, 0f), 1f, RotateMode.WorldAxisAdd);
        aboutOwn.TweenRotate(new Vector3(90f, 0f, 0f), 1f, RotateMode.LocalAxisAdd);
        Step(1f);

        // A turn about the world axes multiplies from the left of the start rotation, one about
        // the object's own axes from the right. The start is turned by 90 about Y so that the two
        // products differ.
        AssertSameRotation(Quaternion.Euler(90f, 0f, 0f) * start, aboutWorld.Rotation);
        AssertSameRotation(start * Quaternion.Euler(90f, 0f, 0f), aboutOwn.Rotation);
    }

    [Fact]
    public void A_quaternion_rotation_turns_the_short_way_to_its_end()
    {
        var t = new SceneObject("q").Transform;
        Linear(t.TweenLocalRotate(Quaternion.Euler(0f, 0f, 90f), 1f));
        Step(0.5f);
        AssertSameRotation(Quaternion.Euler(0f, 0f, 45f), t.LocalRotation);
        Step(0.5f);
        AssertSameRotation(Quaternion.Euler(0f, 0f, 90f), t.LocalRotation);
    }

    [Fact]
    public void Rectangle_tweens_move_layout_values_with_snapping_where_asked()
    {
        var pos = NewRect();
        var posX = NewRect();
        var pos3D = NewRect();
        var anchors = NewRect();
        var pivot = NewRect();
        var size = NewRect();
        posX.AnchoredPosition = new Vector2(0f, 9f);
        Linear(pos.TweenAnchorPos(new Vector2(10f, 21f), 1f, snapping: true));
        Linear(posX.TweenAnchorPosX(10f, 1f));
        Linear(pos3D.TweenAnchorPos3D(new Vector3(10f, 20f, 30f), 1f));
        // Two tweens run on one rectangle at once. They write different properties, so neither
        // disturbs the other.
        Linear(anchors.TweenAnchorMax(new Vector2(1f, 1f), 1f));
        Linear(anchors.TweenAnchorMin(new Vector2(0f, 0f), 1f));
        Linear(pivot.TweenPivotY(1f, 1f));
        Linear(size.TweenSizeDelta(new Vector2(200f, 50f), 1f, snapping: true));

        Step(0.25f);

        // A quarter of (10, 21) is (2.5, 5.25). Snapping gives (3, 5), so a half goes up here and
        // not to the even 2.
        Assert.Equal(new Vector2(3f, 5f), pos.AnchoredPosition);
        Assert.Equal(new Vector2(2.5f, 9f), posX.AnchoredPosition);
        // The depth is read from the local position, since the anchored position has X and Y
        // alone.
        AssertNear(new Vector3(2.5f, 5f, 7.5f), new Vector3(pos3D.AnchoredPosition.X, pos3D.AnchoredPosition.Y, pos3D.LocalPosition.Z));
        Assert.Equal(new Vector2(0.625f, 0.625f), anchors.AnchorMax);
        Assert.Equal(new Vector2(0.375f, 0.375f), anchors.AnchorMin);
        Assert.Equal(new Vector2(0.5f, 0.625f), pivot.Pivot);
        // From a size of 100 by 100, a quarter of the way is (125, 87.5), snapped to (125, 88).
        Assert.Equal(new Vector2(125f, 88f), size.SizeDelta);
    }

    [Fact]
    public void Jump_arcs_up_by_its_power_and_lands_at_the_end()
    {
        var rect = NewRect();
        Linear(rect.TweenJumpAnchorPos(new Vector2(40f, 0f), power: 10f, jumps: 2, duration: 1f));

        Step(0.25f);
        // Two jumps in 1 s last 0.5 s each, so 0.25 s is the top of the first arc: full power in
        // Y, a quarter of the way in X. At 0.5 s the rectangle touches down between the jumps.
        Assert.Equal(new Vector2(10f, 10f), rect.AnchoredPosition);
        Step(0.25f);
        Assert.Equal(new Vector2(20f, 0f), rect.AnchoredPosition);
        Step(0.5f);
        Assert.Equal(new Vector2(40f, 0f), rect.AnchoredPosition);
    }

    [Fact]
    public void Punch_swings_no_further_than_the_punch_and_returns()
    {
        var rect = NewRect();
        rect.AnchoredPosition = new Vector2(5f, 5f);
        var tween = rect.TweenPunchAnchorPos(new Vector2(0f, 20f), 1f, vibrato: 6, elasticity: 0.5f);
        tween.Ease = Ease.Linear;
        var lowest = float.MaxValue;
        var highest = float.MinValue;
        tween.OnUpdate = () =>
        {
            lowest = MathF.Min(lowest, rect.AnchoredPosition.Y);
            highest = MathF.Max(highest, rect.AnchoredPosition.Y);
        };

        // One frame more than the 100 that make up 1 s, so that rounding in the summed time cannot
        // leave the tween unfinished.
        Step(0.01f, frames: 101);

        Assert.Equal(new Vector2(5f, 5f), rect.AnchoredPosition);
        // The start at 5 plus the punch of 20 bounds the top at 25. Below, an elasticity of 0.5
        // allows 20 × 0.5 = 10 under the start, hence -5; staying at or under 4 proves a swing to
        // the other side.
        Assert.InRange(highest, 20f, 25f);
        Assert.InRange(lowest, -5f, 4f);
    }

    [Fact]
    public void A_shake_stays_within_its_strength_and_ends_where_it_began()
    {
        var rect = NewRect();
        rect.AnchoredPosition = new Vector2(100f, 50f);
        var tween = rect.TweenShakeAnchorPos(1f, new Vector2(8f, 3f), vibrato: 20, randomness: 90f, snapping: false, fadeOut: false);
        var offsets = new List<Vector2>();
        tween.OnUpdate = () => offsets.Add(rect.AnchoredPosition - new Vector2(100f, 50f));

        Step(1f / 60f, frames: 61);

        Assert.Equal(new Vector2(100f, 50f), rect.AnchoredPosition);
        // Fading is off, so the full strength bounds the whole run; the extra 0.0001 absorbs float
        // rounding.
        Assert.All(offsets, o => Assert.True(MathF.Abs(o.X) <= 8.0001f && MathF.Abs(o.Y) <= 3.0001f, $"offset {o}"));
        // Without this a shake that hardly moves would pass too. It asks for one offset beyond
        // half the X strength.
        Assert.Contains(offsets, o => MathF.Abs(o.X) > 4f);
    }

    [Fact]
    public void The_same_seed_gives_the_same_shake_and_fading_closes_in()
    {
        List<Vector2> Shake(bool fadeOut, int seed)
        {
            // The random source is replaced before the tween is made, so two runs with one seed
            // draw the same numbers. The fresh rectangle gives both runs the same start.
            Engine.Random = new Random(seed);
            var rect = NewRect();
            var seen = new List<Vector2>();
            var tween = rect.TweenShakeAnchorPos(1f, 10f, vibrato: 10, snapping: true, fadeOut: fadeOut);
            tween.Ease = Ease.Linear;
            tween.OnUpdate = () => seen.Add(rect.AnchoredPosition);
            Step(0.05f, frames: 21);
            return seen;
        }

        var first = Shake(fadeOut: true, seed: 7);
        Assert.Equal(first, Shake(fadeOut: true, seed: 7));
        Assert.NotEqual(first, Shake(fadeOut: true, seed: 8));
        // Snapping a value that is already snapped changes nothing, so equality shows that the
        // written positions were snapped.
        Assert.All(first, p => Assert.Equal(p, Vector2Math.Snap(p)));
        // The entry at index 16 is seen after 17 × 0.05 = 0.85 s. The rectangle starts at zero, so
        // the magnitude is the distance from its start.
        Assert.True(first.Skip(16).All(p => p.Magnitude <= 3f), "the last fifth of a fading shake stays near the start");
    }
}
