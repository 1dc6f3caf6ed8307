/*
 * Adds a throughput column to a BenchmarkDotNet summary by dividing the bytes the caller's
 * delegate reports for a benchmark case by that case's measured mean time, formatted the same way
 * whatever summary style is passed.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Songstrike.Bench;

/// <summary>Megabytes (10^6 bytes) of input per second, from the mean time and the input each operation reads.</summary>
public sealed class ThroughputColumn(Func<BenchmarkCase, long> bytesPerOperation) : IColumn
{
    public string Id => nameof(ThroughputColumn);

    public string ColumnName => "MB/s";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "Input megabytes (10^6 bytes) read per second";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        double? nanoseconds = summary[benchmarkCase]?.ResultStatistics?.Mean;
        // A case without a report or statistics yields null, which fails the pattern just as a
        // zero mean does, and shows a dash. Example: 2,000,000 bytes in 4,000,000 ns is 2 MB over
        // 0.004 s, so "500.0".
        return nanoseconds is > 0 ? (bytesPerOperation(benchmarkCase) / 1e6 / (nanoseconds.Value / 1e9)).ToString("F1", CultureInfo.InvariantCulture) : "-";
    }

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}
