/*
 * Checks the frame clock and the log of a test world. The clock tests compare counted time with
 * the frames run, and the log tests collect what reaches the message hook, including from another
 * thread and from inside a handler.
 */
namespace Engine.Tests.Core;

public class ClockAndLogTests : EngineTestBase
{
    [Fact]
    public void The_clock_counts_frames_and_scaled_and_unscaled_time()
    {
        Assert.Equal(0, Time.FrameCount);
        RunFrames(2);
        Time.TimeScale = 0.5f;
        RunFrames();
        Assert.Equal(3, Time.FrameCount);
        // Two full frames of 0.1 s and one at half speed give 0.1 + 0.1 + 0.05 = 0.25 s, while
        // unscaled time reaches 0.3 s. DeltaTime is the scaled length of the last frame.
        Assert.Equal(0.25f, Time.GameTime, 4);
        Assert.Equal(0.3f, Time.UnscaledTime, 4);
        Assert.Equal(0.05f, Time.DeltaTime, 4);
    }

    [Fact]
    public void Local_time_comes_from_the_source_tests_set()
    {
        var fixedNow = new DateTime(2026, 3, 4, 5, 6, 7, 89);
        World.Clock.LocalTimeSource = () => fixedNow;
        Assert.Equal(fixedNow, Time.Now);
    }

    [Fact]
    public void A_negative_frame_length_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => World.Clock.Advance(-1f));
    }

    [Fact]
    public void Log_hook_gets_text_stack_and_level_numbers()
    {
        var got = new List<(string Text, string Stack, int Level)>();
        EngineLog.MessageReceived += (t, s, l) => got.Add((t, s, (int)l));
        EngineLog.Error("e");
        EngineLog.Assert(true, "not recorded");
        EngineLog.Assert(false, "a");
        EngineLog.Warning("w");
        EngineLog.Info("i");
        EngineLog.Exception(new InvalidOperationException("x"));

        // The numeric values of the levels are part of the contract, so reordering the enum breaks
        // this test. The assertion that holds leaves no entry.
        Assert.Equal([("e", 0), ("a", 1), ("w", 2), ("i", 3), ("InvalidOperationException: x", 4)],
            got.Select(g => (g.Text, g.Level)).ToArray());
        Assert.Contains(nameof(Log_hook_gets_text_stack_and_level_numbers), got[0].Stack);
        // Info messages carry no stack, unlike the error above, whose stack names the calling
        // method.
        Assert.Equal("", got[3].Stack);
    }

    [Fact]
    public void Messages_from_other_threads_reach_the_hook_on_the_main_thread_next_frame()
    {
        var threads = new List<int>();
        World.Log.MessageReceived += (_, _, _) => threads.Add(Environment.CurrentManagedThreadId);
        var other = new Thread(() => EngineLog.Warning("from another thread"));
        other.Start();
        // Joining first makes sure the message has been sent, so the empty list shows that it is
        // held back and not merely late.
        other.Join();
        Assert.Empty(threads);
        RunFrames();
        Assert.Equal([Environment.CurrentManagedThreadId], threads);
    }

    [Fact]
    public void A_handler_that_logs_does_not_call_itself()
    {
        var calls = 0;
        World.Log.MessageReceived += (_, _, _) =>
        {
            calls++;
            // Were this nested message passed to the same handler, it would recurse without end.
            EngineLog.Info("inside");
        };
        EngineLog.Info("outside");
        Assert.Equal(1, calls);
    }
}
