/*
 * Checks tasks written as iterators that a behaviour starts and the frame loop resumes. Most tests
 * start a routine on a shared host component, run some frames and compare the journal the routine
 * wrote. They cover start order, waiting on conditions, time and other tasks, and the ways a task
 * ends: completion, a stop, a disabled or destroyed host, or an exception.
 */
using System.Collections;

namespace Engine.Tests.Core;

public class FrameTaskTests : EngineTestBase
{
    private readonly List<string> journal = [];
    private readonly Host host;

    public FrameTaskTests() => host = new SceneObject("host").AddComponent<Host>();

    /// <summary>
    /// Yields count times and then writes its end entry, so Steps("a", 2) writes a0 at the start,
    /// a1 in the first frame and a-end in the second.
    /// </summary>
    private IEnumerator Steps(string name, int count)
    {
        for (var i = 0; i < count; i++)
        {
            journal.Add($"{name}{i}");
            yield return null;
        }
        journal.Add($"{name}-end");
    }

    private sealed class WakeStarter : Behaviour
    {
        public readonly List<string> Steps = [];

        protected override void OnWake() => StartTask(Count());

        private IEnumerator Count()
        {
            for (var i = 0; ; i++)
            {
                Steps.Add("step" + i);
                yield return null;
            }
        }
    }

    [Fact]
    public void A_component_may_start_a_task_while_it_wakes_but_not_while_disabled()
    {
        var starter = new SceneObject("starter").AddComponent<WakeStarter>();
        RunFrames();
        // step0 was written during wake, inside AddComponent, and step1 in the one frame run
        // since.
        Assert.Equal(["step0", "step1"], starter.Steps);

        starter.Enabled = false;
        // StartTask itself throws on a disabled component, so the routine does not write "late0".
        Assert.Throws<InvalidOperationException>(() => starter.StartTask(Steps("late", 1)));
    }

    [Fact]
    public void A_task_runs_to_its_first_yield_at_start_then_once_a_frame_in_start_order()
    {
        var a = host.StartTask(Steps("a", 2));
        host.StartTask(Steps("b", 1));
        Assert.Equal(["a0", "b0"], journal);
        RunFrames();
        Assert.Equal(["a0", "b0", "a1", "b-end"], journal);
        RunFrames();
        Assert.False(a.IsRunning);
        Assert.Equal("a-end", journal[^1]);
    }

    [Fact]
    public void Wait_until_resumes_in_the_frame_the_condition_holds()
    {
        var open = false;
        host.StartTask(WaitFor(() => open));
        // The condition is false for three frames, so the routine stays parked; the frame after it
        // turns true resumes it.
        RunFrames(3);
        Assert.Empty(journal);
        open = true;
        RunFrames();
        Assert.Equal(["opened"], journal);
    }

    private IEnumerator WaitFor(Func<bool> condition)
    {
        yield return new WaitUntil(condition);
        journal.Add("opened");
    }

    [Fact]
    public void Nested_routines_and_waited_tasks_finish_before_the_caller_goes_on()
    {
        host.StartTask(Outer());
        RunFrames(4);
        Assert.Equal(["in0", "in-end", "other0", "other-end", "outer-end"], journal);
    }

    private IEnumerator Outer()
    {
        // A yielded iterator runs as a nested part of this task, while the next line waits for a
        // task of its own. Either way the caller goes on after the inner end entry.
        yield return Steps("in", 1);
        yield return host.StartTask(Steps("other", 1));
        journal.Add("outer-end");
    }

    [Fact]
    public void Stopping_disabling_or_destroying_the_host_ends_its_tasks()
    {
        var stopped = host.StartTask(Steps("s", 5));
        host.StopTask(stopped);
        var disabled = host.StartTask(Steps("d", 5));
        host.Enabled = false;
        // Enabling the host again does not revive the task that disabling ended, so d1 never
        // appears.
        host.Enabled = true;
        var destroyed = host.StartTask(Steps("x", 5));
        EngineObject.DestroyNow(host.SceneObject);
        RunFrames(2);
        Assert.False(stopped.IsRunning);
        Assert.False(disabled.IsRunning);
        Assert.False(destroyed.IsRunning);
        // Each routine got as far as its first yield inside StartTask, hence one entry apiece.
        Assert.Equal(["s0", "d0", "x0"], journal);
    }

    [Fact]
    public void A_task_that_throws_is_logged_and_ends()
    {
        var levels = new List<LogLevel>();
        World.Log.MessageReceived += (_, _, l) => levels.Add(l);
        var task = host.StartTask(Failing());
        RunFrames();
        Assert.False(task.IsRunning);
        Assert.Equal([LogLevel.Exception], levels);
    }

    private static IEnumerator Failing()
    {
        // Yielding first moves the exception out of StartTask and into a frame, where the loop
        // catches and logs it.
        yield return null;
        throw new InvalidOperationException("task failed");
    }

    [Fact]
    public void Wait_for_seconds_counts_game_time()
    {
        host.StartTask(Sleep());
        // Four frames make 0.4 s, short of 0.45 s. The fifth passes it, and the sixth leaves room
        // for rounding.
        RunFrames(4);
        Assert.Empty(journal);
        RunFrames(2);
        Assert.Equal(["woke"], journal);
    }

    private IEnumerator Sleep()
    {
        yield return new WaitForSeconds(0.45f);
        journal.Add("woke");
    }

    private sealed class Host : Behaviour;
}
