using BenchmarkDotNet.Attributes;
using Client.Tests.Voice;
using Speaker;

namespace Bench;

/// <summary>MR515 decoding of ten seconds of speech: ours against the reference library in the same run.</summary>
[Config(typeof(SpeechColumns))]
public class AmrDecodeBench
{
    private byte[] frames = [];

    [GlobalSetup]
    public void Setup() => frames = ReferenceCodec.Encode(AmrSpeech.Samples());

    [Benchmark(Baseline = true)]
    public short[] Reference() => ReferenceCodec.Decode(frames);

    [Benchmark]
    public short[] Ours() => AmrnbDecoder.decode(frames);
}
