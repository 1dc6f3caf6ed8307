/*
 * Plays whole runs on a stepped clock and checks what the player is shown and what is stored.
 * TappedRun swaps the autoplay bot for a Tapper, which puts presses with exact time stamps into a
 * QueuedInput, so the timing error of each hit is known beforehand; other runs leave the bot
 * playing. The tests step with Until to a moment of interest, then read the result panel, hit bar,
 * coach captions or enemy marks. Tests of the arithmetic skip the run and give ResultStats a
 * hand-made tally. Where something must be remembered between runs, both share one
 * MemoryPreferencesStore.
 */
using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Autoplay;
using Songstrike.Game.Tests.Autoplay;
using Songstrike.Game.Tour;

namespace Songstrike.Game.Tests.Gameplay;

/// <summary>
/// What the player is told about their play: the hit-error bar, the result's figures and its offset suggestion,
/// restarting, and the rules shown when they first matter. Runs are played through the game's own input queue
/// on the stepped clock.
/// </summary>
public sealed class FeedbackTests
{
    /// <summary>
    /// Taps the opening enemies through a queue, each press stamped <paramref name="leadSeconds"/> before the hero
    /// reaches its enemy (the time the run judges it as of), and holds each tap for a few frames, dragging toward
    /// the next enemy meanwhile as a player aims: a hero that faces straight ahead cannot shoot an outer lane.
    /// </summary>
    private sealed class Tapper(QueuedInput queue, float leadSeconds, int taps) : IInputDriver
    {
        /// <summary>
        /// Index in ListEnemy of the enemy to tap next, and so also the number of taps made.
        /// </summary>
        private int next;
        /// <summary>
        /// Steps left before the finger lifts; -1 means that it is up.
        /// </summary>
        private int releaseIn = -1;
        private Vector2 finger;

        public int Taps => next;

        public void BeforeStep(Host host)
        {
            // Runs ahead of the early returns so that the last tap is released too. A value of 0
            // releases on this step and leaves -1, so a new press may follow within the same step.
            if (releaseIn >= 0 && releaseIn-- == 0)
            {
                queue.ReleasePointer(finger);
            }

            if (GameController.Instance is not { ListEnemy.Count: > 0 } game)
            {
                return;
            }

            if (game.canvasControl?.StartPanel is { ActiveInHierarchy: true } start && releaseIn < 0)
            {
                // The ready screen starts the run on a press anywhere.
                finger = Middle(host);
                queue.PressPointer(finger);
                // Zero lifts the finger on the next step, making a short tap.
                releaseIn = 0;
                return;
            }

            if (next >= taps || game.playerController is not { isPlay: true, isRun: true } hero)
            {
                return;
            }

            if (releaseIn >= 0)
            {
                // Held: drag toward the enemy the next tap is for, at the aim a tap on its beat needs.
                float desired = AutoplayDriver.AimForBeat(game.ListEnemy[next].Transform.Position);
                // The missing angle divided by the gain is the distance to drag. It is worked out
                // anew from the hero's current aim each step, so an error does not build up.
                finger.X += (desired - hero.angleclamp) / PlayerController.AimGain;
                queue.MovePointer(finger);
                return;
            }

            double now = host.Time.UnscaledTime;
            float speed = hero.RunSpeed;
            // The running time left to the enemy, less the lead. At speed 6 with 1.2 units to go
            // and a lead of 0.1 s, the press is due 0.1 s from now.
            double pressAt = now + ((game.ListEnemy[next].Transform.Position.Z - hero.Transform.Position.Z) / speed) - leadSeconds;
            // A press due before the next frame is sent now with its own time stamp, so its
            // accuracy does not depend on the frame length. One that is already late is stamped
            // with the present and not the past.
            if (pressAt <= now + GameTestHost.Frame)
            {
                queue.PressPointer(finger, Math.Max(pressAt, now));
                // The finger stays down through six steps and lifts on the seventh, which leaves
                // time to drag toward the next enemy.
                releaseIn = 6;
                next++;
            }
        }

        private static Vector2 Middle(Host host) => new(host.ScreenWidth * 0.5f, host.ScreenHeight * 0.7f);
    }

    private static (AutoplayRun Run, Tapper Tapper) TappedRun(int song, float lead, int taps, MemoryPreferencesStore? store = null)
    {
        // The bot only watches: the queue is the player's finger, from the ready screen on.
        AutoplayRun run = AutoplayRun.Start(song, AutoplayMode.Miss, store: store);
        run.Host.RemoveInputDriver(run.Bot);
        var queue = new QueuedInput();
        var tapper = new Tapper(queue, lead, taps);
        // The tapper is added ahead of the queue it fills, so that a press need not wait a step
        // when drivers run in the order they were added.
        run.Host.AddInputDriver(tapper);
        run.Host.AddInputDriver(queue);
        return (run, tapper);
    }

    [Theory]
    [InlineData(0.10f)]
    [InlineData(0.14f)]
    public void A_run_of_taps_each_a_known_time_before_the_beat_gives_that_mean_on_the_result_panel_and_adjust_stores_it(float lead)
    {
        // The opening's first eleven enemies, each tapped once: the eleventh is a cross-shot enemy, knocked back
        // off the beats by its tap, and it catches the hero next; a later tap would be for it, holding the hero.
        const int taps = 11;
        (AutoplayRun run, Tapper tapper) = TappedRun(1, lead, taps);
        using (run)
        {
            run.Until(static r => r.Recorder.Game is { resultShown: true });
            Assert.Equal(taps, tapper.Taps);
            ResultDetails details = run.Game.canvasControl!.Winpanel!.GetComponent<ResultDetails>()!;
            ResultStats stats = details.Shown!.Value;

            // Each press is judged as of its own time, not the step that takes it: every hit is timed, a
            // 100 ms early one a good hit (outside the perfect window) as much as a perfect is.
            Assert.Equal(taps, stats.Timed);
            // An early hit has a negative offset, so a lead of 0.10 s must give a mean near -100
            // ms.
            Assert.InRange(stats.MeanMs, (-lead * 1000f) - 2f, (-lead * 1000f) + 2f);
            Assert.InRange(stats.SpreadMs, 0f, 2f);
            Assert.Equal(run.Game.tally.perfect, stats.Perfect);
            Assert.Equal(taps, stats.Perfect + stats.Good);
            Assert.True(stats.Miss >= 1, "the untapped enemies after the opening catch the hero");
            Assert.Equal(stats.JudgementLine, details.judgements!.Value);
            Assert.StartsWith("CAUGHT AT ", details.outcome!.Value);
            // The sentence gives a positive number and says "early", hence the changed sign.
            Assert.Equal($"your hits were {MathF.Round(-stats.MeanMs):0} ms early on average: adjust?", details.suggestion!.Value);
            Assert.True(details.adjust!.ActiveSelf);

            // Starting from 20 tells adding from overwriting: a mean of -100 must store -80.
            run.Host.Preferences.SetFloat(AudioOffset.Key, 20f);
            details.ApplySuggestion();
            Assert.Equal(20f + MathF.Round(stats.MeanMs), run.Host.Preferences.GetFloat(AudioOffset.Key), 3);
            // Once applied the button goes, so the same shift cannot be added twice from it.
            Assert.False(details.adjust.ActiveSelf);
        }
    }

    private static RunTally Tally(int perfect, int good, int catches, params float[] offsetsMs)
    {
        var tally = new RunTally { good = good, catches = catches, perfect = perfect };
        // The tally holds seconds while the test data is in milliseconds.
        tally.offsets.AddRange(offsetsMs.Select(static ms => ms / 1000f));
        return tally;
    }

    /// <summary>
    /// The spread is the sample deviation, dividing by one less than the count: 10, 30 and 50 give
    /// the root of 800 / 2, which is 20. One hit or none must give 0 and not a division by zero.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10f, 30f, 50f }, 30f, 20f)]
    [InlineData(new[] { -40f, -40f }, -40f, 0f)]
    [InlineData(new[] { 5f }, 5f, 0f)]
    [InlineData(new float[0], 0f, 0f)]
    public void The_result_gives_the_mean_and_spread_of_the_hit_timing(float[] offsetsMs, float mean, float spread)
    {
        ResultStats stats = ResultStats.Of(Tally(offsetsMs.Length, 0, 0, offsetsMs));
        Assert.Equal(mean, stats.MeanMs, 2);
        Assert.Equal(spread, stats.SpreadMs, 2);
        Assert.Equal(offsetsMs.Length, stats.Timed);
    }

    /// <summary>
    /// Six perfect, two good and two missed make (6 + 1) / 10 = 0.7. A run with nothing to judge
    /// counts as 0.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 0, 1f)]
    [InlineData(6, 4, 0, 0.8f)]
    [InlineData(6, 2, 2, 0.7f)]
    [InlineData(0, 0, 3, 0f)]
    [InlineData(0, 0, 0, 0f)]
    public void Accuracy_counts_a_perfect_whole_a_good_half_and_a_miss_nothing(int perfect, int good, int miss, float accuracy) =>
        Assert.Equal(accuracy, ResultStats.Of(Tally(perfect, good, miss)).Accuracy, 3);

    /// <summary>
    /// The limit itself gives no suggestion, on either side of zero. Past it the shift is rounded
    /// to whole milliseconds, so 15.6 becomes 16. Nine hits are too few however far off they are.
    /// </summary>
    [Theory]
    [InlineData(10, 15f, null)]
    [InlineData(10, -15f, null)]
    [InlineData(10, 15.6f, 16f)]
    [InlineData(10, -16f, -16f)]
    [InlineData(10, 32f, 32f)]
    [InlineData(9, 40f, null)]
    public void An_offset_is_suggested_only_past_15_ms_and_from_enough_hits(int hits, float eachMs, float? suggested)
    {
        ResultStats stats = ResultStats.Of(Tally(hits, 0, 0, [.. Enumerable.Repeat(eachMs, hits)]));
        Assert.Equal(suggested, stats.SuggestedShiftMs);
        // The sentence must be missing exactly when the shift is.
        Assert.Equal(suggested is null, stats.SuggestionLine is null);
        if (suggested is { } s)
        {
            Assert.Equal($"your hits were {MathF.Abs(s):0} ms {(s > 0 ? "late" : "early")} on average: adjust?", stats.SuggestionLine);
        }
    }

    [Fact]
    public void Adjust_refuses_an_offset_past_the_usable_range_and_keeps_the_stored_one()
    {
        (AutoplayRun run, _) = TappedRun(1, 0.14f, taps: 12);
        using (run)
        {
            run.Until(static r => r.Recorder.Game is { resultShown: true });
            ResultDetails details = run.Game.canvasControl!.Winpanel!.GetComponent<ResultDetails>()!;
            // Only 10 ms are left above the lower limit, and early hits ask for a much larger step
            // down.
            run.Host.Preferences.SetFloat(AudioOffset.Key, -AudioOffset.LimitMs + 10f);
            details.ApplySuggestion();
            // The stored value must stay as it was, not be moved to the limit.
            Assert.Equal(-AudioOffset.LimitMs + 10f, run.Host.Preferences.GetFloat(AudioOffset.Key));
            Assert.Contains("refused", details.suggestion!.Value);
        }
    }

    [Fact]
    public void A_won_run_reads_as_cleared_and_shows_its_streak()
    {
        using AutoplayRun run = AutoplayRun.Start(0, AutoplayMode.Beat);
        run.Until(static r => r.Recorder.Game is { resultShown: true });
        ResultDetails details = run.Game.canvasControl!.Winpanel!.GetComponent<ResultDetails>()!;
        Assert.True(run.Game.isWin);
        Assert.Equal("SONG CLEARED", details.outcome!.Value);
        Assert.Equal(ResultDetails.WonColor, details.outcome.Color);
        Assert.True(run.Game.tally.bestCombo >= run.Game.tally.combo);
        // The closing space matters: without it a streak of 1 would also match 12.
        Assert.Contains($"BEST STREAK {run.Game.tally.bestCombo} ", details.streak!.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_hit_error_bar_marks_each_hit_early_or_late_unless_the_setting_turns_it_off(bool on)
    {
        var store = new MemoryPreferencesStore();
        // Only "off" is written, so the other case also shows that the bar is on when nothing is
        // stored.
        if (!on)
        {
            HitErrorBar.Set(store, false);
        }

        (AutoplayRun run, _) = TappedRun(1, 0.14f, taps: 3, store);
        using (run)
        {
            HitErrorBar bar = run.Host.FindFirst<HitErrorBar>()!;
            run.Until(static r => r.Recorder.Game is { } g && g.tally.offsets.Count == 1);
            // One more frame lets the bar take up the hit that was just recorded.
            run.Host.Step(GameTestHost.Frame);
            Assert.Equal(on, bar.bar!.ActiveInHierarchy);
            Image mark = bar.marks[0];
            Assert.Equal(on, mark.GameObject.ActiveInHierarchy);
            if (on)
            {
                // 140 ms early: left of the centre line, outside the perfect band's gold.
                float x = mark.RectTransform.AnchoredPosition.X;
                Assert.Equal(HitErrorBar.XOf(run.Game.tally.offsets[0]), x);
                Assert.True(x < 0f, $"an early hit's mark at {x}");
                // The alpha is taken from the mark itself, so only the colour is compared.
                Assert.Equal(HitErrorBar.GoodMark.WithAlpha(mark.Color.A), mark.Color);
            }
        }
    }

    [Fact]
    public void The_pause_panels_hit_bar_button_turns_the_bar_off_and_says_so()
    {
        using AutoplayRun run = AutoplayRun.Start(1, AutoplayMode.Beat);
        // Waits until the run is really under way, with the music past 2 s, before pausing.
        run.Until(static r => r.Recorder.Game is { playerController.isPlay: true } && BGMusic.Instance!.getTime() > 2f);
        PlayerController hero = run.Game.playerController!;
        hero.TogglePause();
        run.Host.Step(GameTestHost.Frame);
        Button toggle = hero.pausePanel!.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "Hit bar");
        Text caption = toggle.GameObject.Find("Caption")!.GetComponent<Text>()!;
        Assert.Equal(HitBarToggle.CaptionFor(true), caption.Value);

        var queue = new QueuedInput();
        run.Host.AddInputDriver(queue);
        Vector2 at = UiPointer.CentreOf(toggle.GameObject);
        queue.PressPointer(at);
        // Press and release are queued together and handled in one step, while the game is paused.
        queue.ReleasePointer(at);
        run.Host.Step(GameTestHost.Frame);
        Assert.False(HitErrorBar.IsOn(run.Host.Preferences));
        Assert.Equal(HitBarToggle.CaptionFor(false), caption.Value);

        hero.TogglePause();
        // The bar must go in the run in progress, not only in the next one.
        run.Host.StepFrames(2);
        Assert.False(run.Host.FindFirst<HitErrorBar>()!.bar!.ActiveSelf);
    }

    [Fact]
    public void R_pressed_during_a_run_starts_the_same_song_afresh_without_the_menu()
    {
        using AutoplayRun run = AutoplayRun.Start(1, AutoplayMode.Beat);
        // Three perfect hits make sure that there is a score to lose, so the zero below means
        // something.
        run.Until(static r => r.Recorder.Game is { } g && g.tally.perfect >= 3);
        GameController before = run.Game;
        var queue = new QueuedInput();
        run.Host.AddInputDriver(queue);
        queue.PressKey(Key.R);
        queue.ReleaseKey(Key.R);
        // A few frames let the scene be loaded again and the new controller take its place.
        run.Host.StepFrames(4);

        GameController? after = GameController.Instance;
        Assert.NotNull(after);
        // A different controller shows that the scene was rebuilt and not just reset.
        Assert.NotSame(before, after);
        Assert.Equal(SongstrikeScenes.Play, run.Host.Scenes.Active.BuildIndex);
        Assert.Equal(1, after.indexsong);
        Assert.Equal(0, after.score);
        Assert.True(after.canvasControl!.StartPanel!.ActiveSelf, "a fresh run waits on its ready screen");
        // With no menu controller alive, the restart cannot have gone through the menu.
        Assert.Null(MainMenuController.instance);
    }

    [Fact]
    public void The_pause_panels_Restart_gives_the_time_scale_back_and_starts_the_song_afresh()
    {
        using AutoplayRun run = AutoplayRun.Start(1, AutoplayMode.Beat);
        run.Until(static r => r.Recorder.Game is { playerController.isPlay: true } && BGMusic.Instance!.getTime() > 2f);
        GameController before = run.Game;
        PlayerController hero = before.playerController!;
        hero.TogglePause();
        run.Host.Step(GameTestHost.Frame);
        // Pausing stops the time scale, which is what the restart has to undo.
        Assert.Equal(0f, run.Host.Time.TimeScale);
        Button restart = hero.pausePanel!.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "Restart");

        var queue = new QueuedInput();
        run.Host.AddInputDriver(queue);
        Vector2 at = UiPointer.CentreOf(restart.GameObject);
        queue.PressPointer(at);
        queue.ReleasePointer(at);
        run.Host.StepFrames(4);

        // If the scale stayed at 0, the fresh run would stand still.
        Assert.Equal(1f, run.Host.Time.TimeScale);
        Assert.NotSame(before, GameController.Instance);
        Assert.Equal(1, GameController.Instance!.indexsong);
    }

    [Fact]
    public void A_first_run_teaches_tap_hold_aim_and_two_hits_once_and_the_next_run_plays_without_the_guide()
    {
        var store = new MemoryPreferencesStore();
        using (AutoplayRun first = AutoplayRun.Start(1, AutoplayMode.Beat, store: store))
        {
            RunCoach coach = first.Host.FindFirst<RunCoach>()!;
            // Waits one second past the guide's latest end, measured in music time.
            first.Until(static r => r.Recorder.Game is { } g && (BGMusic.Instance?.getTime() ?? 0f) > RunCoach.GuideEndsBy + 1f);
            Assert.Equal(1, store.GetInt(RunCoach.GuideKey));
            Assert.False(coach.Guiding);
            Assert.Equal(RunCoach.TapText, coach.Shown[0]);
            Assert.Equal(RunCoach.HoldText, coach.Shown[1]);
            // Either direction will do, since it depends on where the enemy to aim at stands.
            Assert.Matches("^DRAG (LEFT|RIGHT) TO AIM$", coach.Shown[2]);
            // The first two-hit enemy of a level is a cross-shot one: the lesson gives that kind's rule.
            Assert.Equal(RunCoach.CrossShotText, coach.Shown[3]);
            // Each rule is remembered under its own key, apart from the guide.
            Assert.Equal(1, store.GetInt(RunCoach.RulePrefix + "cross-shot"));
            // With no condition the run is played to its end.
            first.Until();
            Assert.True(first.Game.isWin, "the captions change nothing of the play");
        }

        using AutoplayRun second = AutoplayRun.Start(1, AutoplayMode.Beat, store: store);
        RunCoach again = second.Host.FindFirst<RunCoach>()!;
        second.Until();
        Assert.True(second.Game.isWin);
        Assert.DoesNotContain(RunCoach.TapText, again.Shown);
        Assert.DoesNotContain(RunCoach.CrossShotText, again.Shown);
    }

    [Fact]
    public void Each_kind_of_enemy_shows_its_rule_when_it_first_comes_into_view_and_never_again()
    {
        var store = new MemoryPreferencesStore();
        // Marks the guide as done, so that only the rules of the enemy kinds are left to show.
        store.SetInt(RunCoach.GuideKey, 1);
        using (AutoplayRun first = AutoplayRun.Start(1, AutoplayMode.Beat, store: store))
        {
            RunCoach coach = first.Host.FindFirst<RunCoach>()!;
            first.Until(static r => r.Host.FindFirst<RunCoach>()!.Showing == RunCoach.TwoHitText);
            // The plain two-hit kind is wanted, so the boss and cross-shot enemies, which have
            // rules of their own, are left out.
            Enemy twoHit = first.Game.ListEnemy.Select(static o => o.GetComponent<Enemy>()!).First(static e => e is { heal: > 0, isBoss: false, checkBanCheo: false });
            float ahead = twoHit.Transform.Position.Z - first.Game.playerController!.Transform.Position.Z;
            // Ahead is in seconds, so it is multiplied by the speed to compare with a distance.
            Assert.InRange(ahead, 0f, RunCoach.Ahead * first.Game.GameSpeed);
            Assert.True(coach.ring!.ActiveSelf);
            Assert.Equal(twoHit.Transform.Position.X, coach.ring.Transform.Position.X, 3);
            first.Until();
            Assert.Contains(RunCoach.BossText, coach.Shown);
            // Equal counts mean that no caption was shown twice.
            Assert.Equal(coach.Shown.Count, coach.Shown.Distinct().Count());
        }

        using AutoplayRun second = AutoplayRun.Start(1, AutoplayMode.Beat, store: store);
        second.Until();
        // The first run met each kind of this song, so nothing is left to teach.
        Assert.Empty(second.Host.FindFirst<RunCoach>()!.Shown);
    }

    [Fact]
    public void A_two_hit_enemy_wears_a_pip_per_hit_left_and_a_cross_shot_lands_on_its_ghost()
    {
        using AutoplayRun run = AutoplayRun.Start(1, AutoplayMode.Beat);
        run.Until(static r => r.Recorder.Game is { ListEnemy.Count: > 0 });
        RuleMarks marks = run.Game.GetComponent<RuleMarks>()!;
        Enemy cross = run.Game.ListEnemy2Heal.Select(static o => o.GetComponent<Enemy>()!).First(static e => e.checkBanCheo);
        // The last two-hit enemy is still far off when the first cross-shot one comes into reach,
        // which shows that marks are made one by one.
        Enemy last = run.Game.ListEnemy2Heal[^1].GetComponent<Enemy>()!;

        // The marks are made as their enemies come near, before any arrow can reach them.
        run.Until(r => marks.PipsShown(cross) is not null);
        Assert.True(cross.Transform.Position.Z - run.Game.playerController!.Transform.Position.Z <= RuleMarks.Reach);
        Assert.Null(marks.PipsShown(last));
        Assert.Equal(2, marks.PipsShown(cross));
        GameObject ring = marks.GhostOf(cross)!;
        // The position is taken before the hit, as a forecast to hold against where the enemy
        // really lands.
        Vector3 landing = ring.Transform.Position;

        // A heal of 0 means that the first hit has landed and one is left.
        run.Until(r => cross.heal == 0);
        run.Host.StepSeconds(Enemy.KnockbackTime + 0.05f);
        Assert.Equal(1, marks.PipsShown(cross));
        Vector3 stands = cross.Transform.Position;
        // Only place and depth are compared; the ring need not be at the enemy's height.
        Assert.Equal(landing.X, stands.X, 3);
        Assert.Equal(landing.Z, stands.Z, 3);

        run.Until(r => !cross.GameObject.ActiveSelf);
        // The marks get one frame to notice that their enemy has gone.
        run.Host.Step(GameTestHost.Frame);
        Assert.False(ring.ActiveSelf);
    }
}
