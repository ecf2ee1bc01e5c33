/*
 * Checks the playback of single tweens: delay, loops, kill, time scale, control calls, callbacks
 * and the separation of worlds. A Box supplies the getter and setter of the tween and records what
 * is written, so the tests can tell a tween that wrote nothing from one that wrote the same value.
 * Time moves when a test runs a frame, mostly through Step, while calls such as Goto, Rewind and
 * Kill with completion change the value at once. A linear ease makes the expected value the plain
 * share of time played.
 */
using Engine.Tweening;
namespace Engine.Tests.Tweening;

public class TweenPlaybackTests : TweenTestBase
{
    private static Tween Linear(Tween tween)
    {
        tween.Ease = Ease.Linear;
        return tween;
    }

    [Fact]
    public void A_tween_advances_with_the_frames_and_completes_once_at_its_end()
    {
        var box = new Box(10f);
        var completed = 0;
        var updates = 0;
        var tween = Linear(box.TweenTo(20f, 1f));
        tween.OnComplete = () => completed++;
        tween.OnUpdate = () => updates++;

        Step(0.25f);
        Assert.Equal(12.5, box.Value, 4);
        Step(0.25f, frames: 3);

        Assert.Equal(20f, box.Value);
        Assert.Equal(1, completed);
        // The frame that completes the tween also counts as an update.
        Assert.Equal(4, updates);
        Assert.False(tween.IsActive);
        Assert.Equal(0, Engine.Count);
        Step(0.25f);
        // A step after the end writes nothing more, so the record stays at four.
        Assert.Equal(4, box.Written.Count);
    }

    [Fact]
    public void The_start_value_is_read_when_the_delay_has_passed()
    {
        var box = new Box(0f);
        var tween = Linear(box.TweenTo(10f, 1f));
        tween.Delay = 0.5f;

        Step(0.25f);
        // Sets the field directly, which bypasses the record of writes, as other code might do
        // during the delay.
        box.Value = 4f;
        Step(0.2f);
        Assert.Empty(box.Written);
        Step(0.55f);

        // Of 1 s in total, 0.5 s is delay and 0.5 s is play. Half way from 4 to 10 is 7; a start
        // read at creation would give 5.
        Assert.Equal(7, box.Value, 4);
    }

    [Fact]
    public void Time_left_over_from_the_delay_plays_in_the_same_frame()
    {
        var box = new Box();
        Linear(box.TweenTo(10f, 1f)).Delay = 0.3f;
        Step(0.5f);
        // 0.5 s less the 0.3 s delay leaves 0.2 s of play in this one frame.
        Assert.Equal(2, box.Value, 4);
    }

    /// <summary>
    /// Values at half-loop steps. On a loop boundary Restart already shows the start of the next
    /// loop, 0, and reaches 10 just at the very end. Yoyo turns round at the end, so an even count
    /// finishes at 0. Incremental starts a loop where the last one ended.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, new[] { 5f, 0f, 5f, 0f, 5f, 10f })]
    [InlineData(LoopType.Yoyo, 3, new[] { 5f, 10f, 5f, 0f, 5f, 10f })]
    [InlineData(LoopType.Yoyo, 2, new[] { 5f, 10f, 5f, 0f })]
    [InlineData(LoopType.Incremental, 3, new[] { 5f, 10f, 15f, 20f, 25f, 30f })]
    public void Loops_play_in_their_type_for_their_count(LoopType type, int count, float[] expected)
    {
        var box = new Box();
        var completed = 0;
        var tween = Linear(box.TweenTo(10f, 1f));
        tween.SetLoops(count, type);
        tween.OnComplete = () => completed++;

        // Two frames fill a loop; the two extra ones show that nothing is written or completed
        // after the last loop.
        Step(0.5f, frames: count * 2 + 2);

        Assert.Equal(expected, box.Written.Select(v => MathF.Round(v, 3)).ToArray());
        Assert.Equal(1, completed);
        Assert.Equal(count, tween.Duration() / tween.Duration(includeLoops: false));
    }

    [Theory]
    [InlineData(-1, -1)]
    [InlineData(-7, -1)]
    [InlineData(0, 1)]
    [InlineData(4, 4)]
    public void Loop_counts_below_minus_one_mean_forever_and_zero_means_once(int given, int kept)
    {
        var tween = new Box().TweenTo(1f, 2f);
        tween.Loops = given;
        Assert.Equal(kept, tween.Loops);
        // The setter normalises the count: -7 is kept as -1 and lasts forever, 0 is kept as 1.
        Assert.Equal(kept < 0 ? float.PositiveInfinity : 2f * kept, tween.Duration());
        Assert.Equal(2f, tween.Duration(includeLoops: false));
    }

    [Fact]
    public void Endless_loops_never_complete()
    {
        var box = new Box();
        var tween = Linear(box.TweenTo(10f, 1f));
        tween.SetLoops(-1, LoopType.Yoyo);
        tween.OnComplete = () => Assert.Fail("an endless tween completed");
        // 50.5 s ends in the middle of a loop, where the value is 5 in either direction.
        Step(0.5f, frames: 101);
        Assert.True(tween.IsActive);
        Assert.Equal(5, box.Value, 3);
    }

    [Theory]
    [InlineData(false, 4f, 0)]
    [InlineData(true, 10f, 1)]
    public void Kill_leaves_the_value_or_completes_it(bool complete, float expectedValue, int expectedCompletions)
    {
        var box = new Box();
        var completed = 0;
        var tween = Linear(box.TweenTo(10f, 1f));
        tween.OnComplete = () => completed++;
        Step(0.4f);

        Assert.True(tween.Kill(complete));
        // A further step proves that the killed tween has let go of the value.
        Step(0.4f);

        Assert.Equal(expectedValue, box.Value, 4);
        Assert.Equal(expectedCompletions, completed);
        Assert.False(tween.Kill());
    }

    [Fact]
    public void Killing_with_completion_before_the_delay_reads_the_start_and_writes_the_end()
    {
        var box = new Box(3f);
        var tween = box.TweenTo(8f, 1f);
        tween.Delay = 5f;
        tween.Kill(complete: true);
        // The delay is skipped, and a single write shows that no start value is written on the
        // way.
        Assert.Equal([8f], box.Written);
    }

    [Fact]
    public void A_tween_of_no_length_ends_in_its_first_frame()
    {
        var box = new Box();
        var completed = 0;
        box.TweenTo(6f, 0f).OnComplete = () => completed++;
        Step(0.1f);
        Assert.Equal(6f, box.Value);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Unscaled_tweens_ignore_the_time_scale()
    {
        var scaled = new Box();
        var unscaled = new Box();
        Linear(scaled.TweenTo(10f, 1f));
        Linear(unscaled.TweenTo(10f, 1f)).IgnoreTimeScale = true;
        // The 0.5 s frame counts as 0.25 s for the scaled tween and in full for the other.
        World.Clock.TimeScale = 0.5f;

        Step(0.5f);

        Assert.Equal(2.5, scaled.Value, 4);
        Assert.Equal(5, unscaled.Value, 4);
    }

    [Fact]
    public void Control_operations_pause_reverse_rewind_restart_and_jump()
    {
        var box = new Box();
        var tween = Linear(box.TweenTo(10f, 1f));
        tween.Delay = 0.2f;
        Step(0.6f);
        Assert.Equal(4, box.Value, 4);

        Assert.True(tween.Pause());
        // Control calls return whether they changed something; pausing twice does not.
        Assert.False(tween.Pause());
        Step(0.2f);
        Assert.Equal(4, box.Value, 4);

        // Reverses and also resumes the paused tween: 0.1 s later the value has gone from 4 to 3.
        Assert.True(tween.PlayBackwards());
        Step(0.1f);
        Assert.Equal(3, box.Value, 4);
        Assert.True(tween.Flip());
        Step(0.1f);
        Assert.Equal(4, box.Value, 4);

        Assert.True(tween.Rewind(includeDelay: true));
        Assert.Equal(0, box.Value, 4);
        // Rewind leaves the tween paused. If it were playing, 0.3 s would pass the 0.2 s delay and
        // give 1.
        Step(0.3f);
        Assert.Equal(0, box.Value, 4);

        Assert.True(tween.Restart(includeDelay: true));
        Step(0.3f);
        Assert.Equal(1, box.Value, 4);
        Assert.True(tween.Restart(includeDelay: false));
        // Without the delay the whole 0.3 s is play, against 0.1 s in the restart above.
        Step(0.3f);
        Assert.Equal(3, box.Value, 4);

        // The position counts from the end of the delay. Goto leaves the tween paused, so it has
        // to be toggled before it can finish.
        Assert.True(tween.Goto(0.75f));
        Assert.Equal(7.5, box.Value, 4);
        Assert.False(tween.IsPlaying);
        Assert.True(tween.TogglePause());
        Step(0.25f);
        Assert.False(tween.IsActive);
        Assert.Equal(10f, box.Value);
    }

    [Fact]
    public void Playing_backwards_stops_at_the_start_without_completing()
    {
        var box = new Box();
        var completed = false;
        var tween = Linear(box.TweenTo(10f, 1f));
        tween.OnComplete = () => completed = true;
        Step(0.5f);
        tween.PlayBackwards();
        // 0.9 s backwards from 0.5 s passes the start. The tween halts there and stays active,
        // which lets PlayForward pick it up again.
        Step(0.3f, frames: 3);

        Assert.Equal(0f, box.Value);
        Assert.False(tween.IsPlaying);
        Assert.True(tween.IsActive);
        Assert.False(completed);
        Assert.True(tween.PlayForward());
        Step(1f);
        Assert.True(completed);
    }

    [Fact]
    public void Number_tweens_cover_whole_numbers_and_doubles()
    {
        int i32 = 0;
        long i64 = 0;
        double f64 = 0;
        var seen = new List<long>();
        Linear(Tweens.To(() => i32, v => i32 = v, 7, 1f));
        // The end is too large for an int. The range checked below allows for float time, whose
        // tiny error grows to a visible number at this size.
        Linear(Tweens.To(() => i64, v => { i64 = v; seen.Add(v); }, 10_000_000_000L, 1f));
        Linear(Tweens.To(() => f64, v => f64 = v, 1.0, 1f));

        Step(0.3f);
        Assert.Equal(2, i32);
        Assert.InRange(i64, 2_999_999_000L, 3_000_001_000L);
        Assert.Equal(0.3, f64, 6);
        Step(1f);

        Assert.Equal(7, i32);
        Assert.Equal(10_000_000_000L, i64);
        Assert.Equal(1.0, f64);
    }

    [Theory]
    [InlineData(false, 2.6f)]
    [InlineData(true, 3f)]
    public void Snapping_rounds_written_floats(bool snapping, float expected)
    {
        var box = new Box();
        Linear(box.TweenTo(10f, 1f, snapping));
        Step(0.26f);
        Assert.Equal(expected, box.Value, 4);
    }

    [Fact]
    public void A_callback_may_kill_and_make_tweens_during_the_step()
    {
        var first = new Box();
        var second = new Box();
        var late = new Box();
        Tween? victim = null;
        Linear(first.TweenTo(10f, 0.1f)).OnComplete = () =>
        {
            // The callback reads the variable when it runs, so the victim can be assigned after
            // this tween is made, as long as that happens before the step.
            victim!.Kill();
            Linear(late.TweenTo(10f, 1f));
        };
        victim = Linear(second.TweenTo(10f, 1f));

        Step(0.1f);
        // The kill takes effect within the same step, before the victim has written. The tween
        // made in the callback waits for the next frame.
        Assert.Empty(second.Written);
        Assert.Empty(late.Written);
        Step(0.5f);

        Assert.Empty(second.Written);
        // Exactly 0.5 s has been played, so the new tween was not credited with the 0.1 s of the
        // frame it was made in.
        Assert.Equal(5, late.Value, 4);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_other_tweens_go_on()
    {
        var messages = new List<string>();
        World.Log.MessageReceived += (text, _, _) => messages.Add(text);
        var other = new Box();
        new Box().TweenTo(1f, 0.1f).OnComplete = () => throw new InvalidOperationException("boom");
        Linear(other.TweenTo(10f, 1f));

        // The exception must not escape from the frame: it ends up in the log, and the other tween
        // still gets its full 0.5 s.
        Step(0.5f);

        Assert.Contains(messages, m => m.Contains("boom"));
        Assert.Equal(5, other.Value, 4);
    }

    [Fact]
    public void Each_world_steps_only_its_own_tweens()
    {
        var here = new Box();
        Linear(here.TweenTo(10f, 1f));
        var elsewhere = new World();
        var there = new Box();
        // Tweens belong to the world that is current when they are made, and Enter changes that
        // until it is disposed.
        using (World.Enter(elsewhere)) Linear(there.TweenTo(10f, 1f));

        Step(0.5f);
        Assert.Equal((5f, 0f), (here.Value, there.Value));
        // Step drives the test's own world, so the other one is run directly.
        elsewhere.Loop.RunFrame(0.25f);
        Assert.Equal((5f, 2.5f), (here.Value, there.Value));
        Assert.NotSame(Engine, TweenEngine.Of(elsewhere));
    }
}
