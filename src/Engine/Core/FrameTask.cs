using System.Collections;

namespace Engine;

/// <summary>
/// A per-frame task hosted on a behaviour. Its routine yields to wait: none waits one frame, an
/// <see cref="IWaitCondition"/> waits until it no longer holds, an <see cref="IEnumerator"/> runs as a nested routine
/// to its end, a <see cref="FrameTask"/> waits for that task to finish.
/// </summary>
public sealed class FrameTask
{
    private readonly Stack<IEnumerator> routines = new();
    private object? waitingOn;

    internal FrameTask(Behaviour host, IEnumerator routine)
    {
        Host = host;
        routines.Push(routine);
    }

    public Behaviour Host { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        IsRunning = false;
        routines.Clear();
        waitingOn = null;
    }

    /// <summary>Runs the routine up to its next wait; false once it has ended.</summary>
    internal bool Step()
    {
        while (IsRunning)
        {
            if (waitingOn is not null)
            {
                if (StillWaiting(waitingOn)) return true;
                waitingOn = null;
            }
            var routine = routines.Peek();
            bool more;
            try
            {
                more = routine.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                Stop();
                return false;
            }
            if (!IsRunning) return false;
            if (!more)
            {
                routines.Pop();
                if (routines.Count == 0) Stop();
                continue;
            }
            switch (routine.Current)
            {
                case null:
                    return true;
                case IEnumerator nested:
                    routines.Push(nested);
                    continue;
                case IWaitCondition or FrameTask:
                    waitingOn = routine.Current;
                    return true;
                default:
                    return true;
            }
        }
        return false;
    }

    private static bool StillWaiting(object wait) => wait switch
    {
        IWaitCondition condition => condition.KeepWaiting,
        FrameTask task => task.IsRunning,
        _ => false,
    };
}

/// <summary>Something a task can wait on, checked once a frame from the frame after the yield.</summary>
public interface IWaitCondition
{
    bool KeepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> condition) : IWaitCondition
{
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IWaitCondition
{
    public bool KeepWaiting => condition();
}

/// <summary>Waits for a span of game time, counted from the yield.</summary>
public sealed class WaitForSeconds(float seconds) : IWaitCondition
{
    private readonly float until = Time.GameTime + seconds;

    public bool KeepWaiting => Time.GameTime < until;
}

/// <summary>The per-frame tasks of one world, resumed in the order they were started.</summary>
internal sealed class FrameTaskScheduler
{
    private readonly List<FrameTask> tasks = [];

    public FrameTask Start(Behaviour host, IEnumerator routine)
    {
        var task = new FrameTask(host, routine);
        tasks.Add(task);
        task.Step();
        return task;
    }

    public void StopAll(Behaviour host)
    {
        foreach (var task in tasks)
            if (task.Host == host) task.Stop();
    }

    /// <summary>Resumes every task that was running at the start of this step; tasks started meanwhile wait a frame.</summary>
    public void StepAll()
    {
        foreach (var task in tasks.ToArray())
            if (task.IsRunning) task.Step();
        tasks.RemoveAll(t => !t.IsRunning);
    }
}
