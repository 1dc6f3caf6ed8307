/*
 * Drives the automatic tour of the game in a simulated launch and checks what the tour says about
 * itself. A test makes a LaunchWorld, attaches the tour before the first frame is stepped, then
 * steps the host and reads Failure, Finished, the Done lines and the Shots names. RunToQuit ends
 * without complaint at its time limit, so its callers check Finished themselves. The restart test
 * also takes a text snapshot of the stored progress before and after a second launch and compares
 * the two.
 */
using System.Globalization;
using Songstrike.Engine;
using Songstrike.Game.Tour;
using Tallis.GMConsole;

namespace Songstrike.Game.Tests.Menus;

public sealed class TourTests
{
    /// <summary>Steps <paramref name="game"/> until the game asks to quit, as the headless loop does.</summary>
    private static void RunToQuit(LaunchWorld game, float limitSeconds = 1200f)
    {
        // The limit counts the host's own unscaled time, which stepping moves on, and not the
        // clock on the wall. A tour that hangs therefore ends the loop after 1200 simulated
        // seconds by default instead of blocking the test run.
        double end = game.Host.Time.UnscaledTime + limitSeconds;
        while (!game.Host.QuitRequested && game.Host.Time.UnscaledTime < end)
        {
            game.Host.Step(GameTestHost.Frame);
        }
    }

    /// <summary>Every progress value of the catalogue's songs, as text, for comparing two launches.</summary>
    private static string[] Progress(LaunchWorld game)
    {
        IPreferencesStore store = game.Host.Preferences;
        int songs = DataSong.Shipped(game.Host).songs.Length;
        // One line a song, such as "2: Default 3 stars, best 220", with the selected song last.
        // The restart test cuts that last line off with [..^1], so it must stay at the end.
        return Enumerable.Range(0, songs)
            .Select(i => string.Create(CultureInfo.InvariantCulture, $"{i}: {store.GetString("typeSong" + i)} {store.GetInt("Star" + i)} stars, best {store.GetInt("HighScore" + i)}"))
            .Append("musicplay " + store.GetInt("musicplay").ToString(CultureInfo.InvariantCulture))
            .ToArray();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_tour_walks_from_the_launch_through_an_unlock_two_runs_and_the_offer_back_to_the_menu_without_an_error(bool autoplay)
    {
        using LaunchWorld game = LaunchWorld.Fresh();
        GameTour tour = GameTour.Attach(game.Host, autoplay);

        RunToQuit(game);

        Assert.Null(tour.Failure);
        Assert.True(tour.Finished);
        Assert.Contains("tour: unlocked song 2 through the video", tour.Done);
        // Comparing with the flag checks both directions: the bot's line must be there with
        // autoplay and must be missing without it.
        Assert.Equal(autoplay, tour.Done.Contains("tour: the autoplay bot plays the run"));
        // Song 2 is the one unlocked above. The bot earns it three stars, while the run nobody
        // plays leaves it at 0.
        Assert.Equal(autoplay ? 3 : 0, game.Store.GetInt("Star2"));
        Assert.Contains(tour.Done, s => s.StartsWith("tour: started the offered song", StringComparison.Ordinal));
        // The count is exact, so both runs have to reach their result.
        Assert.Equal(2, tour.Done.Count(s => s == "tour: the result panel is up"));
        Assert.Contains("tour: paused the run with Space and resumed it", tour.Done);
        // The screens a window takes pictures of: the bot's run is seen under way, a run nobody plays at its
        // ready screen, its pause and its continue offer.
        string[] firstRun = autoplay ? ["run", "result"] : ["ready", "pause", "offer", "result"];
        // Order and repeats count. With autoplay the list is menu, run, result, ready, pause,
        // offer, result: the first run changes with the flag, the second does not.
        Assert.Equal(["menu", .. firstRun, "ready", "pause", "offer", "result"], tour.Shots);
        Assert.Equal("tour: finished", tour.Done[^1]);
        Assert.Equal(SongstrikeScenes.Menu, game.Host.Scenes.Active.BuildIndex);
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_tour_and_its_bot_finish_with_the_developer_console_open_over_the_screen(bool autoplay)
    {
        using LaunchWorld game = LaunchWorld.Fresh();
        GameTour tour = GameTour.Attach(game.Host, autoplay);
        // The console opens before any frame is stepped, so the tour has to work beneath it from
        // its first step.
        DeveloperConsole console = DeveloperConsole.OpenForLaunch(game.Host);

        RunToQuit(game);

        Assert.True(console.IsShown);
        Assert.Null(tour.Failure);
        Assert.True(tour.Finished);
        Assert.Equal(autoplay ? 3 : 0, game.Store.GetInt("Star2"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void An_error_line_during_the_tour_fails_it_and_asks_the_game_to_quit()
    {
        using LaunchWorld game = LaunchWorld.Fresh();
        GameTour tour = GameTour.Attach(game.Host, autoplay: false);
        // Four seconds without a failure come first, so the failure read below can be put down to
        // the logged line.
        game.Seconds(4f);
        Assert.Null(tour.Failure);

        game.Host.Log.Error("Something broke");

        // No frame is stepped after the error is logged, so the tour must fail and ask to quit
        // within the logging call itself.
        Assert.Equal("an error was logged: Something broke", tour.Failure);
        Assert.True(game.Host.QuitRequested);
        Assert.False(tour.Finished);
    }

    [Fact]
    public void Progress_made_on_the_tour_survives_a_restart_and_the_second_launch_does_not_wipe_it()
    {
        // Restart puts another launch into this variable, which a using declaration would not
        // allow. The finally block disposes whichever launch it holds at the end.
        var game = LaunchWorld.Fresh();
        try
        {
            GameTour tour = GameTour.Attach(game.Host);
            RunToQuit(game);
            Assert.True(tour.Finished, tour.Failure);
            string[] before = Progress(game);
            // Makes sure there is progress to lose: song 2 must have three stars and a best score
            // other than 0, or the comparison after the restart would prove little.
            Assert.Contains(before, p => p.StartsWith("2: Default 3 stars, best ", StringComparison.Ordinal) && !p.EndsWith("best 0", StringComparison.Ordinal));

            game = game.Restart();
            // The rows must exist before the loop below, which would check nothing on an empty
            // list.
            game.Until(() => ListSongManager.Instance is { songItem.Count: > 0 }, 5f, "the menu after a restart");

            // Opening the menu selects song 0 again; everything else is as the first launch left it.
            Assert.Equal(before[..^1], Progress(game)[..^1]);
            Assert.Equal(1, game.Store.GetInt("DataClear"));
            for (int i = 0; i < ListSongManager.Instance!.songItem.Count; i++)
            {
                SongItemController row = ListSongManager.Instance.songItem[i];
                // Each row is held against the stored values: the ad button shows while the song's
                // type is Ad, the first star is lit from one star up, and the score text is the
                // stored best.
                Assert.Equal(PlayerPrefsController.getTypeMusic(i) == TypeSong.Ad, row.adsButtonImage!.GameObject.ActiveSelf);
                Assert.Equal(PlayerPrefsController.getStarEarnMusic(i) > 0, row.starEarnedLightImage[0].GameObject.ActiveSelf);
                Assert.Equal(PlayerPrefsController.getHighScoreMusic(i).ToString(CultureInfo.InvariantCulture), row.ScoreText!.Value);
            }

            Assert.Empty(game.Errors);
        }
        finally
        {
            game.Dispose();
        }
    }
}
