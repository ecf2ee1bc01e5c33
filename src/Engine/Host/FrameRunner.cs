using System.Diagnostics;

namespace Engine;

/// <summary>
/// Runs a world's frames on a host until the window closes, the game quits, or a frame count is reached. The host is
/// wired in when the runner is made, so objects made before the first frame already see its screen.
/// </summary>
public sealed class FrameRunner
{
    /// <summary>The longest a frame counts for, so a stall does not throw game time far ahead.</summary>
    public const float LongestFrame = 0.1f;

    private readonly World world;
    private readonly IProgramHost host;
    private volatile bool quitAsked;

    public FrameRunner(World world, IProgramHost host)
    {
        this.world = world;
        this.host = host;
        world.Graphics.Backend = host.Backend;
        world.Screen.ReportSize(host.Backend.Width, host.Backend.Height);
        world.Screen.ResolutionChanged += (width, height, _) => host.SetFrameSize(width, height);
        world.Loop.InputPhase += () => host.ReadInput(world.Input);
    }

    /// <summary>Asks the game to quit before the next frame, as its own quit does; safe from any thread.</summary>
    public void AskToQuit() => quitAsked = true;

    public void Run(int? maxFrames = null, string? screenshotPath = null)
    {
        var frames = 0;
        var focused = true;
        while (!host.CloseRequested && !QuitNow() && (maxFrames is null || frames < maxFrames))
        {
            if (host.HasFocus != focused)
            {
                focused = !focused;
                world.ReportFocus(focused);
            }
            var delta = host.WaitForNextFrame(world.Application.TargetFrameRate);
            world.Loop.RunFrame(Math.Min(delta, LongestFrame));
            frames++;
        }
        if (host.CloseRequested || world.Application.IsQuitRequested) world.ReportQuit();
        if (screenshotPath is not null)
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(screenshotPath));
            if (folder is not null) Directory.CreateDirectory(folder);
            File.WriteAllBytes(screenshotPath, host.Backend.CaptureFramePng());
        }
    }

    private bool QuitNow()
    {
        if (quitAsked) world.Application.Quit();
        return world.Application.IsQuitRequested;
    }
}

/// <summary>Paces frames to a target rate with the real clock.</summary>
public sealed class FramePacer
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private TimeSpan previous;
    private bool first = true;

    public float WaitForNextFrame(int targetFrameRate)
    {
        if (targetFrameRate > 0 && !first)
        {
            var due = previous + TimeSpan.FromSeconds(1.0 / targetFrameRate);
            var wait = due - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
        var now = clock.Elapsed;
        var delta = first ? 1f / Math.Max(targetFrameRate, 30) : (float)(now - previous).TotalSeconds;
        first = false;
        previous = now;
        return delta;
    }
}

/// <summary>Runs frames with no window, drawing into memory.</summary>
public sealed class HeadlessHost(int width, int height) : IProgramHost
{
    private readonly FramePacer pacer = new();
    private readonly Rendering.HeadlessBackend backend = new(width, height);

    public Rendering.IRenderBackend Backend => backend;
    public bool CloseRequested => false;

    public void SetFrameSize(int newWidth, int newHeight) => backend.Resize(newWidth, newHeight);

    public void ReadInput(InputState input) { }

    public float WaitForNextFrame(int targetFrameRate) => pacer.WaitForNextFrame(targetFrameRate);

    public void Dispose() { }
}
