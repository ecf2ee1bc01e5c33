using System.Diagnostics;
using Engine;

namespace EndToEnd.Tests.UI;

/// <summary>
/// Mouse and keyboard steps sent to a window through xdotool while its frames keep running, so the window sees
/// every step; what xdotool said on its error stream is kept for the assertion messages.
/// </summary>
public sealed class XdotoolSession(FrameRunner runner)
{
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(15);

    public string Said { get; private set; } = "";

    /// <summary>Runs one xdotool command line to its end (or the time limit), then three more frames.</summary>
    public void Run(params string[] args)
    {
        using var step = Process.Start(new ProcessStartInfo("xdotool", args) { UseShellExecute = false, RedirectStandardError = true })!;
        var clock = Stopwatch.StartNew();
        while (!step.HasExited && clock.Elapsed < StepLimit) runner.Run(maxFrames: 1);
        runner.Run(maxFrames: 3);
        Said += step.StandardError.ReadToEnd();
    }
}
