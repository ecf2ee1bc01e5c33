using Engine;
using Engine.Rendering;

namespace Player;

/// <summary>
/// Plays scripted taps over another host's input, for runs without a person at the controls: each tap waits until a
/// log line containing its text has appeared (at any time since the start) and the tap before it is done, lets a few
/// frames pass, then holds the pointer down at its window pixel for two frames and lifts it.
/// </summary>
public sealed class TappingHost : IProgramHost
{
    private const int SettleFrames = 10;
    private const int DownFrames = 2;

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
        if (phaseFrames <= SettleFrames)
            return;
        var position = new Vector2(tap.X, Backend.Height - tap.Y);
        bool down = phaseFrames <= SettleFrames + DownFrames;
        input.ReportPointer(position, down);
        if (down)
            return;
        Console.WriteLine($"Tapped {tap.X},{tap.Y}");
        taps.Dequeue();
        phaseFrames = 0;
    }

    public float WaitForNextFrame(int targetFrameRate) => inner.WaitForNextFrame(targetFrameRate);

    public void Dispose() => inner.Dispose();
}
