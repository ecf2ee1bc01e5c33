namespace Engine;

/// <summary>
/// Runs frames. One frame is, in this order: input (with queued log and host messages), UI events, behaviours (start, the
/// fixed steps the frame's time makes due, then update), background loads, per-frame tasks in start order, tweens, late update, deferred destroys, layout, drawing (the world's
/// <see cref="Rendering.Graphics"/>).
/// </summary>
public sealed class FrameLoop(World world)
{
    /// <summary>Reads input for the frame.</summary>
    public event Action? InputPhase;

    /// <summary>Routes the frame's input to the UI's handlers (after <see cref="InputPhase"/>).</summary>
    public event Action? EventPhase;

    /// <summary>Advances tweens.</summary>
    public event Action? TweenPhase;

    /// <summary>Lays out what changed.</summary>
    public event Action? LayoutPhase;

    /// <summary>Runs one frame lasting <paramref name="deltaSeconds"/>.</summary>
    public void RunFrame(float deltaSeconds)
    {
        using var entered = World.Enter(world);
        world.BindMainThread();
        world.Clock.Advance(deltaSeconds);

        world.Log.DeliverQueued();
        world.Input.BeginFrame();
        InputPhase?.Invoke();
        EventPhase?.Invoke();
        world.HostMessages.DeliverQueued();

        var behaviours = world.SnapshotBehaviours();
        foreach (var b in behaviours) b.RunStart();
        for (var steps = world.Clock.TakeFixedSteps(); steps > 0; steps--)
            foreach (var b in world.SnapshotBehaviours()) b.RunFixedUpdate();
        foreach (var b in behaviours) b.RunUpdate();

        world.Loading.Step();
        world.Tasks.StepAll();
        TweenPhase?.Invoke();

        foreach (var b in world.SnapshotBehaviours()) b.RunLateUpdate();

        world.FlushDestroys();
        LayoutPhase?.Invoke();
        world.Graphics.RenderFrame();
    }

    /// <summary>Runs <paramref name="count"/> frames of equal length.</summary>
    public void RunFrames(int count, float deltaSeconds = 1f / 30f)
    {
        for (var i = 0; i < count; i++) RunFrame(deltaSeconds);
    }
}
