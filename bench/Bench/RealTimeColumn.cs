using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>How many seconds of material (speech, video) a benchmark processes per second: the multiple of real time.</summary>
public sealed class RealTimeColumn(double seconds, string material = "8 kHz speech")
    : CustomColumn("x real time", $"seconds of {material} ({seconds:F0} s per operation) processed per second")
{
    public override string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var statistics = summary[benchmarkCase]?.ResultStatistics;
        return statistics == null ? "-" : (seconds / (statistics.Mean / 1e9)).ToString("F1");
    }
}
