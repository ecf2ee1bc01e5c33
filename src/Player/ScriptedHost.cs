using Engine;
using Engine.Rendering;

namespace Player;

/// <summary>
/// Plays scripted taps, drags and pictures over another host's input, for runs without a person at the controls: each
/// waits until a log line containing its text has appeared (at any time since the start) and the one before it is
/// done, then lets some frames pass. A tap then holds the pointer down at its window pixel for two frames; a drag then
/// moves it to its end over ten frames and holds it there for sixty, so that it is let go at rest; then the pointer
/// is lifted. A picture waits a second of frames more, so that what slides or fades in has come to rest, and writes
/// the last frame. What each step did is said on the output and in the log.
/// </summary>
public sealed class ScriptedHost : IProgramHost
{
    private const int SettleFrames = 10;
    // Frames are paced to at most 60 a second, so these last at least a second of game time.
    private const int PictureSettleFrames = 60;
    private const int PressFrames = 2;
    private const int DragMoveFrames = 10;
    // A scroll view eases its velocity toward the finger's by a sixth a frame at 60 frames a second: after thirty frames
    // at rest what is left still glides a few pixels, after sixty a small fraction of one.
    private const int DragHoldFrames = 60;

    private readonly IProgramHost inner;
    private readonly World world;
    private readonly Queue<PlayerOptions.Step> steps;
    private readonly LogWatch log;
    private int phaseFrames;

    public ScriptedHost(IProgramHost inner, World world, IEnumerable<PlayerOptions.Step> steps)
    {
        this.inner = inner;
        this.world = world;
        this.steps = new Queue<PlayerOptions.Step>(steps);
        log = new LogWatch(world, this.steps.Select(s => s.AfterLog));
    }

    public IRenderBackend Backend => inner.Backend;
    public bool CloseRequested => inner.CloseRequested;
    public bool HasFocus => inner.HasFocus;

    public void SetFrameSize(int width, int height) => inner.SetFrameSize(width, height);

    public void ReadInput(InputState input)
    {
        var step = Due();
        if (step is not null)
            phaseFrames++;
        // While a scripted tap holds the pointer, the window's own pointer (up, wherever the mouse is) would end it.
        if (!(step is PlayerOptions.Tap && phaseFrames > SettleFrames))
            inner.ReadInput(input);
        bool done = step switch
        {
            null => false,
            PlayerOptions.Tap tap => Press(tap, input, phaseFrames - SettleFrames),
            PlayerOptions.Picture picture => phaseFrames > PictureSettleFrames && Save(picture),
            _ => throw new InvalidOperationException("unknown scripted step " + step),
        };
        if (!done)
            return;
        steps.Dequeue();
        phaseFrames = 0;
    }

    /// <summary>The next step, once a log line holding its text has appeared.</summary>
    private PlayerOptions.Step? Due() => steps.TryPeek(out var step) && log.Seen(step.AfterLog) ? step : null;

    /// <summary>Reports the pointer for this frame of the tap or drag; true once it has been let go.</summary>
    private bool Press(PlayerOptions.Tap tap, InputState input, int step)
    {
        if (step <= 0)
            return false;
        bool drag = tap.IsDrag;
        int moveFrames = drag ? DragMoveFrames : 0, downFrames = PressFrames + moveFrames + (drag ? DragHoldFrames : 0);
        float along = Math.Clamp((step - PressFrames) / (float)Math.Max(1, moveFrames), 0f, 1f);
        var window = new Vector2(tap.X + (tap.ToX - tap.X) * along, tap.Y + (tap.ToY - tap.Y) * along);
        bool down = step <= downFrames;
        input.ReportPointer(new Vector2(window.X, Backend.Height - window.Y), down);
        if (down)
            return false;
        Report(drag ? $"Dragged {tap.X},{tap.Y} to {tap.ToX},{tap.ToY}" : $"Tapped {tap.X},{tap.Y}");
        return true;
    }

    private bool Save(PlayerOptions.Picture picture)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(picture.Path)!);
        File.WriteAllBytes(picture.Path, Backend.CaptureFramePng());
        Report("Saved the window as " + picture.Path);
        return true;
    }

    /// <summary>Says what a step did on the output and in the log, where later steps and frame timing can wait for it.</summary>
    private void Report(string done)
    {
        Console.WriteLine(done);
        world.Log.Write(LogLevel.Log, done);
    }

    public float WaitForNextFrame(int targetFrameRate) => inner.WaitForNextFrame(targetFrameRate);

    public void Dispose() => inner.Dispose();
}
