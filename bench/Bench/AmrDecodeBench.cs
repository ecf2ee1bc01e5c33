using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Client.Tests.Voice;
using Speaker;

namespace Bench;

/// <summary>MR515 decoding of ten seconds of speech: ours against the reference library in the same run.</summary>
[Config(typeof(Columns))]
public class AmrDecodeBench
{
    private byte[] frames = [];

    [GlobalSetup]
    public void Setup() => frames = ReferenceCodec.Encode(AmrSpeech.Samples());

    [Benchmark(Baseline = true)]
    public short[] Reference() => ReferenceCodec.Decode(frames);

    [Benchmark]
    public short[] Ours() => AmrnbDecoder.decode(frames);

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new RealTimeColumn(AmrSpeech.Seconds));
    }
}
