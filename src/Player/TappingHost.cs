using Engine;
using Engine.Rendering;

namespace Player;

/// <summary>
/// Plays scripted taps and drags over another host's input, for runs without a person at the controls: each waits
/// until a log line containing its text has appeared (at any time since the start) and the one before it is done, lets
/// a few frames pass, then holds the pointer down at its window pixel for two frames; a drag then moves it to its end
/// over ten frames and holds it there for thirty, so that it is let go at rest. Then the pointer is lifted.
/// </summary>
public sealed class TappingHost : IProgramHost
{
    private const int SettleFrames = 10;
    private const int PressFrames = 2;
    private const int DragMoveFrames = 10;
    private const int DragHoldFrames = 30;

    private readonly IProgramHost inner;
    private readonly Queue<PlayerOptions.Tap> taps;
    private readonly HashSet<string> seen = [];
    private readonly object seenLock = new();
    private int phaseFrames;

    public TappingHost(IProgramHost inner, World world, IEnumerable<PlayerOptions.Tap> taps)
    {
        this.inner = inner;
        this.taps = new Queue<PlayerOptions.Tap>(taps);
        var waitedFor = this.taps.Select(t => t.AfterLog).ToHashSet();
        world.Log.MessageReceived += (text, _, _) =>
        {
            lock (seenLock)
                seen.UnionWith(waitedFor.Where(text.Contains));
        };
    }

    public IRenderBackend Backend => inner.Backend;
    public bool CloseRequested => inner.CloseRequested;
    public bool HasFocus => inner.HasFocus;

    public void SetFrameSize(int width, int height) => inner.SetFrameSize(width, height);

    public void ReadInput(InputState input)
    {
        inner.ReadInput(input);
        if (!taps.TryPeek(out var tap))
            return;
        lock (seenLock)
        {
            if (!seen.Contains(tap.AfterLog))
                return;
        }
        phaseFrames++;
        int step = phaseFrames - SettleFrames;
        if (step <= 0)
            return;
        bool drag = tap.IsDrag;
        int moveFrames = drag ? DragMoveFrames : 0, downFrames = PressFrames + moveFrames + (drag ? DragHoldFrames : 0);
        float along = Math.Clamp((step - PressFrames) / (float)Math.Max(1, moveFrames), 0f, 1f);
        var window = new Vector2(tap.X + (tap.ToX - tap.X) * along, tap.Y + (tap.ToY - tap.Y) * along);
        bool down = step <= downFrames;
        input.ReportPointer(new Vector2(window.X, Backend.Height - window.Y), down);
        if (down)
            return;
        Console.WriteLine(drag ? $"Dragged {tap.X},{tap.Y} to {tap.ToX},{tap.ToY}" : $"Tapped {tap.X},{tap.Y}");
        taps.Dequeue();
        phaseFrames = 0;
    }

    public float WaitForNextFrame(int targetFrameRate) => inner.WaitForNextFrame(targetFrameRate);

    public void Dispose() => inner.Dispose();
}
