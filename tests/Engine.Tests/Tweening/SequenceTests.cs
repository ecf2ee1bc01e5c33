/*
 * Checks how a sequence plays appended tweens in order and how its own ease, delay, loops and kill
 * act on the whole. The tests tween Box values, append those tweens to a sequence, advance the
 * world by hand with Step and compare the values reached. Where midway values matter the parts are
 * made linear, so that expected numbers are plain shares of the elapsed time. Parts have to be
 * appended before the first step, because a sequence that has started refuses more.
 */
using Engine.Tweening;
namespace Engine.Tests.Tweening;

public class SequenceTests : TweenTestBase
{
    private static Tween Linear(Tween tween)
    {
        tween.Ease = Ease.Linear;
        return tween;
    }

    [Fact]
    public void Parts_play_one_after_another_and_read_their_start_when_reached()
    {
        var journal = new List<string>();
        var box = new Box();
        var first = Linear(box.TweenTo(10f, 1f));
        first.OnComplete = () => journal.Add("first");
        var second = Linear(box.TweenTo(0f, 2f));
        second.Delay = 0.5f;
        second.OnComplete = () => journal.Add("second");
        var sequence = Tweens.Sequence().Append(first).Append(second);
        sequence.OnComplete = () => journal.Add("sequence");

        // The delay of a part counts towards the length: 1 + 0.5 + 2 = 3.5.
        Assert.Equal(3.5f, sequence.Duration());
        Step(0.5f);
        Assert.Equal(5, box.Value, 4);
        Step(0.5f);
        Assert.Equal(10, box.Value, 4);
        Step(0.5f);
        Assert.Equal(10, box.Value, 4);
        Step(1f);
        // At 2.5 s the second part has played 1 of its 2 s, from 10 towards 0. Had it read its
        // start when it was made, it would run from 0 to 0.
        Assert.Equal(5, box.Value, 4);
        Step(1f);

        Assert.Equal(0f, box.Value);
        Assert.Equal(["first", "second", "sequence"], journal);
        Assert.Equal(0, Engine.Count);
    }

    [Fact]
    public void The_sequence_ease_delay_and_loops_apply_over_the_whole()
    {
        var box = new Box();
        var sequence = Tweens.Sequence()
            .Append(Linear(box.TweenTo(10f, 1f)))
            .Append(Linear(box.TweenTo(20f, 1f)));
        sequence.Delay = 1f;
        sequence.Ease = Ease.InQuad;
        sequence.SetLoops(2, LoopType.Yoyo);

        Assert.Equal(2f, sequence.Duration(includeLoops: false));
        Assert.Equal(4f, sequence.Duration());
        Step(0.5f);
        Assert.Empty(box.Written);
        Step(1.5f);
        // After the 1 s delay, 1 of 2 s has passed. InQuad turns 0.5 into 0.25, which puts the
        // parts at 0.5 s.
        Assert.Equal(5, box.Value, 4);
        Step(1f);
        Assert.Equal(20, box.Value, 4);
        Step(0.5f);
        // The second loop runs backwards: 1.5 of 2 s is 0.75, squared 0.5625, so the parts stand
        // at 1.125 s and the box at 10 + 1.25.
        Assert.Equal(11.25, box.Value, 4);
        Step(0.5f);
        Assert.Equal(5, box.Value, 4);
        Step(1f);
        Assert.Equal(0, box.Value, 4);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void Restarting_loops_rewind_the_parts_to_their_start_values()
    {
        var a = new Box();
        var b = new Box(100f);
        var sequence = Tweens.Sequence().Append(Linear(a.TweenTo(10f, 1f))).Append(Linear(b.TweenTo(200f, 1f)));
        sequence.SetLoops(2);

        Step(1.5f);
        Assert.Equal((10f, 150f), (a.Value, b.Value));
        Step(1f);
        // At 2.5 s the second loop is half way through the first part, and b is back at 100
        // although its own turn has not come again.
        Assert.Equal(5, a.Value, 4);
        Assert.Equal(100, b.Value, 4);
        Step(1.5f);
        Assert.Equal((10f, 200f), (a.Value, b.Value));
    }

    [Fact]
    public void Parts_are_driven_by_the_sequence_only()
    {
        var part = new Box().TweenTo(1f, 1f);
        var sequence = Tweens.Sequence().Append(part);

        Assert.Same(sequence, part.Parent);
        // A part refuses direct control, and the engine counts the sequence alone.
        Assert.False(part.Kill());
        Assert.False(part.Pause());
        Assert.Equal(1, Engine.Count);
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(part));
        Step(0.1f);
        Assert.Throws<InvalidOperationException>(() => sequence.Append(new Box().TweenTo(1f, 1f)));
    }

    [Fact]
    public void Killing_a_sequence_with_completion_brings_every_part_to_its_end()
    {
        var a = new Box();
        var b = new Box();
        var completed = 0;
        var sequence = Tweens.Sequence().Append(a.TweenTo(3f, 1f)).Append(b.TweenTo(4f, 1f));
        sequence.OnComplete = () => completed++;
        Step(0.5f);

        sequence.Kill(complete: true);

        // At 0.5 s the second part had not begun, yet its end is written too.
        Assert.Equal((3f, 4f, 1), (a.Value, b.Value, completed));
    }
}
