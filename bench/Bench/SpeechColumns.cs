using BenchmarkDotNet.Configs;
using Client.Tests.Voice;

namespace Bench;

/// <summary>The codec benchmarks' columns: the multiple of real time over the test speech.</summary>
public sealed class SpeechColumns : ManualConfig
{
    public SpeechColumns() => AddColumn(new RealTimeColumn(AmrSpeech.Seconds));
}
