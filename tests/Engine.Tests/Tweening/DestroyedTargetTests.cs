/*
 * Checks that tweens end quietly when the object they belong to is destroyed. The tests start
 * tweens, destroy the owner at different moments, and move time on with the base class's Step.
 * Afterwards they look at the tween's state, the values written and the number of tweens the
 * engine still holds.
 */
using Engine.Tweening;
namespace Engine.Tests.Tweening;

public class DestroyedTargetTests : TweenTestBase
{
    [Fact]
    public void A_tween_of_a_destroyed_object_is_dropped_without_writing_or_callbacks()
    {
        var obj = new SceneObject("doomed");
        var called = false;
        var tween = obj.Transform.TweenScale(3f, 1f);
        tween.OnComplete = () => called = true;
        tween.OnUpdate = () => called = true;
        Step(0.5f);
        // The first step has already called OnUpdate, so the flag is reset to catch calls made
        // after the destruction.
        called = false;
        var scale = obj.Transform.LocalScale;

        EngineObject.DestroyNow(obj);
        Step(0.5f);

        Assert.False(tween.IsActive);
        Assert.False(called);
        Assert.Equal(scale, obj.Transform.LocalScale);
        Assert.Equal(0, Engine.Count);
    }

    [Fact]
    public void A_number_tween_whose_target_is_destroyed_stops_writing()
    {
        var owner = new SceneObject("owner");
        var box = new Box();
        // A number tween has no scene object of its own; setting Target ties its life to the
        // owner. Destroying the owner counts for its Transform too.
        box.TweenTo(10f, 1f).Target = owner.Transform;
        Step(0.5f);
        var written = box.Written.Count;

        EngineObject.DestroyNow(owner);
        Step(0.5f);

        Assert.Equal(written, box.Written.Count);
    }

    [Fact]
    public void A_completion_that_destroys_objects_mid_step_is_safe()
    {
        var objects = Enumerable.Range(0, 5).Select(i => new SceneObject($"o{i}")).ToArray();
        var trigger = new Box();
        // The trigger is created before the moves and ends with the first step, so its callback
        // destroys their targets while the engine is still stepping. The positions must stay at
        // zero, so not even that step may write them.
        trigger.TweenTo(1f, 0.1f).OnComplete = () =>
        {
            foreach (var o in objects) EngineObject.DestroyNow(o);
        };
        var tweens = objects.Select(o => o.Transform.TweenLocalMove(new Vector3(5f, 0f, 0f), 1f)).ToArray();

        Step(0.1f);
        Step(0.1f);

        Assert.All(tweens, t => Assert.False(t.IsActive));
        Assert.All(objects, o => Assert.Equal(Vector3.Zero, o.Transform.LocalPosition));
        Assert.Equal(0, Engine.Count);
    }

    [Fact]
    public void A_sequence_whose_part_targets_a_destroyed_object_is_dropped()
    {
        var obj = new SceneObject("part");
        var completed = false;
        var box = new Box();
        // Only the second part targets the object, yet its destruction drops the whole sequence,
        // and OnComplete stays silent.
        var sequence = Tweens.Sequence().Append(box.TweenTo(1f, 0.5f)).Append(obj.Transform.TweenScale(2f, 0.5f));
        sequence.OnComplete = () => completed = true;
        EngineObject.DestroyNow(obj);

        Step(0.5f, frames: 3);

        Assert.False(sequence.IsActive);
        Assert.False(completed);
    }

    [Fact]
    public void A_tween_kept_by_the_target_itself_ends_when_the_target_is_destroyed()
    {
        var obj = new SceneObject("looping");
        obj.Transform.TweenScale(2f, 1f).Loops = -1;
        // Destroy is used here instead of DestroyNow, with two steps before the count. They cover
        // 0.2 s of a 1 s tween, so it cannot have ended by running out.
        EngineObject.Destroy(obj);
        Step(0.1f);
        Step(0.1f);
        Assert.Equal(0, Engine.Count);
    }
}
