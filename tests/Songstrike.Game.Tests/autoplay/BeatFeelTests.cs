/*
 * Checks the feedback a player sees around hits and beats: flash, camera shake, combo text, hit
 * label, lane pulse, progress bar and ready hint. The tests play song 1 with the bot in Beat mode
 * and first wait through Recorder.Game, which can still be null while the scene loads. Those that
 * watch an effect note its resting state, advance to a hit count or a music time, and compare,
 * stepping single frames where the effect's length matters.
 */
using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Autoplay;

namespace Songstrike.Game.Tests.Autoplay;

public sealed class BeatFeelTests
{
    /// <summary>
    /// Call it only after a first Until has seen the game, since the component is looked up on the
    /// running game's object.
    /// </summary>
    private static BeatFeel Feel(AutoplayRun run) => run.Game.GetComponent<BeatFeel>()!;

    [Fact]
    public void The_ready_screen_gives_the_same_how_to_on_a_first_run_and_after_perfect_hits()
    {
        // One store serves both runs, so the second starts with whatever the first one saved.
        var store = new MemoryPreferencesStore();
        // Single makes the lookup fail if the scene holds no text named HowTo, or more than one.
        string HowTo(AutoplayRun run) => run.Host.FindAll<Text>(includeHidden: true).Single(t => t.GameObject.Name == "HowTo").Value;

        // The block disposes the first run before the second starts, so only the store carries
        // over.
        using (AutoplayRun first = AutoplayRun.Start(1, AutoplayMode.Beat, store: store))
        {
            first.Until(static r => r.Recorder.Game is { } g && g.ListEnemy.Count > 0);
            Assert.Equal(Songstrike.Game.Scenes.PlayUi.ReadyHint, HowTo(first));
            // The first run must land a perfect before it is left, or the second would not be a
            // start after perfect hits.
            first.Until(static r => r.Game.tally.perfect > 0);
        }

        using AutoplayRun next = AutoplayRun.Start(1, AutoplayMode.Beat, store: store);
        next.Until(static r => r.Recorder.Game is { } g && g.ListEnemy.Count > 0);
        Assert.Equal(Songstrike.Game.Scenes.PlayUi.ReadyHint, HowTo(next));
    }

    [Fact]
    public void A_perfect_flashes_shakes_and_counts_the_combo_and_all_settle_afterwards()
    {
        using AutoplayRun run = AutoplayRun.Start(1, AutoplayMode.Beat);
        run.Until(static r => r.Recorder.Game is { } g && g.ListEnemy.Count > 0);
        BeatFeel feel = Feel(run);
        // Taken before any hit, because the later checks need the camera back at exactly this
        // position.
        Vector3 cameraAt = feel.view!.Transform.LocalPosition;
        Assert.False(feel.flash!.GameObject.ActiveSelf);
        Assert.False(feel.combo!.GameObject.ActiveSelf);

        run.Until(static r => r.Game.tally.perfect == 2);
        // One more frame lets the feedback respond to the hit that ended the wait.
        run.Host.Step(GameTestHost.Frame);
        Assert.Equal(2, run.Game.tally.combo);
        Assert.True(feel.flash.GameObject.ActiveSelf);
        Assert.NotEqual(cameraAt, feel.view.Transform.LocalPosition);
        Assert.True(feel.combo.GameObject.ActiveSelf);
        Assert.Equal("2 PERFECT IN A ROW", feel.combo.Value);

        // The opening beats stand well apart: the flash and the shake are over before the next hit.
        for (int i = 0; i < 12; i++)
        {
            run.Host.Step(GameTestHost.Frame);
        }

        // Proves that no third hit came during these frames; one would have started the flash and
        // the shake again.
        Assert.Equal(2, run.Game.tally.perfect + run.Game.tally.good);
        Assert.False(feel.flash.GameObject.ActiveSelf);
        Assert.Equal(cameraAt, feel.view.Transform.LocalPosition);
    }

    [Fact]
    public void With_reduced_motion_a_perfect_neither_flashes_nor_shakes_yet_still_counts_the_combo()
    {
        var store = new MemoryPreferencesStore();
        // The flag is stored before the run starts, so it is in force from the first frame.
        PlayerSettings.SetFlag(store, PlayerSettings.ReducedMotionKey, true);
        using AutoplayRun run = AutoplayRun.Start(1, AutoplayMode.Beat, store: store);
        run.Until(static r => r.Recorder.Game is { } g && g.ListEnemy.Count > 0);
        BeatFeel feel = Feel(run);
        Vector3 cameraAt = feel.view!.Transform.LocalPosition;

        // Every frame from the first perfect until the flash and the shake would have ended.
        run.Until(static r => r.Game.tally.perfect == 2);
        for (int i = 0; i < 12; i++)
        {
            run.Host.Step(GameTestHost.Frame);
            // Checked inside the loop because a flash lasting a single frame would be missed by
            // one check at the end.
            Assert.False(feel.flash!.GameObject.ActiveSelf);
            Assert.Equal(cameraAt, feel.view.Transform.LocalPosition);
        }

        Assert.True(feel.combo!.GameObject.ActiveSelf);
        Assert.Equal(2, run.Game.tally.combo);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("offer")]
    [InlineData("result")]
    public void A_hit_label_is_not_left_frozen_under_the_shade_of_a_panel_laid_over_the_run(string panel)
    {
        using AutoplayRun run = AutoplayRun.Start(1, AutoplayMode.Beat);
        // Waits until the label is really showing; otherwise the final checks would pass with
        // nothing to hide.
        run.Until(static r => r.Recorder.Game is { } g && g.pervfx.IsAlive() && g.pervfx.ActiveSelf);
        GameObject label = run.Game.pervfx!;
        CanvasController canvas = run.Game.canvasControl!;
        switch (panel)
        {
            case "pause":
                run.Game.playerController!.TogglePause();
                break;
            case "offer":
                // The offer panel is switched on directly, so this case needs no catch, while the
                // other two go through the game's own methods.
                canvas.Losepanel!.SetActive(true);
                break;
            default:
                run.Game.winGame();
                break;
        }

        // Well inside the label's own pop, which a pause would have frozen.
        run.Host.Step(GameTestHost.Frame);
        run.Host.Step(GameTestHost.Frame);
        Assert.False(label.ActiveSelf, $"PERFECT! still shows under the {panel} panel");
        // The draw list is checked as well as the active flag, so the label must also be absent
        // from what the UI is about to draw.
        Assert.DoesNotContain(run.Host.Ui.CollectDrawList(), i => i.Graphic.GameObject == label);
    }

    [Fact]
    public void The_lane_brightens_on_each_beat_and_fades_before_the_next()
    {
        using AutoplayRun run = AutoplayRun.Start(1, AutoplayMode.Beat);
        run.Until(static r => r.Recorder.Game is { } g && g.ListEnemy.Count > 0);
        BeatFeel feel = Feel(run);
        Color rest = feel.lane!.Color;
        float firstBeat = run.Game.ListTimefloat[1];

        // A missing BGMusic counts as time 0, so the wait simply goes on until the music exists
        // and reaches the beat.
        run.Until(r => (BGMusic.Instance?.getTime() ?? 0f) >= firstBeat);
        // The wait can end slightly after the beat, when the pulse has begun to fade, so the test
        // asks for more than half and not for a full pulse.
        Assert.True(feel.Pulse > 0.5f, $"pulse {feel.Pulse} on the beat");
        Assert.NotEqual(rest, feel.lane.Color);

        // The extra 0.02 s carries the wait past the end of the pulse, where it must be exactly
        // zero and the lane back to its resting colour.
        run.Until(r => (BGMusic.Instance?.getTime() ?? 0f) >= firstBeat + BeatFeel.PulseTime + 0.02f);
        Assert.Equal(0f, feel.Pulse);
        Assert.Equal(rest, feel.lane.Color);
    }

    [Fact]
    public void The_song_progress_bar_fills_with_the_music()
    {
        using AutoplayRun run = AutoplayRun.Start(1, AutoplayMode.Beat);
        run.Until(static r => r.Recorder.Game is { } g && g.ListEnemy.Count > 0);
        Image bar = Feel(run).progress!;
        Assert.Equal(0f, bar.FillAmount);

        run.Until(static r => (BGMusic.Instance?.getTime() ?? 0f) >= 10f);
        float length = BGMusic.Instance!.musicSource!.Clip!.Length;
        Assert.Equal(BGMusic.Instance.getTime() / length, bar.FillAmount, 2);
        // Keeps the comparison above from passing on a bar that has hardly moved or is nearly
        // full: at 10 s, a 100 s song gives 0.1.
        Assert.InRange(bar.FillAmount, 0.05f, 0.5f);
    }
}
