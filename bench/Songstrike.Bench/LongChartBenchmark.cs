using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Songstrike.Engine;
using Songstrike.Game;
using Songstrike.Game.Autoplay;
using Songstrike.Game.Scenes;

namespace Songstrike.Bench;

/// <summary>
/// A long chart played headless by the autoplay bot: 5,000 beats 0.36 s apart, a 30-minute run. Setup plays
/// unmeasured up to <see cref="At"/> seconds of music; each iteration then steps the next 12 s, so the five
/// iterations measure one 60 s window. Whatever play leaves behind would show as a step that costs more at
/// 1,000 s than at 60 s, although fewer enemies are left alive by then. The lose check is off: the measured
/// run must go on to the end however the bot fares.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 5, invocationCount: 1)]
public class LongChartBenchmark
{
    /// <summary>Frames measured per iteration: 12 seconds of play.</summary>
    public const int Frames = 720;

    private const int Beats = 5000;
    private const float BeatGap = 0.36f;
    private const float Frame = 1f / 60f;

    private Host host = null!;

    /// <summary>Music time, in seconds, at which the measured window starts.</summary>
    [Params(60, 500, 1000, 1700)]
    public int At { get; set; }

    [GlobalSetup]
    public void PlayUpToTheWindow()
    {
        using var probe = new Host(new HostOptions { RandomSeed = 1 });
        DataSong shipped = DataSong.Shipped(probe);
        var chart = new Song
        {
            id = shipped.songs.Length,
            s_Name = "Long chart",
            s_TimeBeat = string.Join('#', Enumerable.Range(0, Beats).Select(static i => (1f + (BeatGap * i)).ToString("0.###", CultureInfo.InvariantCulture))),
            filterBeat = 0.2f,
            audio = new AudioClip("long chart", 1f + (BeatGap * Beats) + 5f),
        };

        host = new Host(new HostOptions { RandomSeed = 11 });
        PlayScene.Register(host, new DataSong { songs = [.. shipped.songs, chart] });
        host.Preferences.SetInt("musicplay", chart.id);
        host.AddInputDriver(new AutoplayDriver(AutoplayMode.Hit));
        host.Scenes.LoadScene(SongstrikeScenes.Play);
        while ((BGMusic.Instance?.getTime() ?? 0f) < At && host.Time.FrameCount < 60 * (At + 60))
        {
            if (GameController.Instance is { } game)
            {
                game.checkLoseGame = false;
            }

            host.Step(Frame);
        }

        if (BGMusic.Instance?.getTime() < At)
        {
            throw new InvalidOperationException("The music stopped before the window: the benchmark would not measure a running chart.");
        }
    }

    [GlobalCleanup]
    public void Dispose() => host.Dispose();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void StepTwelveSeconds()
    {
        for (int i = 0; i < Frames; i++)
        {
            host.Step(Frame);
        }
    }
}
