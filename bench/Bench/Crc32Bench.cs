using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>CRC-32 over 64 MiB: the client's byte and character forms against the hashing library in the same run.</summary>
[MemoryDiagnoser]
public class Crc32Bench
{
    private const int Size = 64 * 1024 * 1024;
    private byte[] bytes = [];
    private char[] units = [];

    [GlobalSetup]
    public void Setup()
    {
        bytes = new byte[Size];
        new Random(1).NextBytes(bytes);
        units = Array.ConvertAll(bytes, b => (char)b);
    }

    [Benchmark(Baseline = true)]
    public uint HashingLibrary() => System.IO.Hashing.Crc32.HashToUInt32(bytes);

    [Benchmark]
    public uint ClientBytes() => CRC32.crc32(bytes);

    [Benchmark]
    public uint ClientCharacters() => CRC32.crc32(units);
}
