/*
 * Plays whole songs in a headless host with a bot at the controls, then checks the outcome from
 * the game's own tallies, the saved preferences, and the recorder's trace and result line. A test
 * starts an AutoplayRun in one mode, drives it with Until, either to its end or to a condition,
 * and reads run.Game and run.Recorder afterwards. PlayerPrefsController and
 * GameController.Instance are reached statically, so the assertions on them are made while the run
 * is still in scope.
 */
using System.Text.Json;
using Songstrike.Engine;
using Songstrike.Game.Autoplay;
using Songstrike.Game.Import;
using Songstrike.Game.Scenes;
using Songstrike.Game.Tests.Songs.Import;
using Songstrike.Game.Tests.Scenes;

namespace Songstrike.Game.Tests.Autoplay;

public sealed class AutoplayTests
{
    /// <summary>One frame of the headless loop, and a little for float rounding on a long track.</summary>
    private const float OneFrame = GameTestHost.Frame + 0.001f;

    /// <summary>
    /// The boss window opens on a frame up to 0.02 s before the boss's beat, a little more than a frame: from
    /// there to the section's end the hero may trail its half-speed schedule by that much.
    /// </summary>
    private const float BossWindow = PlayerController.BossEntryWindow + 0.001f;

    /// <summary>
    /// Shared with MusicClockTests, so a changed tolerance here moves those runs too. An empty
    /// sequence passes with nothing checked: a caller that depends on certain enemies must assert
    /// their presence itself.
    /// </summary>
    internal static void AssertMetOnTheBeat(IEnumerable<EnemyTrace> enemies)
    {
        foreach (EnemyTrace e in enemies)
        {
            float within = e.Kind == "boss" ? BossWindow : OneFrame;
            // The type pattern fails on a null Met, so an enemy that was never met fails the test
            // instead of being skipped.
            Assert.True(e.Met is float met && MathF.Abs(met - e.Beat) <= within, $"enemy {e.Index} ({e.Kind}) of beat {e.Beat} met at {e.Met}");
            foreach (SectionBeat b in e.Section)
            {
                // Section beats get the wider window whatever the enemy's kind; an enemy with an
                // empty Section skips this loop.
                Assert.True(b.Met is float m && MathF.Abs(m - b.Beat) <= BossWindow, $"boss beat {b.Beat} met at {b.Met}");
            }
        }
    }

    /// <summary>
    /// The seed is 40 plus the song's number, so each song keeps a fixed seed of its own: song 3 is
    /// played with 43 every time.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlaySceneTests.CatalogueSongs), MemberType = typeof(PlaySceneTests))]
    public void Autoplay_wins_every_catalogue_song_with_three_stars_meeting_every_beat_within_a_frame(int song)
    {
        using AutoplayRun run = AutoplayRun.Start(song, AutoplayMode.Hit, seed: 40 + song).Until();
        GameController game = run.Game;

        Assert.True(run.Host.QuitRequested, "the run never reached its result");
        Assert.True(game.isWin);
        Assert.Equal(0, game.tally.catches);
        Assert.Equal(3, game.StarsOfRun);
        // Reads the stars back from the preferences, so the win must have been saved and not just
        // shown.
        Assert.Equal(3, PlayerPrefsController.getStarEarnMusic(song));
        Assert.True(game.star1!.ActiveSelf && game.star2!.ActiveSelf && game.star3!.ActiveSelf);
        Assert.Equal(game.score, PlayerPrefsController.getHighScoreMusic(song));
        // A perfect is worth two points and a good one: 10 perfect and 3 good hits must score 23.
        Assert.Equal(game.score, game.tally.perfect * 2 + game.tally.good);
        Assert.All(run.Recorder.Enemies, static e => Assert.NotNull(e.Died));

        // Before, inside and after the boss section the hero stands on each enemy's place on its beat.
        IReadOnlyList<EnemyTrace> enemies = run.Recorder.Enemies;
        // Without this, a trace that held no boss would still pass the beat check below.
        Assert.Contains(enemies, static e => e.Kind == "boss" && e.Section.Count == 9);
        AssertMetOnTheBeat(enemies);
        Assert.Equal(0, run.Host.ExceptionCount);
    }

    /// <summary>
    /// Beat mode is judged on the quality of its hits, which the Hit test leaves open: 85 perfect
    /// of 100 hits pass, 75 do not.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlaySceneTests.CatalogueSongs), MemberType = typeof(PlaySceneTests))]
    public void Tapping_on_the_beat_wins_every_catalogue_song_with_three_stars_no_catch_and_most_hits_perfect(int song)
    {
        using AutoplayRun run = AutoplayRun.Start(song, AutoplayMode.Beat, seed: 40 + song).Until();
        GameController game = run.Game;

        Assert.True(game.isWin);
        Assert.Equal(0, game.tally.catches);
        Assert.Equal(3, game.StarsOfRun);
        Assert.True(game.tally.PerfectShare >= 0.8f, $"{game.tally.perfect} perfect of {game.tally.perfect + game.tally.good} hits");

        // The trace gives every hit to the enemy it landed on; the result line gives the share.
        Assert.Equal(game.tally.perfect, run.Recorder.Enemies.Sum(static e => e.Perfect));
        Assert.Equal(game.tally.good, run.Recorder.Enemies.Sum(static e => e.Good));
        using JsonDocument result = JsonDocument.Parse(run.Recorder.ResultLine(run.Host));
        // Both sides are compared at three decimals: 2 perfect of 3 hits are expected as 0.667.
        Assert.Equal(Math.Round(game.tally.PerfectShare, 3), result.RootElement.GetProperty("perfectShare").GetDouble(), 3);
    }

    [Fact]
    public void The_trace_and_the_result_line_keep_the_run_after_its_scene_is_left_for_the_menu()
    {
        // Result, then MENU, then the game quits: the trace is written at the quit, long after the run's scene went.
        using AutoplayRun run = AutoplayRun.Start(1, AutoplayMode.Miss).Until(static r => r.Recorder.Game?.canvasControl?.Winpanel is { ActiveSelf: true });
        run.Host.Step(GameTestHost.Frame);
        // The snapshots are taken before HomeButton is pressed; taken later, they could not show
        // what leaving the scene changes.
        string trace = run.Recorder.TraceText();
        string result = run.Recorder.ResultLine(run.Host);
        Assert.NotEmpty(trace);

        MenuScene.Register(run.Host);
        run.Game.canvasControl!.HomeButton();
        // A fixed number of frames gives the scene change time to happen, and the check of the
        // active scene tells whether it was enough.
        for (int i = 0; i < 60; i++)
        {
            run.Host.Step(GameTestHost.Frame);
        }

        Assert.Equal(SongstrikeScenes.Menu, run.Host.Scenes.Active.BuildIndex);
        // With the game's instance gone, the matching trace below has to come from what the
        // recorder kept.
        Assert.Null(GameController.Instance);
        Assert.Equal(trace, run.Recorder.TraceText());
        // The frame count is left out because the host went on counting during the steps above.
        Assert.Equal(Without(result, "frames"), Without(run.Recorder.ResultLine(run.Host), "frames"));
    }

    /// <summary>
    /// Joins the top-level properties in document order, so {"a":1,"frames":9,"b":2} without
    /// "frames" gives "a":1,"b":2, and a changed order compares as different. The join reads every
    /// property before the document is disposed.
    /// </summary>
    private static string Without(string json, string property)
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        return string.Join(",", doc.RootElement.EnumerateObject().Where(p => p.Name != property).Select(static p => p.ToString()));
    }

    [Fact]
    public void A_song_whose_music_ends_before_the_result_reports_the_time_the_music_reached()
    {
        // The imported clicks end two seconds after their last beat, before the result panel comes up.
        using AutoplayRun run = AutoplayRun.Start(0, AutoplayMode.Hit, songOfHost: static host =>
            SongImporter.Import(new ImportRequest(ImportFolder.Fixture("clicks-120bpm.mp3")), host.Application.DataPath).Id).Until();

        Assert.True(run.Game.isWin);
        using JsonDocument result = JsonDocument.Parse(run.Recorder.ResultLine(run.Host));
        // A position that fell back to zero once the clip had ended would fail here, since the
        // last enemy's beat is the lower bound.
        Assert.True(result.RootElement.GetProperty("musicTime").GetSingle() >= run.Recorder.Enemies.Max(static e => e.Beat));
    }

    [Fact]
    public void After_a_continue_the_hero_still_meets_every_beat_within_a_frame_and_a_win_still_earns_three_stars()
    {
        // Miss until the first catch has cost the run, buy the continue with a video, then play it out.
        using AutoplayRun run = AutoplayRun.Start(0, AutoplayMode.Miss, ads: true);
        run.Until(static r => r.Game is { isFirstLose: true });
        float caught = run.Game.timeSpawn;
        // The switch has to come before the next Until: a bot left in Miss mode is caught a second
        // time and loses the run.
        run.Bot.Mode = AutoplayMode.Hit;
        run.Until();

        GameController game = run.Game;
        Assert.Equal(1, game.tally.continues);
        Assert.Equal(1, game.tally.catches);
        Assert.True(game.isWin);
        Assert.Equal(3, PlayerPrefsController.getStarEarnMusic(0));
        // The start of the continue is kept as a share of the song: a catch at 12 s of a 60 s song
        // gives 0.2.
        Assert.Equal(caught / game.dataSongs.songs[0].audio!.Length, game.percentStart, 4);

        float rewound = caught - GameController.ContinueRewind;
        // Exactly one enemy may have caught the hero, and its one catch must carry the time read
        // at the loss.
        EnemyTrace catcher = Assert.Single(run.Recorder.Enemies, static e => e.Caught.Count > 0);
        Assert.Equal(caught, Assert.Single(catcher.Caught), 4);
        // Earlier enemies were played in Miss mode, so only beats past the rewind point are held
        // to the schedule. With a catch at 10 s and a rewind of, say, 3 s, these are the beats
        // after 7.1 s.
        AssertMetOnTheBeat(run.Recorder.Enemies.Where(e => e.Beat > rewound + 0.1f));
    }

    [Fact]
    public void With_the_developer_console_open_the_bot_starts_the_run_buys_the_continue_and_wins()
    {
        using AutoplayRun run = AutoplayRun.Start(0, AutoplayMode.Miss, ads: true);
        Tallis.GMConsole.DeveloperConsole console = Tallis.GMConsole.DeveloperConsole.OpenForLaunch(run.Host);
        run.Until(static r => r.Game is { isFirstLose: true });
        run.Bot.Mode = AutoplayMode.Hit;
        run.Until();

        GameController game = run.Game;
        // Shows that the console stayed up to the end, so the continue and the win happened with
        // it open.
        Assert.True(console.IsShown);
        Assert.True(run.Host.QuitRequested, "the run never reached its result");
        Assert.Equal(1, game.tally.continues);
        Assert.True(game.isWin);
        Assert.Equal(3, game.StarsOfRun);
    }

    [Fact]
    public void Never_shooting_the_hero_is_caught_continues_once_after_the_video_and_is_lost_on_the_second_catch()
    {
        using AutoplayRun run = AutoplayRun.Start(1, AutoplayMode.Miss, ads: true).Until();
        GameController game = run.Game;

        Assert.True(run.Host.QuitRequested);
        Assert.False(game.isWin);
        Assert.Equal(2, game.tally.catches);
        Assert.Equal(1, game.tally.continues);
        Assert.Equal(0, game.score);
        // A lost run ends on the same panel as a won one; Losepanel, which carries the continue
        // offer, must be down by then.
        Assert.True(game.canvasControl!.Winpanel!.ActiveSelf);
        Assert.False(game.canvasControl.Losepanel!.ActiveSelf);

        using JsonDocument result = JsonDocument.Parse(run.Recorder.ResultLine(run.Host));
        JsonElement r = result.RootElement;
        Assert.Equal(1, r.GetProperty("song").GetInt32());
        Assert.False(r.GetProperty("won").GetBoolean());
        Assert.Equal(0, r.GetProperty("score").GetInt32());
        Assert.Equal(game.StarsOfRun, r.GetProperty("stars").GetInt32());
        Assert.Equal(0, r.GetProperty("perfect").GetInt32() + r.GetProperty("good").GetInt32());
        Assert.Equal(2, r.GetProperty("catches").GetInt32());
        Assert.True(r.GetProperty("continued").GetBoolean());
        Assert.Equal(game.percentStart, r.GetProperty("percentStart").GetSingle(), 3);
        // Holds because no frame is stepped between the end of the run and the result line.
        Assert.Equal(run.Host.Time.FrameCount, r.GetProperty("frames").GetInt32());
        Assert.True(r.GetProperty("musicTime").GetSingle() > 0f);

        // The trace is one JSON object per line; removing empty entries drops a trailing newline
        // that would spoil the count.
        string[] trace = run.Recorder.TraceText().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(game.ListEnemy.Count, trace.Length);
        using JsonDocument first = JsonDocument.Parse(trace[0]);
        JsonElement e = first.RootElement;
        // The trace begins at the game's firstnode, which need not be index 0.
        Assert.Equal(game.firstnode, e.GetProperty("index").GetInt32());
        Assert.Equal(game.ListTimefloat[game.firstnode], e.GetProperty("beat").GetSingle(), 3);
        Assert.Equal("one-hit", e.GetProperty("kind").GetString());
        // An enemy that never died still has the property, written as null; GetProperty would
        // throw if it were left out.
        Assert.Equal(JsonValueKind.Null, e.GetProperty("died").ValueKind);
        // This one enemy accounts for both catches counted above.
        Assert.Equal(2, e.GetProperty("caught").GetArrayLength());
    }
}
