using System.Collections;

namespace Engine;

/// <summary>
/// A component with a life cycle. Callbacks: <see cref="OnWake"/> once when the object is first active,
/// <see cref="OnEnabled"/>/<see cref="OnDisabled"/> as it becomes active and enabled or stops being so,
/// <see cref="OnStart"/> before its first update, <see cref="OnFixedUpdate"/> at every fixed step, <see cref="OnUpdate"/> and <see cref="OnLateUpdate"/> every frame,
/// <see cref="OnDestroyed"/> when destroyed (only if it woke).
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal bool Woken { get; private set; }
    internal bool Started { get; private set; }
    internal bool Running { get; private set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Refresh();
        }
    }

    /// <summary>Enabled, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsAlive && Running;

    protected virtual void OnWake() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnFixedUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDestroyed() { }

    /// <summary>The application gained (true) or lost (false) the input focus.</summary>
    protected virtual void OnApplicationFocus(bool hasFocus) { }

    /// <summary>The application was sent to the background (true) or came back (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>The application is about to end.</summary>
    protected virtual void OnApplicationQuit() { }

    /// <summary>Starts a per-frame task; its body runs at once up to its first yield.</summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        // A component waking on an active object is about to run, so its wake may start tasks too.
        if (!IsAlive || !enabled || !SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"a task cannot start on '{Name}': the component is not active and enabled");
        return OwnerWorld.Tasks.Start(this, routine);
    }

    public void StopTask(FrameTask? task)
    {
        if (task is not null && task.Host == this) task.Stop();
    }

    public void StopAllTasks() => OwnerWorld.Tasks.StopAll(this);

    internal override void OnAttached()
    {
        SceneObject.World.Register(this);
        Refresh();
    }

    /// <summary>Brings callbacks in line with the object's activity and the enabled flag.</summary>
    internal void Refresh()
    {
        if (!IsAlive) return;
        var active = SceneObject.ActiveInHierarchy;
        if (active && !Woken)
        {
            Woken = true;
            Invoke(OnWake);
            if (!IsAlive) return;
        }
        var shouldRun = active && enabled;
        if (shouldRun == Running) return;
        Running = shouldRun;
        if (shouldRun)
            Invoke(OnEnabled);
        else
        {
            StopAllTasks();
            Invoke(OnDisabled);
        }
    }

    internal void RunStart()
    {
        if (Started || !Running) return;
        Started = true;
        Invoke(OnStart);
    }

    internal void RunFixedUpdate()
    {
        if (Started && Running && IsAlive) Invoke(OnFixedUpdate);
    }

    internal void RunUpdate()
    {
        if (Started && Running && IsAlive) Invoke(OnUpdate);
    }

    internal void RunLateUpdate()
    {
        if (Started && Running && IsAlive) Invoke(OnLateUpdate);
    }

    internal void RunApplicationFocus(bool hasFocus)
    {
        if (Running && IsAlive) Invoke(() => OnApplicationFocus(hasFocus));
    }

    internal void RunApplicationPause(bool paused)
    {
        if (Running && IsAlive) Invoke(() => OnApplicationPause(paused));
    }

    internal void RunApplicationQuit()
    {
        if (Running && IsAlive) Invoke(OnApplicationQuit);
    }

    internal override void Retire()
    {
        if (Running)
        {
            Running = false;
            StopAllTasks();
            Invoke(OnDisabled);
        }
        if (Woken) Invoke(OnDestroyed);
        SceneObject.World.Unregister(this);
        base.Retire();
    }

    /// <summary>Runs a callback; an exception is logged and does not stop the frame.</summary>
    private static void Invoke(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}
