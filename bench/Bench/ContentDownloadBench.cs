using BenchmarkDotNet.Attributes;
using DevServer.Web;
using Engine;

namespace Bench;

/// <summary>
/// Downloading from the dev content server on 127.0.0.1: 2,000 small files (1 KiB) or 20 large ones (2 MiB), by the
/// client's downloader (six lanes, size and CRC-32 checked, saved into the cache through temporary files, booked by a
/// poll each simulated frame of 1 ms) against a plain parallel download of the same files with HttpClient (six at a
/// time, bytes only, nothing written).
/// </summary>
public class ContentDownloadBench
{
    private readonly string root = Path.Join(Path.GetTempPath(), "content-download-bench-" + Environment.ProcessId);
    private ContentServer server = null!;
    private ResVersionControlCollection list = null!;
    private string[] addresses = [];
    private readonly HttpClient client = new();

    [Params("2000 small", "20 large")]
    public string Files { get; set; } = "";

    private string Cache => Path.Join(root, "cache");

    [GlobalSetup]
    public void Setup()
    {
        string cdn = Path.Join(root, "cdn");
        Directory.CreateDirectory(Path.Join(cdn, "dev", "config"));
        (int count, int size) = Files == "20 large" ? (20, 2 << 20) : (2000, 1024);
        var writer = new ResVersionControler();
        var random = new Random(7);
        for (int i = 0; i < count; i++)
        {
            byte[] bytes = new byte[size];
            random.NextBytes(bytes);
            string path = $"Dev/Config/File{i:D4}";
            uint crc = CRC32.crc32(bytes);
            writer.addNode(path, 2, (uint)size, false, crc);
            File.WriteAllBytes(Path.Join(cdn, ResLoading.LowerPathOf(path) + "." + crc), bytes);
        }
        list = writer.makeCollection();
        server = new ContentServer(0, cdn);
        server.StartAsync().GetAwaiter().GetResult();
        addresses = list.resFileTimesnapMap.Values.Select(e => server.BaseUrl + ResLoading.LowerPathOf(e.path) + "." + e.crc).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        client.Dispose();
        Directory.Delete(root, true);
    }

    [IterationSetup]
    public void EmptyCache()
    {
        if (Directory.Exists(Cache))
            Directory.Delete(Cache, true);
        Directory.CreateDirectory(Cache);
    }

    [Benchmark]
    public long Downloader()
    {
        var world = new World();
        using var entered = World.Enter(world);
        var loading = new ResLoading(1, list, null, null, server.BaseUrl.TrimEnd('/'), Cache);
        while (loading.UpdateTime(world.Clock.GameTime) && !loading.IsDone)
        {
            world.Clock.Advance(0.001f);
            Thread.Sleep(0);
        }
        long loaded = loading.LoadedSize;
        loading.Dispose();
        return loaded;
    }

    [Benchmark(Baseline = true)]
    public long PlainParallelHttpClient()
    {
        long loaded = 0;
        Parallel.ForEachAsync(addresses, new ParallelOptions { MaxDegreeOfParallelism = 6 }, async (address, token) =>
        {
            byte[] bytes = await client.GetByteArrayAsync(address, token);
            Interlocked.Add(ref loaded, bytes.Length);
        }).GetAwaiter().GetResult();
        return loaded;
    }
}
