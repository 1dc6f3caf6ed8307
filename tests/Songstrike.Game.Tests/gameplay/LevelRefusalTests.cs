/*
 * Builds levels from small song catalogues and checks the two ways that can end: the level is
 * refused with one error line and no enemies left behind, or it is built from the beat times that
 * pass a filter. Each test makes a fresh host with a log capture, hands LevelFixture a catalogue
 * and sometimes a change to the controller, then reads levelError, the controller's lists and the
 * log. The controller and the log are checked together, because a refusal has to show in both.
 */
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Gameplay;

public sealed class LevelRefusalTests
{
    /// <summary>
    /// Each row holds the beat text, the song index asked for and the whole log line expected. The
    /// catalogue has one song, so only index 0 is inside it. Fields are split at '#' and counted
    /// from 1, and an empty one still counts: "1.0#2.0#" has three fields and fails at the third.
    /// </summary>
    public static TheoryData<string, int, string> Faults() => new()
    {
        { "1.0#2.0", 5, "Level refused: song 5 is outside the catalogue (1 songs)." },
        { "1.0#2.0", -1, "Level refused: song -1 is outside the catalogue (1 songs)." },
        { "1.0#x2#3", 0, "Level refused: song 0 \"Song 0\": s_TimeBeat field 2 of 3 (\"x2\") is not a number." },
        { "1.0##3", 0, "Level refused: song 0 \"Song 0\": s_TimeBeat field 2 of 3 (\"\") is not a number." },
        { "1.0#2.0#", 0, "Level refused: song 0 \"Song 0\": s_TimeBeat field 3 of 3 (\"\") is not a number." },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_song_refuses_the_level_with_one_error_line_and_builds_nothing(string beats, int song, string line)
    {
        (Host host, LogCapture log) = GameTestHost.Create();
        GameObject panel = host.CreateObject("LevelErrorPanel");
        // Hidden before the build, so finding it active at the end proves that the refusal showed
        // it.
        panel.SetActive(false);
        GameController c = LevelFixture.Build(host, LevelFixture.Catalogue(LevelFixture.SongOf(beats)), song, g => g.levelErrorPanel = panel);

        Assert.Equal([line], log.At(LogLevel.Error).Select(static l => l.Text));
        Assert.NotNull(c.levelError);
        Assert.Empty(c.listTimeNode);
        Assert.Empty(c.ListTimefloat);
        Assert.Empty(c.ListEnemy);
        Assert.Null(c.winMarker);
        Assert.Empty(host.FindAll<Enemy>(includeHidden: true));
        Assert.True(panel.ActiveSelf);

        // The scene goes on running: frames step without new errors or exceptions.
        host.StepSeconds(2f);
        Assert.Single(log.At(LogLevel.Error));
        Assert.Equal(0, host.ExceptionCount);
    }

    /// <summary>
    /// Kept times start with a 0 that the text doesn't hold, and a time stays only if it doesn't
    /// fall below the last one kept. In "1.0#5#3#6" the 3 falls below 5 and goes, while 6 stays; in
    /// "-1#-0.5#2" both negatives go although they rise.
    /// </summary>
    [Theory]
    [InlineData("1.0#-2.5#3", new[] { 0f, 1f, 3f })]
    [InlineData("1.0#5#3#6", new[] { 0f, 1f, 5f, 6f })]
    [InlineData("-1#-0.5#2", new[] { 0f, 2f })]
    public void Negative_or_falling_beat_times_are_dropped_by_the_filter_and_the_level_is_built(string beats, float[] kept)
    {
        (Host host, LogCapture log) = GameTestHost.Create();
        GameController c = LevelFixture.Build(host, LevelFixture.Catalogue(LevelFixture.SongOf(beats, 0.2f)), configure: g => g.firstnode = 0);

        Assert.Empty(log.At(LogLevel.Error));
        Assert.Null(c.levelError);
        Assert.Equal(kept, c.ListTimefloat);
        Assert.Equal(kept.Length, c.ListEnemy.Count);
        Assert.NotNull(c.winMarker);
    }

    [Fact]
    public void An_empty_catalogue_refuses_every_song()
    {
        (Host host, LogCapture log) = GameTestHost.Create();
        GameController c = LevelFixture.Build(host, new DataSong());
        // levelError carries the bare reason; the log line wraps it in "Level refused: " and a
        // closing full stop.
        Assert.Equal("song 0 is outside the catalogue (0 songs)", c.levelError);
        Assert.Single(log.At(LogLevel.Error));
    }

    [Fact]
    public void An_enemy_template_without_its_component_takes_back_the_enemies_already_placed()
    {
        (Host host, LogCapture log) = GameTestHost.Create(2);
        var bare = new Template("Bare", static _ => { });
        // Only template 2 lacks the Enemy component, so over 40 beats other templates can place
        // enemies before the build reaches it. Those have to be removed again, which the checks
        // below look for in the list, in the scene and by name.
        GameController c = LevelFixture.Build(host, LevelFixture.Catalogue(LevelFixture.SongOf(LevelFixture.RandomBeats(2, 40))), configure: g => g.enemyParent[2] = bare);

        Assert.Contains("enemy template 'Bare' has no Enemy component", c.levelError, StringComparison.Ordinal);
        Assert.Empty(c.ListEnemy);
        Assert.Empty(host.FindAll<Enemy>(includeHidden: true));
        Assert.DoesNotContain(host.Scenes.Active.AllObjects(), o => o.Name.StartsWith("Bare", StringComparison.Ordinal));
        Assert.Single(log.At(LogLevel.Error));
    }

    [Theory]
    [InlineData("templates")]
    [InlineData("win")]
    [InlineData("player")]
    [InlineData("firstnode")]
    public void Missing_scene_pieces_refuse_the_level_instead_of_failing_half_way(string missing)
    {
        (Host host, LogCapture log) = GameTestHost.Create();
        GameController c = LevelFixture.Build(host, LevelFixture.Catalogue(LevelFixture.SongOf("1#2#3")), configure: g =>
        {
            switch (missing)
            {
                // Keeps templates 0 and 1 only, so the array is too short rather than missing.
                case "templates": g.enemyParent = g.enemyParent[..2]; break;
                case "win": g.WinPos = null; break;
                case "player": g.playerController = null; break;
                default: g.firstnode = -1; break;
            }
        });

        Assert.NotNull(c.levelError);
        Assert.Empty(c.ListEnemy);
        Assert.Single(log.At(LogLevel.Error));
        Assert.Equal(0, host.ExceptionCount);
    }
}
