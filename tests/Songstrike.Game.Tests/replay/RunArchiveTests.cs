/*
 * Checks how finished runs are kept as personal bests on disk: ranking, the limit of ten, the best
 * run's replay and ghost, and what happens when the table cannot be read. Runs are made by a small
 * builder and handed to RunArchive.Keep, then read back through Table, Ghost and BestReplayPath.
 * The second test opens several hosts in turn on one data folder, so what a later host finds has
 * come from the files.
 */
using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Replays;

namespace Songstrike.Game.Tests.Replays;

/// <summary>The personal bests: ten runs a song, best first; the best one's replay and ghost; a damaged table set aside.</summary>
public sealed class RunArchiveTests
{
    private static Replay Run(int song, int score, float accuracy = 0.9f, long at = 1_800_000_000, string difficulty = Replay.DefaultDifficulty) => new()
    {
        Song = song,
        Score = score,
        PerfectShare = accuracy,
        Stars = 3,
        Won = true,
        EndFrame = 10,
        EndedAt = at,
        Difficulty = difficulty,
    };

    [Fact]
    public void A_song_keeps_its_ten_best_runs_best_first_and_the_best_ones_replay_and_ghost()
    {
        (Host host, _) = GameTestHost.Create();
        using (host)
        {
            RunArchive archive = RunArchive.For(host);
            // Twelve scores for ten places, so 10 and 30 must drop out. They are out of order and
            // hold 120 twice to test the ranking.
            int[] scores = [50, 120, 80, 120, 10, 200, 90, 60, 70, 40, 30, 100];
            for (int i = 0; i < scores.Length; i++)
            {
                // The second 120, at index 3, is the more accurate one and must pass the earlier
                // one. The single ghost point holds index and score, so it shows which run a ghost
                // came from: (5, 200) is the best.
                archive.Keep(Run(3, scores[i], accuracy: i == 3 ? 0.95f : 0.9f, at: 1_800_000_000 + i), [new Vector2(i, scores[i])]);
            }

            // A higher score on another song must not get into song 3's table or replace its best
            // replay.
            archive.Keep(Run(5, 999), []);
            IReadOnlyList<PersonalBest> table = archive.Table(3);

            Assert.Equal([200, 120, 120, 100, 90, 80, 70, 60, 50, 40], table.Select(static r => r.Score));
            // At the same score the more accurate run ranks first.
            Assert.Equal(0.95f, table[1].Accuracy);
            Replay best = ReplayCodec.TryRead(File.ReadAllBytes(archive.BestReplayPath(3)), out _)!;
            Assert.Equal(200, best.Score);
            Assert.Equal([new Vector2(5, 200)], archive.Ghost(3));
            Assert.Single(archive.Table(5));
            // Tables are kept by difficulty as well as song, so runs at the default one do not
            // show under another.
            Assert.Empty(archive.Table(3, "Hard"));
        }
    }

    [Fact]
    public void The_table_survives_a_relaunch_and_a_damaged_one_is_kept_aside_not_overwritten()
    {
        string folder = Path.Combine(Path.GetTempPath(), "songstrike-archive-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // The host is disposed before the next one opens the same folder, as at a real
            // relaunch.
            using (var first = new Host(new HostOptions { Application = new ApplicationInfo { DataPath = folder } }))
            {
                RunArchive.For(first).Keep(Run(2, 77), []);
            }

            using (var again = new Host(new HostOptions { Application = new ApplicationInfo { DataPath = folder } }))
            {
                Assert.Equal(77, Assert.Single(RunArchive.For(again).Table(2)).Score);
            }

            string table = Path.Combine(folder, RunArchive.FolderName, RunArchive.TableFile);
            // The text breaks off before its brackets close and has a word where the score should
            // be a number.
            File.WriteAllText(table, "{ \"songs\": { \"2/Normal\": [ { \"score\": \"lots\" } ");
            var log = new LogCapture();
            using (var damaged = new Host(new HostOptions { Application = new ApplicationInfo { DataPath = folder }, LogSinks = [log] }))
            {
                RunArchive archive = RunArchive.For(damaged);
                Assert.Empty(archive.Table(2));
                // Keeping a run after the failed read writes a new table, which is when the
                // damaged text would be lost if it had not been set aside.
                archive.Keep(Run(2, 5), []);
                Assert.Equal(5, Assert.Single(archive.Table(2)).Score);
            }

            Assert.StartsWith("{ \"songs\"", File.ReadAllText(table + ".damaged"), StringComparison.Ordinal);
            Assert.Contains(log.Lines, static l => l.Level == LogLevel.Warning && l.Text.Contains("do not read", StringComparison.Ordinal));
        }
        finally
        {
            // The random part of the name keeps this folder apart from other runs' folders, and it
            // is deleted even when a check fails.
            Directory.Delete(folder, recursive: true);
        }
    }
}
