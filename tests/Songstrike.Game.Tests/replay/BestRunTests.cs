using Songstrike.Engine;
using Songstrike.Game.Autoplay;
using Songstrike.Game.Replays;
using Songstrike.Game.Scenes;

namespace Songstrike.Game.Tests.Replays;

/// <summary>A run that reaches its result is kept as its song's best; the next run shows its ghost, and the kept replay plays it again.</summary>
public sealed class BestRunTests
{
    [Fact]
    public void The_best_run_is_kept_its_ghost_shows_on_the_next_run_and_its_replay_ends_as_it_did()
    {
        string folder = Path.Combine(Path.GetTempPath(), "songstrike-best-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            (int score, int hits, int places, int shown) first = Play(folder, seed: 2);
            (int score, int hits, int places, int shown) second = Play(folder, seed: 3);

            // The first run had no best to follow; the second shows one mark for each of the first run's hits.
            Assert.Equal((0, 0), (first.places, first.shown));
            Assert.Equal(first.hits, second.places);
            Assert.InRange(second.shown, 1, second.places);
            using var host = new Host(new HostOptions { Application = new ApplicationInfo { DataPath = folder } });
            RunArchive archive = RunArchive.For(host);
            Assert.Equal(2, archive.Table(4).Count);
            Replay best = ReplayCodec.TryRead(File.ReadAllBytes(archive.BestReplayPath(4)), out string error) ?? throw new InvalidOperationException(error);
            Assert.Equal(Math.Max(first.score, second.score), best.Score);
            host.Dispose();
            (_, string result) = ReplayDeterminismTests.Play(best);
            Assert.Contains($"\"score\":{best.Score},", result, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A human-model run of song 4 kept in <paramref name="folder"/>, as the launcher keeps a player's.</summary>
    /// <returns>The score and hits, the ghost's places, and the most of them on the track at once.</returns>
    private static (int Score, int Hits, int Places, int Shown) Play(string folder, int seed)
    {
        using var host = new Host(new HostOptions { RandomSeed = seed, Application = new ApplicationInfo { DataPath = folder } });
        PlayScene.Register(host);
        ReplayRecorder recorder = ReplayRecorder.Attach(host);
        RunArchive archive = RunArchive.For(host);
        recorder.ResultShown += (run, hits) => archive.Keep(run, hits);
        host.AddInputDriver(new AutoplayDriver(AutoplayMode.Human, sigmaMs: 30f, seed: seed));
        host.Preferences.SetInt("musicplay", 4);
        host.Scenes.LoadScene(SongstrikeScenes.Play);
        int mostShown = 0;
        GhostMarks? marks = null;
        for (int i = 0; i < 60 * 150 && !host.QuitRequested; i++)
        {
            host.Step(1f / 60f);
            marks ??= host.FindFirst<GhostMarks>();
            mostShown = Math.Max(mostShown, marks?.Shown ?? 0);
        }

        GameController game = GameController.Instance!;
        return (game.score, game.tally.perfect + game.tally.good, marks!.Places.Count, mostShown);
    }
}
