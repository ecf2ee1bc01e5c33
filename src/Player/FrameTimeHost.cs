using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Rendering;

namespace Player;

/// <summary>
/// Times the work of each frame over another host (from the end of the wait for the frame to the start of the wait for
/// the next: input, scripts, layout and drawing) once a log line holding a text has appeared, and writes the times in
/// milliseconds, one a line, when the program ends.
/// </summary>
public sealed class FrameTimeHost(IProgramHost inner, World world, PlayerOptions.FrameTimes times) : IProgramHost
{
    private readonly LogWatch log = new(world, [times.AfterLog]);
    private readonly List<double> milliseconds = [];
    private readonly Stopwatch clock = new();

    public IRenderBackend Backend => inner.Backend;
    public bool CloseRequested => inner.CloseRequested;
    public bool HasFocus => inner.HasFocus;

    public void SetFrameSize(int width, int height) => inner.SetFrameSize(width, height);

    public void ReadInput(InputState input) => inner.ReadInput(input);

    public float WaitForNextFrame(int targetFrameRate)
    {
        if (clock.IsRunning)
            milliseconds.Add(clock.Elapsed.TotalMilliseconds);
        float delta = inner.WaitForNextFrame(targetFrameRate);
        if (log.Seen(times.AfterLog))
            clock.Restart();
        return delta;
    }

    public void Dispose()
    {
        inner.Dispose();
        Directory.CreateDirectory(Path.GetDirectoryName(times.Path)!);
        File.WriteAllLines(times.Path, milliseconds.Select(ms => ms.ToString("F3", CultureInfo.InvariantCulture)));
        Console.WriteLine($"Wrote {milliseconds.Count} frame times to {times.Path}");
    }
}
