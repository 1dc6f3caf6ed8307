using BenchmarkDotNet.Jobs;

namespace Songstrike.Bench;

/// <summary>
/// The runtime settings the game's executable runs with (its project file): the server collector with four
/// heaps not tied to cores and no adaptation of their number, without background collections, arrays up to 4 MB
/// outside the large-object heap, and no dynamic PGO. A job with these measures what a player's process does,
/// beside a job with the runtime's defaults. The collector is set in the build as well: without build
/// properties of its own the job shares one build with the default jobs, whose runtime configuration asks for
/// the workstation collector with background collections and wins over an environment variable.
/// </summary>
internal static class GameRuntime
{
    /// <summary><paramref name="job"/> run as the game runs.</summary>
    public static Job AsTheGameRuns(this Job job) =>
        job.WithGcConcurrent(false).WithGcServer(true).WithHeapCount(4).WithNoAffinitize(true)
            .WithArguments([new MsBuildArgument("/p:ConcurrentGarbageCollection=false"), new MsBuildArgument("/p:ServerGarbageCollection=true")])
            .WithEnvironmentVariables(
                new EnvironmentVariable("DOTNET_TieredPGO", "0"),
                new EnvironmentVariable("DOTNET_GCLOHThreshold", LargeObjectThreshold),
                new EnvironmentVariable("DOTNET_GCDynamicAdaptationMode", "0"));

    /// <summary>The executable's large-object threshold (4 MB, in the runtime's hexadecimal form): arrays below it start young.</summary>
    private const string LargeObjectThreshold = "0x400000";
}
