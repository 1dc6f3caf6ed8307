using BenchmarkDotNet.Attributes;
using Songstrike.Sdk.Analytics;

namespace Songstrike.Bench;

/// <summary>
/// What one analytics event costs the main thread on a real file: the local store records it (a connection
/// opened for the write, one committed insert), as every back-end does for each button and song event.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsStoreBenchmark
{
    private readonly Dictionary<string, object> parameters = new() { ["name"] = "Night Drive", ["level"] = 3, ["unlock"] = "Ad" };
    private string folder = null!;
    private LocalAnalyticsStore store = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "songstrike-bench-" + Guid.NewGuid().ToString("N")[..8]);
        store = new LocalAnalyticsStore(Path.Combine(folder, LocalAnalyticsStore.FileName));
        store.RecordEvent("engine", "warm_up", parameters);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark]
    public void RecordEvent() => store.RecordEvent("engine", "song_start", parameters);

    [Benchmark]
    public int LatestTwentyEvents() => store.LatestEvents(20).Count;
}
