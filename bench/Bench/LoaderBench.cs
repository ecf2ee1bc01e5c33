/*
 * Compares loading 2,000 small text assets through queued workers with loading them one by one.
 * Global setup writes each asset twice into a temporary folder, as a plain package file and as a
 * zip of its own, and lists the zips by asset path. Every iteration then starts a new world and
 * loader, and the Source parameter decides which copies are read. Both benchmarks count finished
 * loads through the same callback, and the workers' run also records its slowest frame for a
 * summary column.
 */
using System.Diagnostics;
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Engine;
using Engine.Assets;

namespace Bench;

/// <summary>The component hosting the loader's tasks in the loader benchmark.</summary>
public sealed class LoaderBenchHost : Behaviour;

/// <summary>
/// 2,000 small assets loaded through the six load workers, reading in the background as the running game does: from
/// the built-in package, and from the download cache (one small bundle file per asset, as downloads are stored).
/// The peer loads the same assets one after another synchronously. The longest frame of the workers' runs is shown
/// in its own column (kept by the process that runs them: use an in-process run).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class LoaderBench
{
    /// <summary>
    /// Static because the column that reads it has no benchmark instance at hand; keyed by the
    /// Source value, and each LoadAll run overwrites the entry, so the last run is shown.
    /// </summary>
    private static readonly Dictionary<string, double> LongestFrameMs = [];
    private const int Assets = 2000;
    private readonly string root = Path.Join(Path.GetTempPath(), "loader-bench-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<string, CachedFileParam> fileList = new(StringComparer.Ordinal);
    private World world = new();
    private IDisposable? entered;
    private int delivered;

    [Params("package", "bundle")]
    public string Source { get; set; } = "package";

    [GlobalSetup]
    public void Setup()
    {
        var resources = Path.Join(root, "package", "resources", "Bench");
        var data = Path.Join(root, "data");
        Directory.CreateDirectory(resources);
        Directory.CreateDirectory(data);
        for (var i = 0; i < Assets; i++)
        {
            var text = $"asset number {i}";
            File.WriteAllText(Path.Join(resources, $"T{i}.txt"), text);
            var file = $"cached/t{i}.bytes";
            Directory.CreateDirectory(Path.Join(data, "cached"));
            using (var archive = ZipFile.Open(Path.Join(data, file), ZipArchiveMode.Create))
            using (var entry = new StreamWriter(archive.CreateEntry($"Bench/T{i}.txt").Open()))
                entry.Write(text);
            // Asset 7 gets the key "Cached/T7", the file "cached/t7.bytes" and, inside that zip,
            // the entry "Bench/T7.txt". The key must match the path that Prefix builds.
            fileList[$"Cached/T{i}"] = new CachedFileParam($"Cached/T{i}", file, 1, false, true, null);
        }
    }

    [IterationSetup]
    public void StartLoader()
    {
        // Leaves the previous iteration's world before the next is entered; the new one stays
        // entered through the benchmark, and Cleanup leaves the last.
        entered?.Dispose();
        world = new World { Package = new BuiltInPackage(Path.Join(root, "package")) };
        world.Loading.InBackground = true;
        entered = World.Enter(world);
        var host = new SceneObject("GameManager").AddComponent<LoaderBenchHost>();
        world.Loop.RunFrame(0.016f);
        // The list is passed only for "bundle"; with "package" it is null and the paths point at
        // the package's own Bench folder.
        LoadAccessor.Init(host, 6, Path.Join(root, "data"), Source == "bundle" ? fileList : null);
        delivered = 0;
    }

    [Benchmark(Baseline = true)]
    public int DirectLoop()
    {
        // No frame runs in this loop, so the returned count is complete only because the immediate
        // load calls back before it returns.
        for (var i = 0; i < Assets; i++)
            LoadAccessor.LoadAssetImmediate(LoadSession.Pop($"T{i}", $"{Prefix}/T{i}"), OnLoaded);
        return delivered;
    }

    [Benchmark]
    public int LoadAll()
    {
        for (var i = 0; i < Assets; i++)
            LoadAccessor.LoadAsset(LoadSession.Pop($"T{i}", $"{Prefix}/T{i}"), OnLoaded);
        var frames = 0;
        var longest = TimeSpan.Zero;
        // All requests are queued before the first frame; delivered then grows through OnLoaded
        // while frames run, and the loop ends at 2,000.
        while (delivered < Assets)
        {
            var start = Stopwatch.GetTimestamp();
            world.Loop.RunFrame(0.016f);
            var took = Stopwatch.GetElapsedTime(start);
            if (took > longest) longest = took;
            frames++;
        }
        LongestFrameMs[Source] = longest.TotalMilliseconds;
        return frames;
    }

    /// <summary>
    /// Asset 7 is asked for as "Cached/T7", a key of the file list, or as "Bench/T7", which lies
    /// under the package's resources folder.
    /// </summary>
    private string Prefix => Source == "bundle" ? "Cached" : "Bench";

    [GlobalCleanup]
    public void Cleanup()
    {
        entered?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    private void OnLoaded(LoadSession session, object? asset)
    {
        // A null asset is a failed load: it throws with the session's error instead of being
        // counted as delivered.
        if (asset is null) throw new InvalidOperationException(session.Error);
        delivered++;
        // Hands back the session taken with Pop, after its error has been read.
        LoadSession.Push(session);
    }

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new LongestFrameColumn());
    }

    private sealed class LongestFrameColumn() : CustomColumn("longest frame ms", "the longest frame while the workers loaded, in the last run")
    {
        /// <summary>
        /// Only LoadAll rows whose Source has a recorded time show a number; the direct loop runs
        /// no frames and gets "-".
        /// </summary>
        public override string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
            benchmarkCase.Descriptor.WorkloadMethod.Name == nameof(LoadAll)
            && LongestFrameMs.TryGetValue((string)benchmarkCase.Parameters["Source"], out var ms) ? ms.ToString("F1") : "-";
    }
}
