using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Songstrike.Bench;

/// <summary>A figure of each case worked out from its mean time, such as a rate of input or a cost per item.</summary>
public abstract class MeanColumn : IColumn
{
    public string Id => GetType().Name;

    public abstract string ColumnName { get; }

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public abstract string Legend { get; }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        double? nanoseconds = summary[benchmarkCase]?.ResultStatistics?.Mean;
        return nanoseconds is > 0 && FromMean(benchmarkCase, nanoseconds.Value) is { } value ? value.ToString(Format, CultureInfo.InvariantCulture) : "-";
    }

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    /// <summary>How the figure is written.</summary>
    protected virtual string Format => "F1";

    /// <summary>The figure for a case whose mean time is <paramref name="nanoseconds"/>, or null when there is none.</summary>
    protected abstract double? FromMean(BenchmarkCase benchmarkCase, double nanoseconds);
}
