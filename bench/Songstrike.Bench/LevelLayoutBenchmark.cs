using BenchmarkDotNet.Attributes;

namespace Songstrike.Bench;

/// <summary>
/// What the layout benchmarks share: each iteration builds a fresh, not yet stepped play scene for
/// <see cref="SongName"/> and measures its first frame's layout and pool fill (<see cref="LevelLayoutRun"/>).
/// </summary>
public abstract class LevelLayoutBenchmark
{
    private LevelLayoutRun run = null!;

    /// <summary>The song laid out: "densest" or a number of synthetic beats.</summary>
    protected abstract string SongName { get; }

    [GlobalSetup]
    public void Setup() => run = new LevelLayoutRun(SongName);

    [IterationSetup]
    public void BuildScene() => run.BuildScene();

    [IterationCleanup]
    public void Dispose() => run.Dispose();

    /// <summary>The measured part: answers how many objects the level and the pools hold.</summary>
    protected int LayOut() => run.LayOutAndFillPools();
}
