using BenchmarkDotNet.Running;

namespace Songstrike.Bench;

/// <summary>Microseconds of the mean time per beat of the song each operation lays out.</summary>
public sealed class PerBeatColumn(Func<BenchmarkCase, int> beatsPerOperation) : MeanColumn
{
    public override string ColumnName => "µs/beat";

    public override string Legend => "Mean microseconds per beat of the song's beat list";

    protected override string Format => "F2";

    protected override double? FromMean(BenchmarkCase benchmarkCase, double nanoseconds) =>
        beatsPerOperation(benchmarkCase) is > 0 and int beats ? nanoseconds / 1e3 / beats : null;
}
