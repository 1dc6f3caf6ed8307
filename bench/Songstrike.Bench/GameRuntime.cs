using BenchmarkDotNet.Jobs;

namespace Songstrike.Bench;

/// <summary>
/// The runtime settings the game's executable runs with (its project file): the collector without background
/// collections, and no dynamic PGO. A job with these measures what a player's process does, beside a job with the
/// runtime's defaults. They go in as the runtime's environment variables: jobs that differ only in their collector
/// share one build of the benchmarks, whose runtime configuration keeps the default collector.
/// </summary>
internal static class GameRuntime
{
    /// <summary><paramref name="job"/> run as the game runs.</summary>
    public static Job AsTheGameRuns(this Job job) =>
        job.WithEnvironmentVariables(new EnvironmentVariable("DOTNET_gcConcurrent", "0"), new EnvironmentVariable("DOTNET_TieredPGO", "0"));
}
