/*
 * Times parsing a file list from memory and building its path-keyed map, after Setup has saved the
 * same entries in both forms through a temporary file, which keeps disk access out of the timing.
 */
using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>Reading a file list of 20,000 entries, plain and zipped, into its path-keyed view.</summary>
[MemoryDiagnoser]
public class FileListReadBench
{
    private const int Entries = 20_000;
    private byte[] plain = [];
    private byte[] zipped = [];

    [GlobalSetup]
    public void Setup()
    {
        var writer = new ResVersionControler();
        // The number in each file name keeps the 20,000 paths distinct, and the last product wraps
        // in 32 bits: i = 2 gives 1013904226.
        for (int i = 0; i < Entries; i++)
            writer.addNode($"Dev/Folder{i % 200}/File{i}.bytes", (uint)(i % 50), (uint)(i * 13), i % 3 == 0, (uint)i * 2654435761u);
        string file = Path.Join(Path.GetTempPath(), "bench-res.timesnap");
        writer.saveToFile(file, compass: false);
        plain = File.ReadAllBytes(file);
        writer.saveToFile(file, compass: true);
        zipped = File.ReadAllBytes(file);
        File.Delete(file);
    }

    [Benchmark(Baseline = true)]
    public int Plain() => Read(plain);

    [Benchmark]
    public int Zipped() => Read(zipped);

    private static int Read(byte[] bytes)
    {
        var reader = new ResVersionControler();
        reader.loadFromBytes(bytes);
        return reader.makeCollection().resFileTimesnapMap.Count;
    }
}
