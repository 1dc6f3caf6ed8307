using BenchmarkDotNet.Jobs;

namespace Songstrike.Bench;

/// <summary>
/// The runtime settings the game's executable runs with (its project file): the collector without background
/// collections, and no dynamic PGO. A job with these measures what a player's process does, beside a job with the
/// runtime's defaults. The collector is set in the build as well: without a build property of its own the job
/// shares one build with the default jobs, whose runtime configuration asks for background collections and wins
/// over an environment variable.
/// </summary>
internal static class GameRuntime
{
    /// <summary><paramref name="job"/> run as the game runs.</summary>
    public static Job AsTheGameRuns(this Job job) =>
        job.WithGcConcurrent(false)
            .WithArguments([new MsBuildArgument("/p:ConcurrentGarbageCollection=false")])
            .WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TieredPGO", "0"));
}
