using BenchmarkDotNet.Attributes;
using Client.Tests.Voice;
using Speaker;

namespace Bench;

/// <summary>MR515 encoding of ten seconds of speech: ours against the reference library in the same run.</summary>
[Config(typeof(SpeechColumns))]
public class AmrEncodeBench
{
    private short[] speech = [];

    [GlobalSetup]
    public void Setup() => speech = AmrSpeech.Samples();

    [Benchmark(Baseline = true)]
    public byte[] Reference() => ReferenceCodec.Encode(speech);

    [Benchmark]
    public byte[] Ours() => AMRNBEncoder.encode(speech);
}
