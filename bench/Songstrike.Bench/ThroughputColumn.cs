using BenchmarkDotNet.Running;

namespace Songstrike.Bench;

/// <summary>Megabytes (10^6 bytes) of input per second, from the mean time and the input each operation reads.</summary>
public sealed class ThroughputColumn(Func<BenchmarkCase, long> bytesPerOperation) : MeanColumn
{
    public override string ColumnName => "MB/s";

    public override string Legend => "Input megabytes (10^6 bytes) read per second";

    protected override double? FromMean(BenchmarkCase benchmarkCase, double nanoseconds) =>
        bytesPerOperation(benchmarkCase) / 1e6 / (nanoseconds / 1e9);
}
