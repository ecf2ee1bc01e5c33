using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using DevServer.Gateway;
using EndToEnd.Tests;
using EndToEnd.Tests.Demo;

namespace Bench;

/// <summary>
/// The demo game in the player program, in the window (which needs a display) or headless, against the dev servers and
/// gateway run by this process, on a data folder that has downloaded the content once (a warm cache).
/// <see cref="StartToLobby"/> times a start of the program up to the frame that opens the lobby.
/// <see cref="ScrollHeroList"/> opens the hero list and drags it up and down six times; its time is the whole scripted
/// run, and the work of each frame after the first drag (moving and held frames) is shown in its own columns, the
/// median and the worst over every run (kept by this process: use an in-process run).
/// </summary>
[Config(typeof(Columns))]
public class DemoBench
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private static readonly Dictionary<string, List<double>> ListFrameMs = [];
    // Window pixels (375 x 667): the lobby's Heroes button, and drags that scroll the list up and back down by six rows.
    private const string HeroesButton = "187,233", ScrollUp = "187,550>187,220", ScrollDown = "187,220>187,550";
    private const int Drags = 6;

    private readonly TempFolder folder = new();
    private PackagedDevServers servers = null!;
    private GameGateway gateway = null!;
    private PlayerData data = null!;
    private Process? player;

    [Params("window", "headless")]
    public string Screen { get; set; } = "window";

    [GlobalSetup]
    public void Setup()
    {
        if (Screen == "window" && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("the window rows need a display: run the benchmark through scripts/with-display.sh");
        servers = PackagedDevServers.StartAsync(folder.Path).GetAwaiter().GetResult();
        gateway = new GameGateway(0).Start();
        data = new PlayerData(Path.Join(folder.Path, "data"));
        StartToLobby();
        StopPlayer();
    }

    [IterationSetup]
    public void ForgetTheLog() => Directory.Delete(Path.Join(data.Path, "debug", "log"), recursive: true);

    [IterationCleanup]
    public void StopPlayer()
    {
        if (player is null) return;
        Repository.Quit(player);
        player.Dispose();
        player = null;
    }

    [Benchmark]
    public void StartToLobby()
    {
        player = Start([]);
        if (!data.WaitFor("lobby: open", player, Limit))
            throw new InvalidOperationException("the lobby did not open:\n" + data.Log);
    }

    [Benchmark]
    public void ScrollHeroList()
    {
        string times = Path.Join(folder.Path, "frame-times.txt");
        var drags = Enumerable.Range(0, Drags).SelectMany(i => new[] { "--tap", (i % 2 == 0 ? ScrollUp : ScrollDown) + "@heroes: list of" });
        int dragged = 0;
        using var allDragged = new ManualResetEventSlim();
        player = Start(["--tap", HeroesButton + "@lobby: open", .. drags, "--frame-times", times + "@Dragged"], line =>
        {
            if (line.StartsWith("Dragged", StringComparison.Ordinal) && Interlocked.Increment(ref dragged) == Drags)
                allDragged.Set();
        });
        if (!allDragged.Wait(Limit))
            throw new InvalidOperationException($"{dragged} of {Drags} drags were made:\n" + data.Log);
        StopPlayer();
        ListFrameMs.TryAdd(Screen, []);
        ListFrameMs[Screen].AddRange(File.ReadLines(times).Select(line => double.Parse(line, CultureInfo.InvariantCulture)));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        StopPlayer();
        gateway.DisposeAsync().AsTask().GetAwaiter().GetResult();
        servers.DisposeAsync().AsTask().GetAwaiter().GetResult();
        folder.Dispose();
    }

    private Process Start(string[] script, Action<string>? onOutput = null)
    {
        var started = Repository.StartPlayer(new Dictionary<string, string?>(), [.. servers.SdkOptions, "--package", servers.Package,
            "--data", data.Path, .. Screen == "headless" ? ["--headless"] : Array.Empty<string>(), "--sdk-set", "gatewayPort=" + gateway.Port, .. script]);
        started.OutputDataReceived += (_, line) => { if (line.Data is not null) onOutput?.Invoke(line.Data); };
        started.ErrorDataReceived += (_, _) => { };
        started.BeginOutputReadLine();
        started.BeginErrorReadLine();
        return started;
    }

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(new ListFrameColumn("list frame median ms", "the median work of a frame in the hero list after its first drag, over every run", 0.5));
            AddColumn(new ListFrameColumn("list frame worst ms", "the longest work of a frame in the hero list after its first drag, over every run", 1.0));
        }
    }

    private sealed class ListFrameColumn(string name, string legend, double quantile) : CustomColumn(name, legend)
    {
        public override string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            if (benchmarkCase.Descriptor.WorkloadMethod.Name != nameof(ScrollHeroList)
                || !ListFrameMs.TryGetValue((string)benchmarkCase.Parameters["Screen"], out var frames))
                return "-";
            var sorted = frames.Order().ToList();
            return sorted[(int)Math.Round(quantile * (sorted.Count - 1))].ToString("F2", CultureInfo.InvariantCulture);
        }
    }
}
