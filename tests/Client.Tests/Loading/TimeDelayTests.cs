/*
 * Checks when delayed calls fire, in which order, and how they are cancelled. `TimeDelay` is
 * static, so the constructor and `Dispose` both reset it. Running a frame moves the world's clock
 * but fires nothing; calls fire only in `TimeDelay.Update`, which the tests call themselves.
 * Callbacks note their names in `fired`, so its order is the firing order.
 */
using Client.Tests.Foundation;

namespace Client.Tests.Loading;

[Collection(LoaderCollection.Name)]
public sealed class TimeDelayTests : IDisposable
{
    private readonly EngineLogCapture log = new();
    private readonly List<string> fired = [];

    public TimeDelayTests()
    {
        TimeDelay.Reset();
        Frame();
    }

    public void Dispose()
    {
        TimeDelay.Reset();
        log.Dispose();
    }

    private void Frame(float seconds = 0.1f) => log.World.Loop.RunFrame(seconds);

    /// <summary>
    /// The clock has to move first: an `Update` in the scheduling frame would not fire the calls
    /// just made.
    /// </summary>
    private void FrameAndUpdate(float seconds = 0.1f)
    {
        Frame(seconds);
        TimeDelay.Update();
    }

    private Action<int> Note(string what) => _ => fired.Add(what);

    [Fact]
    public void A_call_never_fires_in_the_frame_it_was_scheduled_even_when_due()
    {
        TimeDelay.DelayCall(0f, false, Note("zero"));
        TimeDelay.Update();
        Assert.Empty(fired);
        FrameAndUpdate();
        Assert.Equal(["zero"], fired);
    }

    [Fact]
    public void A_call_of_this_frame_at_the_top_holds_back_every_due_call_behind_it()
    {
        TimeDelay.DelayCall(0.05f, false, Note("old"));
        Frame();
        // "old" was due at 0.05 and the time is now 0.1, so it is overdue. This call is due at 0.1
        // - 1 = -0.9 and takes the top, but it belongs to the current frame, and `Update` stops
        // there without looking further.
        TimeDelay.DelayCall(-1f, false, Note("negative"));
        TimeDelay.Update();
        Assert.Empty(fired);
        FrameAndUpdate();
        Assert.Equal(["negative", "old"], fired);
    }

    [Fact]
    public void Calls_fire_in_due_order_and_equal_times_fire_newest_first()
    {
        TimeDelay.DelayCall(0.3f, false, Note("late"));
        TimeDelay.DelayCall(0.1f, false, Note("first-added"));
        TimeDelay.DelayCall(0.1f, false, Note("second-added"));
        // Time reaches 0.15, then 0.25, then 0.35: the two calls due at 0.1 fire in the first
        // step, nothing in the second, and the one due at 0.3 in the third.
        FrameAndUpdate(0.15f);
        Assert.Equal(["second-added", "first-added"], fired);
        FrameAndUpdate(0.1f);
        Assert.Equal(["second-added", "first-added"], fired);
        FrameAndUpdate(0.1f);
        Assert.Equal("late", fired[^1]);
    }

    [Fact]
    public void The_three_forms_pass_their_id_and_parameters()
    {
        var seen = new List<string>();
        int a = TimeDelay.DelayCall(0f, false, id => seen.Add($"1:{id}"));
        int b = TimeDelay.DelayCall(0f, false, (id, p) => seen.Add($"2:{id}:{p}"), "x");
        int c = TimeDelay.DelayCall(0f, false, (id, p, q) => seen.Add($"3:{id}:{p}:{q}"), "y", 7);
        FrameAndUpdate();
        // Both sides are sorted because equal due times fire newest first, which is not the point
        // here.
        Assert.Equal(new[] { $"1:{a}", $"2:{b}:x", $"3:{c}:y:7" }.Order(), seen.Order());
    }

    [Fact]
    public void Cancelled_calls_are_dropped_unfired_when_due_and_rearmed_ones_fire()
    {
        int cancelled = TimeDelay.DelayCall(0.1f, false, Note("cancelled"));
        int rearmed = TimeDelay.DelayCall(0.1f, false, Note("rearmed"));
        TimeDelay.SetValid([cancelled, rearmed], false);
        TimeDelay.SetValid(rearmed, true);
        // Cancelling only marks a call; it stays in the queue and in the count until it comes due.
        Assert.Equal(2, TimeDelay.PendingCount);
        FrameAndUpdate(0.2f);
        Assert.Equal(["rearmed"], fired);
        Assert.Equal(0, TimeDelay.PendingCount);
        // The cancelled call was dropped when due, so making its id valid again brings nothing
        // back and raises no error.
        TimeDelay.SetValid(cancelled, true);
        FrameAndUpdate();
        Assert.Equal(["rearmed"], fired);
    }

    [Fact]
    public void SceneClear_cancels_only_scene_bound_calls_and_Clear_cancels_all()
    {
        // The second argument ties a call to the scene; `SceneClear` cancels only calls that have
        // it set.
        TimeDelay.DelayCall(0f, true, Note("scene"));
        TimeDelay.DelayCall(0f, false, Note("kept"));
        TimeDelay.SceneClear();
        FrameAndUpdate();
        Assert.Equal(["kept"], fired);

        TimeDelay.DelayCall(0f, true, Note("scene2"));
        TimeDelay.DelayCall(0f, false, Note("kept2"));
        TimeDelay.Clear();
        FrameAndUpdate();
        // The single "kept" is left from the first half; `Clear` cancelled both later calls.
        Assert.Equal(["kept"], fired);
    }

    [Fact]
    public void A_raising_callback_is_logged_and_later_due_calls_still_fire()
    {
        // Due before "after", so the failure comes first and would block it if the exception left
        // `Update`.
        TimeDelay.DelayCall(0.01f, false, _ => throw new InvalidOperationException("boom"));
        TimeDelay.DelayCall(0.02f, false, Note("after"));
        FrameAndUpdate();
        Assert.Equal(["after"], fired);
        Assert.Contains(log.Errors, e => e.EndsWith("TimeDelayHandle call error!!! boom"));
    }

    [Fact]
    public void A_callback_that_schedules_waits_for_the_next_frame()
    {
        // The inner call is long overdue when made, yet must not run in the `Update` that is still
        // going, or a callback that reschedules itself could keep that loop busy forever.
        TimeDelay.DelayCall(0f, false, _ => TimeDelay.DelayCall(-5f, false, Note("inner")));
        FrameAndUpdate();
        Assert.Empty(fired);
        FrameAndUpdate();
        Assert.Equal(["inner"], fired);
    }

    /// <summary>
    /// The next id is the last plus one, stepping over two values: -1 gives 0, which is skipped for
    /// 1, and the largest int wraps to the smallest, which is skipped for -2147483647.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue, -2147483647)]
    [InlineData(-1, 1)]
    [InlineData(int.MaxValue, -2147483647)]
    [InlineData(41, 42)]
    public void Ids_skip_zero_and_the_smallest_value_and_wrap(int last, int next)
    {
        TimeDelay.SetLastIndex(last);
        Assert.Equal(next, TimeDelay.DelayCall(1f, false, Note("x")));
    }
}
