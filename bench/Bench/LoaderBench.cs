using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;

namespace Bench;

/// <summary>The component hosting the loader's tasks in the loader benchmark.</summary>
public sealed class LoaderBenchHost : Behaviour;

/// <summary>
/// 2,000 small assets loaded through the six load workers: from the built-in package, and from the download cache
/// (one small bundle file per asset, as downloads are stored).
/// </summary>
[MemoryDiagnoser]
public class LoaderBench
{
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
            fileList[$"Cached/T{i}"] = new CachedFileParam($"Cached/T{i}", file, 1, false, true, null);
        }
    }

    [IterationSetup]
    public void StartLoader()
    {
        entered?.Dispose();
        world = new World { Package = new BuiltInPackage(Path.Join(root, "package")) };
        entered = World.Enter(world);
        var host = new SceneObject("GameManager").AddComponent<LoaderBenchHost>();
        world.Loop.RunFrame(0.016f);
        LoadAccessor.Init(host, 6, Path.Join(root, "data"), Source == "bundle" ? fileList : null);
        delivered = 0;
    }

    [Benchmark]
    public int LoadAll()
    {
        var prefix = Source == "bundle" ? "Cached" : "Bench";
        for (var i = 0; i < Assets; i++)
            LoadAccessor.LoadAsset(LoadSession.Pop($"T{i}", $"{prefix}/T{i}"), OnLoaded);
        var frames = 0;
        while (delivered < Assets)
        {
            world.Loop.RunFrame(0.016f);
            frames++;
        }
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        entered?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    private void OnLoaded(LoadSession session, object? asset)
    {
        if (asset is null) throw new InvalidOperationException(session.Error);
        delivered++;
        LoadSession.Push(session);
    }
}
