/*
 * Plays the authored play scene with a bot to check how a practice plan changes a run: where hero
 * and music start, what is stored and logged, and how loops, catches and slowed speeds behave.
 * Open cuts the song into sections, puts a plan in the static PracticePlan.Current and only then
 * loads the scene, so the plan must be set before the load. The tests step the host by hand and
 * read the game through static instances, looked up afresh because a loop or a catch replaces the
 * controller. The last test needs no host and checks the cutting of sections on plain beat lists.
 */
using Songstrike.Engine;
using Songstrike.Game.Autoplay;
using Songstrike.Game.Scenes;
using Songstrike.Game.Tests.Autoplay;

namespace Songstrike.Game.Tests.Gameplay;

public sealed class PracticeTests
{
    private const int Song = 0;

    private sealed record World(Host Host, LogCapture Log, MemoryPreferencesStore Store, List<PracticeSection> Sections);

    /// <summary>The authored play scene of the first catalogue song with the beat bot playing, and its practice sections.</summary>
    private static World Open(Func<List<PracticeSection>, PracticePlan?> plan, IAudioBackend? audio = null, AutoplayMode bot = AutoplayMode.Beat)
    {
        // The test keeps the same store the host writes to, so it can count keys and read scores
        // without going through the game.
        var store = new MemoryPreferencesStore();
        (Host host, LogCapture log) = GameTestHost.Create(seed: 5, store: store, audio: audio);
        PlayScene.Register(host);
        Song song = DataSong.Shipped(host).songs[Song];
        Assert.True(BeatTrack.TryParse(song.s_TimeBeat, out List<float>? raw, out _));
        var beats = new List<float>();
        // Sections are cut from the filtered beats, with the scene's own FirstNode, so a section
        // start is a beat that survived the song's filter.
        BeatTrack.Filter(raw!, song.filterBeat, beats);
        List<PracticeSection> sections = PracticeSections.Of(beats, PlayScene.FirstNode);
        // The plan is static and outlives a test. Open overwrites it each time, with null for a
        // normal run, so no test inherits the plan of the one before.
        PracticePlan.Current = plan(sections);
        host.Preferences.SetInt("musicplay", Song);
        host.Scenes.LoadScene(SongstrikeScenes.Play);
        host.AddInputDriver(new AutoplayDriver(bot));
        return new World(host, log, store, sections);
    }

    /// <summary>
    /// Read anew on each use: after a loop or a catch this is a different controller, so a test
    /// that needs the old one must hold it in a local first.
    /// </summary>
    private static GameController Game => GameController.Instance!;

    private static float CarrierZ => Game.playerController!.PlayerParent!.Transform.Position.Z;

    private static float MusicTime => BGMusic.Instance!.getTime();

    /// <summary>
    /// The default limit is 9000 frames, 150 seconds of play. The condition is asked before each
    /// step and once more at the end, so it must bear repeated calls.
    /// </summary>
    private static void StepUntil(Host host, Func<bool> done, int frames = 60 * 150)
    {
        for (int i = 0; i < frames && !done(); i++)
        {
            host.Step(GameTestHost.Frame);
        }

        Assert.True(done(), "the run never got there");
    }

    private static int Sent(LogCapture log, string name) => log.Texts.Count(t => t == "==========EVENT NAME: " + name + "=========");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_practice_run_keeps_no_progress_sends_no_song_events_and_offers_no_songs(bool practising)
    {
        World w = Open(s => practising ? new PracticePlan(Song, s[^1], Loop: false, Speed: 1f) : null);
        using Host host = w.Host;
        // The keys are counted after the first frame, so whatever the scene stores while starting
        // up is not held against the run.
        host.Step(GameTestHost.Frame);
        int keysBefore = w.Store.Count;

        StepUntil(host, () => Game.resultShown);
        // The result lights its stars one after another; two seconds are enough for the third,
        // which is checked below.
        host.StepSeconds(2f);

        Assert.Equal(practising, Game.IsPractice);
        Assert.True(Game.score > 0);
        Assert.Equal(practising ? 0 : 1, Sent(w.Log, "song_start"));
        Assert.Equal(practising ? 0 : 1, Sent(w.Log, "song_end"));
        Assert.Equal(practising ? 0 : Game.score, w.Store.GetInt("HighScore" + Song));
        Assert.Equal(practising ? 0 : 3, w.Store.GetInt("Star" + Song));
        if (practising)
        {
            // Nothing was written from the start to the result but the coach's marks of the rules it showed (what the
            // player was taught, not what the run earned); the stars shown on the result were not kept.
            int taught = new[] { RunCoach.GuideKey, RunCoach.RulePrefix + "two-hit", RunCoach.RulePrefix + "cross-shot", RunCoach.RulePrefix + "boss" }
                .Count(w.Store.HasKey);
            // Only coach keys that exist are added, so a section that showed two of the rules
            // expects keysBefore + 2 and any other new key fails.
            Assert.Equal(keysBefore + taught, w.Store.Count);
            Assert.All(DifficultyProgress.All, d => Assert.Equal((0, 0), (DifficultyProgress.getHighScore(Song, d), DifficultyProgress.getStars(Song, d))));
            Assert.False(w.Store.HasKey("HighScore" + Song));
            Assert.True(Game.star3!.ActiveSelf);
        }

        GameObject result = Game.canvasControl!.Winpanel!;
        Assert.Equal(!practising, result.Find("SongOffer")!.ActiveSelf);
        Assert.Equal(!practising, result.GetComponent<RandomSongWin>()!.Enabled);
        Assert.Equal(practising, Game.practiceResult!.ActiveSelf);
        Assert.Equal("NORMAL", Game.difficultyLabel!.Value);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(-1)]
    public void A_section_start_places_the_hero_and_the_music_at_the_section_with_the_enemies_before_it_gone(int which)
    {
        // A negative index picks the last section, the boss one; the final assertion expects
        // IsBoss for that row alone.
        World w = Open(s => new PracticePlan(Song, s[which < 0 ? s.Count - 1 : which], Loop: false, Speed: 1f));
        using Host host = w.Host;
        host.Step(GameTestHost.Frame);
        PracticePlan plan = Game.practice!;
        Assert.True(Game.practiceBanner!.ActiveSelf);

        // From the ready screen on, the hero stands at the section.
        Assert.Equal(Game.CarrierZAt(plan.From, out _), CarrierZ, 1e-3f);
        Game.canvasControl!.StartButton();
        host.Step(GameTestHost.Frame);

        Assert.Equal(plan.Section.Start - PracticePlan.LeadIn, plan.From, 1e-4f);
        Assert.InRange(MusicTime, plan.From, plan.From + (3 * GameTestHost.Frame));
        Assert.Equal(Game.CarrierZAt(MusicTime, out _), CarrierZ, 0.15f);
        List<GameObject> standing = [.. Game.ListEnemy.Where(static e => e.ActiveSelf)];
        // ClearUntil is a time, so it is turned into a track position first. The two checks that
        // follow split the enemy list there: active ones at or beyond it, inactive ones before it.
        float clear = Game.CarrierZAt(plan.ClearUntil, out _);
        Assert.All(standing, e => Assert.True(e.Transform.Position.Z >= clear, $"{e.Name} at {e.Transform.Position.Z}, hero at {CarrierZ}"));
        Assert.All(Game.ListEnemy.Except(standing), e => Assert.True(e.Transform.Position.Z < clear));

        // The first enemy the player meets comes a moment after the start, and by the section's first beat at the latest.
        float first = standing.Min(static e => e.Transform.Position.Z);
        // Half of GameSpeed is the way run in half a second, which leaves the player that long
        // before the first enemy.
        Assert.InRange(first, CarrierZ + (0.5f * Game.GameSpeed), Game.CarrierZAt(plan.Section.Start, out _) + 0.01f);
        Assert.Equal(which < 0, plan.Section.IsBoss);
    }

    [Fact]
    public void A_looped_section_goes_back_to_its_start_with_the_same_level_and_runs_at_once()
    {
        World w = Open(s => new PracticePlan(Song, s[1], Loop: true, Speed: 1f));
        using Host host = w.Host;
        host.Step(GameTestHost.Frame);
        Game.canvasControl!.StartButton();
        GameController first = Game;
        PracticePlan plan = first.practice!;
        // ToList reads the positions now; a lazy query would read the old controller's enemies
        // after it had been replaced.
        var layout = first.ListEnemy.Select(static e => e.Transform.Position).ToList();

        // The second round proves that a run which was itself started by a loop loops again.
        for (int loop = 0; loop < 2; loop++)
        {
            GameController before = Game;
            StepUntil(host, () => Game != before);
            Assert.True(before.practice is not null && MusicTime < plan.Section.Start);
            // Nobody presses start here: the new run must begin by itself within 120 frames, two
            // seconds.
            StepUntil(host, () => Game.playerController!.isPlay, 120);
            host.Step(GameTestHost.Frame);

            Assert.InRange(MusicTime, plan.From, plan.From + 0.2f);
            Assert.Equal(Game.CarrierZAt(MusicTime, out _), CarrierZ, 0.15f);
            Assert.Equal(layout, Game.ListEnemy.Select(static e => e.Transform.Position));
            Assert.True(Game.practice!.Again);
        }

        Assert.Equal(0, Sent(w.Log, "song_start"));
        Assert.False(w.Store.HasKey("HighScore" + Song));
    }

    [Fact]
    public void A_catch_in_practice_offers_no_video_and_plays_the_section_again()
    {
        World w = Open(s => new PracticePlan(Song, s[2], Loop: false, Speed: 1f), bot: AutoplayMode.Miss);
        using Host host = w.Host;
        host.Step(GameTestHost.Frame);
        Game.canvasControl!.StartButton();
        GameController first = Game;
        PracticePlan plan = first.practice!;
        bool offered = false;
        // The condition runs once per frame, so it also records whether the lose panel was open at
        // any moment, even if it closed again before the new controller came.
        StepUntil(host, () =>
        {
            offered |= Game.canvasControl!.Losepanel!.ActiveSelf;
            return Game != first;
        }, 60 * 20);
        StepUntil(host, () => Game.playerController!.isPlay, 120);
        host.Step(GameTestHost.Frame);

        Assert.False(offered);
        Assert.False(first.isFirstLose);
        Assert.InRange(MusicTime, plan.From, plan.From + 0.2f);
        Assert.Equal(0, Sent(w.Log, "song_start"));
    }

    [Theory]
    [InlineData(0.75f, false)]
    [InlineData(0.5f, false)]
    [InlineData(0.75f, true)]
    [InlineData(0.5f, true)]
    public void A_slowed_run_keeps_the_hero_on_the_music_and_steps_at_the_display_rate(float speed, bool device)
    {
        // Only the device rows get a backend of their own, whose Heard position can be compared
        // with the game's music time.
        FaultyAudioBackend? backend = device ? new FaultyAudioBackend(new AudioFaults()) : null;
        World w = Open(s => new PracticePlan(Song, s[1], Loop: false, Speed: speed), backend);
        using Host host = w.Host;
        host.RunFrame(GameTestHost.Frame);
        Game.canvasControl!.StartButton();
        PracticePlan plan = Game.practice!;

        int frames = 0, steps = 0;
        double realAtStart = host.Time.UnscaledTime;
        for (; frames < 60 * 8; frames++)
        {
            // RunFrame takes real time and returns how many steps it ran, which Step would not
            // show.
            steps += host.RunFrame(GameTestHost.Frame);
        }

        // Eight real seconds play eight times the speed of music, and the hero stands where that music puts it.
        float music = MusicTime;
        // At speed 0.5 the eight seconds bring the music 4 seconds past plan.From, at 0.75 they
        // bring it 6.
        Assert.Equal(plan.From + (8f * speed), music, 0.1f);
        Assert.Equal(Game.CarrierZAt(music, out _), CarrierZ, 0.15f);
        Assert.Equal(speed, host.Time.TimeScale);
        Assert.Equal(speed, BGMusic.Instance!.musicSource!.Pitch);
        // Slowing must shorten the steps, not thin them out: 480 frames need 477 to 481 steps,
        // where a halved rate would give about 240.
        Assert.InRange(steps, frames - 3, frames + 1);
        Assert.Equal(8.0, host.Time.UnscaledTime - realAtStart, 0.1);
        if (backend is not null)
        {
            Assert.Equal(backend.Heard, music, 0.05f);
        }

        // A normal run after it goes at full speed again.
        PracticePlan.Current = null;
        // The same host is used again, so a time scale left over from the slowed run would show up
        // here.
        host.Scenes.LoadScene(SongstrikeScenes.Play);
        host.Step(GameTestHost.Frame);
        Assert.Equal(1f, host.Time.TimeScale);
    }

    [Fact]
    public void The_sections_start_on_beats_cover_the_song_and_end_with_the_boss()
    {
        // The beats run from 0 to 100 in halves, 201 in all, so the boss section, 20 beats from
        // the end, starts at 90.5 and the first section at 0.5.
        float[] beats = [0f, .. Enumerable.Range(1, 200).Select(static i => i * 0.5f)];
        List<PracticeSection> s = PracticeSections.Of(beats, 1);

        Assert.Equal("Boss", s[^1].Name);
        Assert.Equal(beats[^20], s[^1].Start);
        Assert.Equal(beats[1], s[0].Start);
        Assert.All(s, x => Assert.Contains(x.Start, beats));
        for (int i = 1; i < s.Count; i++)
        {
            Assert.Equal(s[i - 1].End, s[i].Start);
        }

        Assert.All(s.SkipLast(1), x => Assert.InRange(x.End - x.Start, PracticeSections.Length, 2 * PracticeSections.Length));
        // 4000 beats make a song of 2000 seconds, long enough to press against the cap on the
        // number of sections.
        Assert.InRange(PracticeSections.Of([0f, .. Enumerable.Range(1, 4000).Select(static i => i * 0.5f)], 1).Count, 2, PracticeSections.MaxSections);
        Assert.Empty(PracticeSections.Of([0f], 1));
    }
}
