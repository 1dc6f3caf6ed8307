/*
 * Checks the background music player on a simulated host whose clock the tests step by hand, so
 * that play positions can be compared with the seconds stepped. A test creates a host, has Make
 * build a two-song level and a player on it, calls the player, and reads back its time, clip,
 * volume or logged errors. The level has to come before the player, because the player takes its
 * catalogue from the level's controller. Positions reached by playing are compared within 0.05 s,
 * while a rewind to 0 is checked exactly, with no step in between.
 */
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Gameplay;

public sealed class BGMusicTests
{
    /// <summary>
    /// The clips differ in name and length, so "a" or "b", or 30 s or 40 s, tells which song the
    /// source holds. The ids match the places in the list, which are what the tests pass as
    /// indexes.
    /// </summary>
    private static DataSong TwoSongs() => LevelFixture.Catalogue(
        new Song { id = 0, s_Name = "A", s_TimeBeat = "1", audio = new AudioClip("a", 30f) },
        new Song { id = 1, s_Name = "B", s_TimeBeat = "1", audio = new AudioClip("b", 40f) });

    private static BGMusic Make(Host host, DataSong data)
    {
        LevelFixture.Build(host, data);
        GameObject obj = host.CreateObject("BGMusic");
        AudioSource source = obj.AddComponent<AudioSource>();
        BGMusic music = obj.AddComponent<BGMusic>();
        // Holds before any frame has run, so the AudioSource has to be on the object before
        // BGMusic is added.
        Assert.Same(source, music.musicSource);
        host.Step(GameTestHost.Frame);
        return music;
    }

    [Fact]
    public void Playing_again_does_not_restart_a_playing_song()
    {
        (Host host, _) = GameTestHost.Create();
        BGMusic music = Make(host, TwoSongs());
        music.PlayMusicbyIndex(1);
        host.StepSeconds(2f);
        // A restart here would leave the final reading at 1 s instead of 2 + 1 = 3 s.
        music.PlayMusic();
        host.StepSeconds(1f);
        Assert.Equal(3f, music.getTime(), 0.05f);
        Assert.Equal("b", music.musicSource!.Clip!.Name);
    }

    [Fact]
    public void Playing_a_song_by_index_starts_it_from_its_beginning_even_when_it_already_holds_it()
    {
        (Host host, _) = GameTestHost.Create();
        BGMusic music = Make(host, TwoSongs());
        music.PlayMusicbyIndex(0);
        host.StepSeconds(5f);
        music.PlayMusicbyIndex(0);
        Assert.Equal(0f, music.getTime());
        Assert.True(music.musicSource!.IsPlaying);
    }

    [Fact]
    public void Pausing_a_paused_or_stopped_source_changes_nothing()
    {
        (Host host, _) = GameTestHost.Create();
        BGMusic music = Make(host, TwoSongs());
        music.PlayMusicbyIndex(0);
        host.StepSeconds(2f);
        music.StopPlayMusic(true);
        // Passing false to a playing source rewinds it to 0, as the second half of the test shows;
        // on a source already paused at 2 s it must leave the position alone.
        music.StopPlayMusic(false);
        Assert.Equal(2f, music.getTime(), 0.05f);
        Assert.False(music.musicSource!.IsPlaying);

        music.PlayMusic();
        music.StopPlayMusic(false);
        Assert.Equal(0f, music.getTime());
        // Pausing after a stop must not leave a state that the next PlayMusic would resume from:
        // play has to begin at 0.
        music.StopPlayMusic(true);
        music.PlayMusic();
        Assert.Equal(0f, music.getTime());
        Assert.True(music.musicSource.IsPlaying);
    }

    [Fact]
    public void A_time_set_while_paused_is_where_play_continues()
    {
        (Host host, _) = GameTestHost.Create();
        BGMusic music = Make(host, TwoSongs());
        music.PlayMusicbyIndex(0);
        host.StepSeconds(6f);
        music.StopPlayMusic(true);
        music.SetTime(3.2f);
        // This second passes while paused and must not move the position, so play later continues
        // from 3.2 s and reaches 3.7 s after another half second.
        host.StepSeconds(1f);
        Assert.Equal(3.2f, music.getTime(), 1e-4f);
        music.PlayMusic();
        host.StepSeconds(0.5f);
        Assert.Equal(3.7f, music.getTime(), 0.05f);
    }

    [Fact]
    public void The_game_time_scale_does_not_touch_the_music_but_the_music_time_scale_does()
    {
        (Host host, _) = GameTestHost.Create();
        BGMusic music = Make(host, TwoSongs());
        music.PlayMusicbyIndex(0);
        // With game time frozen the music still gains its 1 s. The next second then runs at a
        // music scale of 2 and adds 2 s, giving 3 s.
        host.Time.TimeScale = 0f;
        host.StepSeconds(1f);
        Assert.Equal(1f, music.getTime(), 0.05f);
        music.SetMusicTimeScale(2f);
        host.StepSeconds(1f);
        Assert.Equal(3f, music.getTime(), 0.05f);
    }

    [Fact]
    public void Volume_starts_at_one_and_a_set_volume_carries_to_the_next_play_scene()
    {
        // Both hosts are given this one store, so the volume can reach the second player only
        // through the saved VOLUME_MUSIC value.
        var store = new MemoryPreferencesStore();
        (Host host, _) = GameTestHost.Create(store: store);
        BGMusic music = Make(host, TwoSongs());
        Assert.Equal(1f, music.musicSource!.Volume);
        music.SetVolume(0.4f);
        Assert.Equal(0.4f, music.musicSource.Volume);
        Assert.Equal(0.4f, store.GetFloat("VOLUME_MUSIC"));

        (Host next, _) = GameTestHost.Create(store: store);
        BGMusic again = Make(next, TwoSongs());
        Assert.Equal(0.4f, again.musicSource!.Volume);
    }

    [Fact]
    public void The_player_takes_the_controllers_catalogue_and_answers_song_lengths()
    {
        (Host host, _) = GameTestHost.Create();
        DataSong data = TwoSongs();
        BGMusic music = Make(host, data);
        Assert.Same(data, music.dataSong);
        // Asking for a length has a side effect: the source now holds clip "b", though it does not
        // start playing.
        Assert.Equal(40f, music.EndTime(1));
        Assert.Equal("b", music.musicSource!.Clip!.Name);
        Assert.False(music.musicSource.IsPlaying);
    }

    [Fact]
    public void A_song_without_music_or_outside_the_catalogue_is_logged_and_leaves_the_source_alone()
    {
        (Host host, LogCapture log) = GameTestHost.Create();
        DataSong data = TwoSongs();
        // Three calls each log one error: index 1 has no clip, index 7 is outside the list for
        // PlayMusicbyIndex, and EndTime(7) answers 0. Song "a", started first, has to keep playing
        // through them.
        data.songs[1].audio = null;
        BGMusic music = Make(host, data);
        music.PlayMusicbyIndex(0);
        music.PlayMusicbyIndex(1);
        music.PlayMusicbyIndex(7);
        Assert.Equal(0f, music.EndTime(7));
        Assert.Equal("a", music.musicSource!.Clip!.Name);
        Assert.True(music.musicSource.IsPlaying);
        Assert.Equal(3, log.At(LogLevel.Error).Count());
    }

    [Fact]
    public void A_second_player_destroys_its_own_object_and_an_authored_source_is_kept()
    {
        (Host host, _) = GameTestHost.Create();
        BGMusic music = Make(host, TwoSongs());
        GameObject other = host.CreateObject("Other");
        // The object stays inactive until musicSource is assigned, so the player wakes with an
        // authored source in place and not with an empty field.
        other.SetActive(false);
        BGMusic second = other.AddComponent<BGMusic>();
        AudioSource authored = host.CreateObject("Speaker").AddComponent<AudioSource>();
        second.musicSource = authored;
        other.SetActive(true);
        // No frame is stepped after the activation, so the duplicate has to be gone as soon as it
        // wakes.
        Assert.False(other.IsAlive());
        Assert.Same(music, BGMusic.Instance);

        (Host fresh, _) = GameTestHost.Create();
        // A new host has no player yet, so this one becomes the instance. Its object carries no
        // AudioSource of its own, and the speaker on another object must remain its source.
        GameObject obj = fresh.CreateObject("Music");
        obj.SetActive(false);
        BGMusic player = obj.AddComponent<BGMusic>();
        AudioSource speaker = fresh.CreateObject("Speaker").AddComponent<AudioSource>();
        player.musicSource = speaker;
        obj.SetActive(true);
        Assert.Same(player, BGMusic.Instance);
        Assert.Same(speaker, player.musicSource);
    }
}
