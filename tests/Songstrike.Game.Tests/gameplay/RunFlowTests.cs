/*
 * Takes a small built run through start, catch, continue offer, continue, win and result, checking
 * times, positions, stars and stored scores on the way. Started builds and starts a run and
 * LostOnce carries it to its first loss; from there the lose panel opens, and the run either
 * continues from a rewound time or ends on the win panel, which also shows the result of a lost
 * run. Some tests set the game's fields directly to check one formula without playing up to it.
 * The ad tests go through StartedWithAds, which changes the global BuildSettings, so each of them
 * resets it in a finally block.
 */
using System.Numerics;
using Solvane.Utils;
using Songstrike.Engine;
using Songstrike.Sdk.Ads;

namespace Songstrike.Game.Tests.Gameplay;

public sealed class RunFlowTests
{
    /// <summary>A run of one enemy at 3 s (z = 18) and one at 9 s; the music lasts 14 s.</summary>
    private static RunFixture Started(string beats = "3#9")
    {
        (Host host, _) = GameTestHost.Create();
        // The beat string holds times in seconds parted by '#'. The hero runs 6 units a second, so
        // the enemy at 3 s stands at z = 18.
        RunFixture f = RunFixture.Build(host, RunFixture.CatalogueOf(beats));
        f.Start();
        return f;
    }

    /// <summary>Runs into the first enemy and lets its attack end the run for the first time.</summary>
    private static RunFixture LostOnce()
    {
        RunFixture f = Started();
        f.RunIntoNextEnemy();
        // The catch itself is not yet the loss: the enemy's attack has to play out first, which
        // the three seconds allow for.
        f.StepUntil(() => f.Game.isFirstLose, 3f);
        return f;
    }

    [Fact]
    public void The_start_button_hides_the_start_panel_and_starts_the_hero_and_the_song_from_its_beginning()
    {
        (Host host, _) = GameTestHost.Create();
        RunFixture f = RunFixture.Build(host, RunFixture.CatalogueOf("3#9"));
        // Switched off by hand so that the check after the start proves the start button turns it
        // on.
        f.Game.LosePos!.SetActive(false);
        // A second of waiting before the start shows that neither hero nor music moves on its own.
        host.StepSeconds(1f);
        Assert.Equal(0f, f.Carrier.Transform.Position.Z);
        Assert.False(f.Music.musicSource!.IsPlaying);

        f.Start();
        Assert.False(f.Canvas.StartPanel!.ActiveSelf);
        Assert.True(f.Game.LosePos.ActiveSelf);
        Assert.True(f.Hero.isPlay);
        Assert.True(f.Music.musicSource.IsPlaying);
        // Read before any further step, so the music must stand at exactly zero.
        Assert.Equal(0f, f.MusicTime);
        host.StepSeconds(1f);
        Assert.Equal(6f, f.Carrier.Transform.Position.Z, 1);
        Assert.Equal("0", f.Game.scoreText!.Value);
    }

    [Fact]
    public void The_first_loss_opens_the_continue_offer_after_3_6_seconds_and_a_second_loss_is_ignored_meanwhile()
    {
        RunFixture f = LostOnce();
        Assert.False(f.Hero.isPlay);
        // checkLoseGame drops to false when a loss is taken and is true again after a continue,
        // which is what lets the next loss count.
        Assert.False(f.Game.checkLoseGame);
        Assert.True(f.Hero.anim!.GetBool("isLose"));

        // This second loss must neither restart the wait nor skip to the result: the offer still
        // opens on the first one's time, between 3.5 and 3.65 seconds.
        f.Game.loseGame();
        f.Host.StepSeconds(3.5f);
        Assert.False(f.Canvas.Losepanel!.ActiveSelf);
        f.Host.StepSeconds(0.15f);
        Assert.True(f.Canvas.Losepanel.ActiveSelf);
        Assert.False(f.Canvas.Winpanel!.ActiveSelf);
    }

    [Fact]
    public void The_offer_counts_down_5_to_1_shows_no_thanks_at_3_seconds_and_ends_the_run_after_the_fifth()
    {
        RunFixture f = LostOnce();
        f.StepUntil(() => f.Canvas.Losepanel!.ActiveSelf, 4f);
        var shown = new List<(string Count, bool NoThanks)>();
        // Each second is sampled twice, at its start and its middle, giving ten samples. The
        // button is still hidden at 2.5 seconds and showing at 3.
        for (int second = 0; second < 5; second++)
        {
            shown.Add((f.Offer.txt_Num!.Value, f.Offer.notksbtt!.ActiveSelf));
            f.Host.StepSeconds(0.5f);
            shown.Add((f.Offer.txt_Num.Value, f.Offer.notksbtt.ActiveSelf));
            f.Host.StepSeconds(0.5f);
        }

        Assert.Equal(
            [("5", false), ("5", false), ("4", false), ("4", false), ("3", false), ("3", false), ("2", true), ("2", true), ("1", true), ("1", true)],
            shown);
        // The fifth second is only just full here; the next frame is the one that closes the offer
        // and opens the result.
        f.Host.Step(GameTestHost.Frame);
        Assert.False(f.Canvas.Losepanel!.ActiveSelf);
        Assert.True(f.Canvas.Winpanel!.ActiveSelf);
        Assert.False(f.Hero.isPlay);
    }

    public static TheoryData<string> Refusals() => ["no thanks", "failed video", "dropped request"];

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_declined_failed_or_dropped_video_ends_the_run_on_the_result_panel(string how)
    {
        RunFixture f = LostOnce();
        f.StepUntil(() => f.Canvas.Losepanel!.ActiveSelf, 4f);
        // By 3.2 seconds the no-thanks button is showing, and 1.8 seconds of the countdown are
        // left, so the two seconds stepped in the last case run past its end.
        f.Host.StepSeconds(3.2f);
        switch (how)
        {
            case "no thanks":
                f.Canvas.NoTksButton();
                break;
            case "failed video":
                // Calls the failure callback directly, so no ad component is needed to play out
                // the refusal.
                f.Canvas.onCompleteFailed();
                break;
            default:
                // No ad pacing in this scene: the request goes nowhere and the countdown decides.
                f.Canvas.Continues();
                Assert.True(f.Canvas.Losepanel!.ActiveSelf);
                f.Host.StepSeconds(2f);
                break;
        }

        Assert.False(f.Canvas.Losepanel!.ActiveSelf);
        Assert.True(f.Canvas.Winpanel!.ActiveSelf);
        Assert.Equal("Song 0", f.Game.namesong!.Value);
        Assert.Equal("0", f.Game.scoreTextWinPanel!.Value);
        Assert.True(f.Game.checkLoseGame);
    }

    [Fact]
    public void A_watched_video_continues_2_55_seconds_back_and_the_next_loss_goes_straight_to_the_result()
    {
        RunFixture f = LostOnce();
        // Kept now because the same enemy must be found again after the continue, back in its
        // place and able to catch the hero once more.
        Enemy catcher = f.Game.enemy!.Parent!.GetComponent<Enemy>()!;
        // timeSpawn is the song time at the catch; the continue must land ContinueRewind before
        // it, for the layout time and the music alike.
        float caught = f.Game.timeSpawn;
        f.StepUntil(() => f.Canvas.Losepanel!.ActiveSelf, 4f);

        // The success callback is called directly, as if a video had been watched to its end.
        f.Canvas.OnCompleteVideoAds();
        Assert.False(f.Canvas.Losepanel!.ActiveSelf);
        float t = caught - GameController.ContinueRewind;
        Assert.Equal(t, f.Game.timeSpawn, 4);
        Assert.Equal(t, f.MusicTime, 4);

        // Everything stands still through the 3-2-1; the run and its music go on together at its end.
        Assert.True(f.Hero.IsCountingDown);
        Assert.False(f.Music.musicSource!.IsPlaying);
        // Stops 0.05 seconds short of the countdown's end to show that nothing has moved, then
        // steps the rest to see hero and music released together from the same time.
        f.Host.StepSeconds(PlayerController.CountdownSeconds - 0.05f);
        Assert.Equal(t, f.MusicTime, 4);
        Assert.Equal(new Vector3(0f, 0f, t * RunFixture.Speed), f.Carrier.Transform.Position);
        f.Host.StepSeconds(0.05f);
        Assert.False(f.Hero.IsPaused);
        Assert.True(f.Music.musicSource!.IsPlaying);
        Assert.Equal(t, f.MusicTime, 4);
        Assert.Equal(new Vector3(0f, 0f, t * RunFixture.Speed), f.Carrier.Transform.Position);
        // vt must agree with the carrier's place, or the stored position and the visible one would
        // part after a continue.
        Assert.Equal(f.Game.vt, f.Carrier.Transform.Position);
        Assert.True(f.Hero.isPlay && f.Hero.isRun && f.Hero.shot1shot);
        Assert.Equal(0f, f.Hero.angleclamp);
        Assert.False(f.Hero.anim!.GetBool("isLose"));
        Assert.True(f.Game.LosePos!.ActiveSelf);
        Assert.True(f.Game.checkLoseGame);

        // The catcher stands where it caught the hero, facing the hero's way, and can be fought again.
        Assert.True(catcher.GameObject.ActiveSelf);
        Assert.Same(f.Game.enemiparent, catcher.Transform.Parent);
        Assert.Equal(catcher.posOld, catcher.Transform.Position);
        Assert.Equal(180f, catcher.Transform.EulerAngles.Y, 2);
        Assert.False(catcher.head!.ActiveSelf);

        Enemy again = f.RunIntoNextEnemy();
        Assert.Same(catcher, again);
        // The second loss shows as checkLoseGame going false. The wait is as long as the first
        // time, but it ends on the result panel, since the one offer has been used.
        f.StepUntil(() => !f.Game.checkLoseGame, 3f);
        Assert.False(f.Hero.isPlay);
        f.Host.StepSeconds(3.5f);
        Assert.False(f.Canvas.Winpanel!.ActiveSelf);
        f.Host.StepSeconds(0.15f);
        Assert.True(f.Canvas.Winpanel.ActiveSelf);
        Assert.False(f.Canvas.Losepanel.ActiveSelf);
    }

    /// <summary>
    /// A row holds the catch time, the boss section's start, end and pull-back, then the expected
    /// time, position and half-speed flag. The time goes back 2.55 seconds but not below 0, and the
    /// full-speed place is 6 units a second. Caught at 15, the hero resumes at 12.45: 74.7 units,
    /// less 2.45 x 3 = 7.35 for the section so far, gives 67.35.
    /// </summary>
    [Theory]
    // Caught at 1.5 s with no boss: back to the start, in the boss formula, which sets the half-speed flag.
    [InlineData(1.5f, 0f, 0f, 0f, 0f, 0f, true)]
    // With a boss later on, the same catch is simply the full-speed place.
    [InlineData(1.5f, 10f, 19f, 27f, 0f, 0f, false)]
    // No boss and t > 0: after the (empty) section, pulled back by nothing.
    [InlineData(5f, 0f, 0f, 0f, 2.45f, 14.7f, false)]
    // Inside the boss section: behind the full-speed place by 3 units a second of section, at half speed at once.
    [InlineData(15f, 10f, 19f, 27f, 12.45f, 67.35f, true)]
    // Still inside at the section's start.
    [InlineData(12.55f, 10f, 19f, 27f, 10f, 60f, true)]
    // Caught 1 s after a 9 s section: the rewind lands inside it.
    [InlineData(20f, 10f, 19f, 27f, 17.45f, 82.35f, true)]
    // Well after the section: pulled back by the whole section's 27 units.
    [InlineData(25f, 10f, 19f, 27f, 22.45f, 107.7f, false)]
    // Caught just inside the section, at half speed: the rewind lands before it, at full speed again.
    [InlineData(11f, 10f, 19f, 27f, 8.45f, 50.7f, false)]
    public void A_continue_puts_the_carrier_where_the_layout_expects_the_hero_at_the_rewound_time(
        float caught, float bossStart, float bossEnd, float pullBack, float t, float z, bool halfSpeed)
    {
        (Host host, _) = GameTestHost.Create();
        RunFixture f = RunFixture.Build(host, RunFixture.CatalogueOf(RunFixture.EvenBeats(40f, 1f, 3)));
        // The boss fields are overwritten after the build, so the rows depend on these numbers and
        // not on the section the layout would have worked out.
        f.Hero.timeBossStart = bossStart;
        f.Hero.timeBossEnd = bossEnd;
        f.Game.distanceEnemyTwoHeal = pullBack;
        f.Game.timeSpawn = caught;
        f.Start();
        // The hero runs at half speed where it was caught inside the section.
        f.Hero.check = caught >= bossStart && caught < bossEnd;

        // Called without a loss before it. The flag was set for the place of the catch, so the row
        // caught at 11 also proves that the continue clears it when it lands before the section.
        f.Game.ContinueGame();

        Assert.Equal(t, f.Game.timeSpawn, 4);
        Assert.Equal(t, f.MusicTime, 4);
        Assert.Equal(z, f.Carrier.Transform.Position.Z, 3);
        Assert.Equal(0f, f.Carrier.Transform.Position.X);
        Assert.Equal(halfSpeed, f.Hero.check);
    }

    /// <summary>
    /// The stored number is the highest star earned, not how many are lit: a win without a score
    /// lights stars 2 and 3 and stores 3. The share must be above 0.3, as exactly 0.3 gives no
    /// second star. A lower result replaces a higher one, 3 becoming 1, but the last row earns
    /// nothing and leaves the stored 3 alone.
    /// </summary>
    [Theory]
    // score, won, share of the song when last caught, stars stored before, stars stored after, stars shown.
    [InlineData(5, true, 0f, 0, 3, "123")]
    [InlineData(0, true, 0f, 1, 3, "23")]
    [InlineData(5, true, 0.8f, 0, 3, "123")]
    [InlineData(5, false, 0.31f, 3, 2, "12")]
    [InlineData(5, false, 0.3f, 3, 1, "1")]
    [InlineData(0, false, 0.5f, 0, 2, "2")]
    [InlineData(0, false, 0.3f, 3, 3, "")]
    public void Stars_are_one_for_a_score_three_for_a_win_and_two_past_30_percent_and_replace_the_stored_ones(
        int score, bool won, float share, int before, int after, string shown)
    {
        (Host host, _) = GameTestHost.Create();
        RunFixture f = RunFixture.Build(host, RunFixture.CatalogueOf("3#9"));
        PlayerPrefsController.setStarEarnMusic(0, before);
        f.Game.score = score;
        f.Game.isWin = won;
        f.Game.percentStart = share;

        f.Game.winGame();
        Assert.Equal(score >= 1, f.Game.star1!.ActiveSelf);
        // The first star shows at once, the second within 0.55 seconds and the third within
        // another half second, so each is checked before and after its turn.
        Assert.False(f.Game.star2!.ActiveSelf);
        host.StepSeconds(0.55f);
        Assert.Equal(shown.Contains('2'), f.Game.star2.ActiveSelf);
        Assert.False(f.Game.star3!.ActiveSelf);
        host.StepSeconds(0.5f);

        // Joins the numbers of the lit stars, so stars 2 and 3 without the first read as "23".
        string lit = string.Concat(new[] { f.Game.star1, f.Game.star2, f.Game.star3 }.Select((s, i) => s.ActiveSelf ? (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : ""));
        Assert.Equal(shown, lit);
        Assert.Equal(after, PlayerPrefsController.getStarEarnMusic(0));
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Game.scoreTextWinPanel!.Value);
    }

    [Fact]
    public void The_high_score_is_written_by_the_hit_that_beats_it_and_stays_when_the_run_is_then_lost()
    {
        RunFixture f = Started();
        PlayerPrefsController.setHighScoreMusic(0, 3);
        // setScore adds to the running score: 2, then 3, then 5 against a stored 3. Only the last
        // beats the record; at 3 the two are equal and the stored value does not change.
        f.Game.setScore(2);
        Assert.Equal(3, PlayerPrefsController.getHighScoreMusic(0));
        f.Game.setScore(1);
        Assert.Equal(3, PlayerPrefsController.getHighScoreMusic(0));
        f.Game.setScore(2);
        Assert.Equal(5, PlayerPrefsController.getHighScoreMusic(0));
        // The text on screen follows the score on the next frame, not inside setScore.
        f.Host.Step(GameTestHost.Frame);
        Assert.Equal("5", f.Game.scoreText!.Value);

        f.RunIntoNextEnemy();
        f.StepUntil(() => f.Canvas.Losepanel!.ActiveSelf, 6f);
        f.Canvas.NoTksButton();
        Assert.Equal(5, PlayerPrefsController.getHighScoreMusic(0));
        // The score of 5 earns the first star, and the early catch leaves it at that.
        Assert.Equal(1, PlayerPrefsController.getStarEarnMusic(0));
    }

    [Fact]
    public void Reaching_the_win_marker_stops_the_hero_sends_up_eleven_fireworks_and_opens_the_result_4_seconds_later()
    {
        RunFixture f = Started("3");
        // The only enemy is taken away so that nothing can catch the hero before the win marker.
        f.EnemyAt(0).GameObject.SetActive(false);
        f.StepUntil(() => f.Game.isWin, 6f);
        PlayerController hero = f.Hero;
        Assert.False(hero.isPlay);
        Assert.False(hero.isRun);
        Assert.False(hero.arrowGuide!.ActiveSelf);
        Assert.True(hero.anim!.GetBool("isWin"));
        Assert.False(hero.anim.GetBool("isattack"));
        // Taken at the moment of the win, as the fireworks are measured from here.
        Vector3 trigger = f.Trigger.Transform.Position;

        f.Host.StepSeconds(1.1f);
        Assert.Equal(5, f.Host.FindAll<RunFixture.Marker>().Count());
        // This brings the wait to 3.9 seconds, with the panel still closed; the 0.15 seconds
        // further down carry it past 4.
        f.Host.StepSeconds(2.8f);
        Assert.False(f.Canvas.Winpanel!.ActiveSelf);
        List<Vector3> fireworks = [.. f.Host.FindAll<RunFixture.Marker>().Select(static m => m.Transform.Position)];
        Assert.Equal(11, fireworks.Count);
        for (int k = 0; k < fireworks.Count; k++)
        {
            // Each firework starts one unit lower than the one before, from 15 down to 5, always 2
            // ahead of the trigger and at a whole number between -3 and 2 sideways. The check
            // counts on FindAll returning them in the order they were made.
            Vector3 offset = fireworks[k] - trigger;
            Assert.Equal(15f - k, offset.Y, 3);
            Assert.Equal(2f, offset.Z, 3);
            Assert.InRange(offset.X, -3f, 2f);
            Assert.Equal(MathF.Round(offset.X), offset.X, 3);
        }

        f.Host.StepSeconds(0.15f);
        Assert.True(f.Canvas.Winpanel.ActiveSelf);
        Assert.Equal(3, PlayerPrefsController.getStarEarnMusic(0));
        Assert.Equal("Song 0", f.Game.namesong!.Value);
    }

    [Fact]
    public void After_a_continue_that_lands_before_the_boss_the_hero_runs_at_full_speed_and_slows_on_the_boss_beat()
    {
        (Host host, _) = GameTestHost.Create();
        RunFixture f = RunFixture.Build(host, RunFixture.CatalogueOf(RunFixture.EvenBeats(40f, 1f, 3)));
        f.Hero.timeBossStart = 10f;
        f.Hero.timeBossEnd = 19f;
        f.Game.distanceEnemyTwoHeal = 27f;
        f.Start();
        // Set as if the hero had been caught at half speed inside the section. The rewind from
        // 10.5 lands at 7.95, before the boss beat at 10, so the continue has to clear it.
        f.Hero.check = true;
        f.Game.timeSpawn = 10.5f;

        f.Game.ContinueGame();
        f.StepUntil(() => f.MusicTime >= 9.9f, PlayerController.CountdownSeconds + 3f);
        // At 9.9 seconds the hero should be at about 59.4; any stretch run at half speed since the
        // continue would leave it short of that.
        Assert.Equal(f.MusicTime * RunFixture.Speed, f.Carrier.Transform.Position.Z, 1);
        Assert.False(f.Hero.check);
        f.StepUntil(() => f.MusicTime >= 10.5f, 1f);
        Assert.True(f.Hero.check);
    }

    [Fact]
    public void An_enemy_killed_after_catching_the_hero_past_the_finish_gate_still_lets_the_run_reach_its_result()
    {
        RunFixture f = Started("3");
        Enemy catcher = f.RunIntoNextEnemy();
        // The hero runs on during the grab and the hidden trigger misses the gate going by.
        f.Host.StepSeconds(0.5f);
        // Makes sure of the setting: the trigger must already be beyond the marker, or the run
        // would reach its result by the ordinary way and prove nothing.
        Assert.True(f.Trigger.Transform.Position.Z > f.Game.winMarker!.Transform.Position.Z);
        // Killing the catcher before its attack ends the run frees the hero, which must still be
        // given its win although the gate lies behind it.
        catcher.enemyDie(0);

        f.StepUntil(() => f.Canvas.Winpanel!.ActiveSelf, 6f);
        Assert.True(f.Game.isWin);
        Assert.False(f.Hero.isPlay);
        Assert.Equal(3, PlayerPrefsController.getStarEarnMusic(0));
    }

    /// <summary>A started run whose continue video goes through the pacing component and the mediator to the local network playing <paramref name="profile"/>.</summary>
    private static (RunFixture Run, LogCapture Log) StartedWithAds(AdNetworkProfile profile)
    {
        BuildSettings.Use(new InitialSettingData { ironsrc_android_key = "test-key" });
        (Host host, LogCapture log) = GameTestHost.Create();
        // The profile is chosen before the ad components are added, so their first requests
        // already meet the behaviour under test.
        LocalAdNetwork.For(host).UseProfile(profile);
        GameObject ads = host.CreateObject("Ads");
        ads.AddComponent<UserPropertiesTracker>();
        ads.AddComponent<AdHelper>().Initialize("test-key", null);
        ads.AddComponent<AdsSettingManager>();
        // Gives the ad components time to start up before there is a run that could ask for a
        // video.
        host.StepSeconds(3f);
        RunFixture f = RunFixture.Build(host, RunFixture.CatalogueOf("3#9"));
        f.Start();
        return (f, log);
    }

    private static int Sent(LogCapture log, string name) => log.Texts.Count(t => t == "==========EVENT NAME: " + name + "=========");

    [Fact]
    public void With_no_video_to_be_had_the_continue_ends_the_run_once_with_one_song_end()
    {
        (RunFixture f, LogCapture log) = StartedWithAds(AdNetworkProfile.Never);
        // The settings are global, so they are put back even when an assertion fails; otherwise
        // later tests would run with this key.
        try
        {
            f.RunIntoNextEnemy();
            f.StepUntil(() => f.Canvas.Losepanel!.ActiveSelf, 6f);
            f.Canvas.Continues();
            f.StepUntil(() => f.Canvas.Winpanel!.ActiveSelf, 20f);
            // Twenty more seconds would bring out a late callback that ended the run a second time
            // or opened the offer again.
            f.Host.StepSeconds(20f);

            Assert.True(f.Canvas.Winpanel!.ActiveSelf);
            Assert.False(f.Canvas.Losepanel!.ActiveSelf);
            Assert.Equal(1, Sent(log, "song_start"));
            Assert.Equal(1, Sent(log, "song_end"));
        }
        finally
        {
            BuildSettings.Use(null);
        }
    }

    [Fact]
    public void A_network_that_never_answers_the_continue_video_ends_the_run_once_the_stand_in_gives_up()
    {
        (RunFixture f, LogCapture log) = StartedWithAds(AdNetworkProfile.Silent);
        try
        {
            f.RunIntoNextEnemy();
            f.StepUntil(() => f.Canvas.Losepanel!.ActiveSelf, 6f);
            f.Canvas.Continues();
            // Game time at the request. The two time-outs add up to 3 + 12 = 15 seconds, which the
            // range below allows to be off by a few frames.
            double asked = f.Host.Time.Time;

            // The 3 s time-out asks for an interstitial in the video's place; that request gives up 12 s later.
            f.StepUntil(() => f.Canvas.Winpanel!.ActiveSelf, 30f);
            double waited = f.Host.Time.Time - asked;
            Assert.InRange(waited, 14.9, 15.2);
            f.Host.StepSeconds(20f);

            Assert.False(f.Canvas.Losepanel!.ActiveSelf);
            // The request must be closed as well, not just the panel, and no continue may have
            // been counted for a video that never came.
            Assert.Equal(RewardRequest.None, f.Host.FindFirst<AdHelper>()!.RewardRequestState);
            Assert.Equal(1, Sent(log, "song_end"));
            Assert.Equal(0, f.Game.tally.continues);
        }
        finally
        {
            BuildSettings.Use(null);
        }
    }

    public static TheoryData<string> VideoProfiles() => ["flaky", "slow", "always"];

    [Theory]
    [MemberData(nameof(VideoProfiles))]
    public void A_continue_video_asked_for_late_in_the_countdown_holds_the_offer_and_pays_with_the_continue(string profile)
    {
        Assert.True(AdNetworkProfile.TryGet(profile, out AdNetworkProfile? chosen));
        (RunFixture f, LogCapture log) = StartedWithAds(chosen);
        try
        {
            LocalAdNetwork network = LocalAdNetwork.For(f.Host);
            f.RunIntoNextEnemy();
            f.StepUntil(() => f.Canvas.Losepanel!.ActiveSelf, 6f);
            // Only 0.8 seconds of the countdown are left when the video is asked for, so without a
            // hold on the offer the run would end before a slow video could pay.
            f.Host.StepSeconds(4.2f);
            f.Canvas.Continues();

            bool cardOverResult = false;
            // Each frame also notes whether an ad card was up over the result. The wait normally
            // ends with the continue; the second condition stops it once the run has settled on
            // the result without one, so that the assertions below report the failure instead of a
            // time-out.
            f.StepUntil(() =>
            {
                cardOverResult |= f.Canvas.Winpanel!.ActiveSelf && network.Screen.Card != AdCard.None;
                return f.Game.tally.continues == 1 || (f.Canvas.Winpanel.ActiveSelf && network.Screen.Card == AdCard.None && f.Host.Time.Time > 40);
            }, 40f);

            Assert.False(cardOverResult, "an ad played over the result panel");
            Assert.Equal(1, f.Game.tally.continues);
            Assert.False(f.Canvas.Winpanel!.ActiveSelf);
            Assert.True(f.Hero.isPlay);

            // Paid by the video itself, the interstitial once asked for in its place never comes up mid-run.
            for (int frame = 0; frame < 15 * 60; frame++)
            {
                f.Host.Step(GameTestHost.Frame);
                // Fifteen seconds outlast the 12 an interstitial request waits before giving up,
                // so one still pending would have had its chance to appear.
                Assert.Equal(AdCard.None, network.Screen.Card);
            }

            // One song_end covers the whole run, the first loss and the continue included.
            Assert.Equal(1, Sent(log, "song_end"));
        }
        finally
        {
            BuildSettings.Use(null);
        }
    }
}
