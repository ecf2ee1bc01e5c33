using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Client.Tests.Voice;
using Speaker;

namespace Bench;

/// <summary>MR515 encoding of ten seconds of speech: ours against the reference library in the same run.</summary>
[Config(typeof(Columns))]
public class AmrEncodeBench
{
    private short[] speech = [];

    [GlobalSetup]
    public void Setup() => speech = AmrSpeech.Samples();

    [Benchmark(Baseline = true)]
    public byte[] Reference() => ReferenceCodec.Encode(speech);

    [Benchmark]
    public byte[] Ours() => AMRNBEncoder.encode(speech);

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new RealTimeColumn(AmrSpeech.Seconds));
    }
}
