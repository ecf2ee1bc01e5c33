using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>A "draw calls" column: the batch count of one frame of a benchmark case.</summary>
public sealed class DrawCallColumn(string legend, Func<BenchmarkCase, int> drawCalls) : CustomColumn("draw calls", legend)
{
    public override string GetValue(Summary summary, BenchmarkCase benchmarkCase) => drawCalls(benchmarkCase).ToString();
}
