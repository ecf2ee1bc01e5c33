/*
 * Supplies the fixed answers BenchmarkDotNet asks of a column, so a subclass passes its name and
 * legend and writes only the GetValue without a style.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>A numeric column of the benchmarks' own, always shown: its name, legend and how it gets each row's value.</summary>
public abstract class CustomColumn(string columnName, string legend, int priority = 0) : IColumn
{
    /// <summary>
    /// The type name alone would clash when one config adds the same class twice under different
    /// column names.
    /// </summary>
    public string Id => GetType().Name + "." + columnName;
    public string ColumnName => columnName;
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => priority;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => legend;

    public abstract string GetValue(Summary summary, BenchmarkCase benchmarkCase);

    /// <summary>
    /// The style is ignored, so the subclass's text is shown as it stands.
    /// </summary>
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
}
