using Songstrike.Engine;

namespace Songstrike.Game.Tests.Menus;

public sealed class RandomSongWinTests
{
    /// <summary>The stand-in play scene, with the listed songs stored as locked (the offer reads the store, not the catalogue).</summary>
    private static MenuWorld PlayWorld(MemoryPreferencesStore? store = null, params int[] locked)
    {
        // A caller can pass a store that already holds settings; the lock entries are added to it
        // before the world is built.
        store ??= new MemoryPreferencesStore();
        foreach (int id in locked)
        {
            store.SetString("typeSong" + id, "Ad");
        }

        // Ten songs are two more than the offer draws from, which leaves ids 8 and 9 for a played
        // song outside its range.
        MenuWorld world = MenuWorld.Create(MenuWorld.MakeCatalogue(10, locked), store);
        world.OpenPlay();
        return world;
    }

    /// <summary>
    /// Both the bar and the button must agree, so a half-updated item counts as neither locked nor
    /// unlocked.
    /// </summary>
    private static bool LooksLocked(ItemSong item) => item.barLockMusicItemImage!.GameObject.ActiveSelf && item.adsButtonImage!.GameObject.ActiveSelf;

    private static bool LooksUnlocked(ItemSong item) => item.barUnlockMusicItemImage!.GameObject.ActiveSelf && item.playButtonImage!.GameObject.ActiveSelf;

    /// <summary>
    /// Playing 8 or 9 excludes nothing, because the draw stops at 7. The allowed ids are in
    /// ascending order, as the final comparison with the sorted set requires.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0, 1, 2, 4, 5, 6, 7 })]
    [InlineData(0, new[] { 1, 2, 3, 4, 5, 6, 7 })]
    [InlineData(8, new[] { 0, 1, 2, 3, 4, 5, 6, 7 })]
    [InlineData(9, new[] { 0, 1, 2, 3, 4, 5, 6, 7 })]
    public void Each_showing_offers_two_different_songs_from_ids_0_to_7_never_the_one_just_played(int played, int[] allowed)
    {
        var store = new MemoryPreferencesStore();
        store.SetInt("musicplay", played);
        MenuWorld world = PlayWorld(store);
        var seen = new HashSet<int>();
        RandomSongWin offer = world.Offer;
        // Many showings are needed because the draw is random: the checks in the loop catch a
        // forbidden id, and the set collected over all rounds shows that each allowed id can come
        // up.
        for (int showing = 0; showing < 200; showing++)
        {
            offer.GameObject.SetActive(true);
            Assert.NotEqual(offer.idRdMusic1, offer.idRdMusic2);
            Assert.Contains(offer.idRdMusic1, allowed);
            Assert.Contains(offer.idRdMusic2, allowed);
            Assert.Equal("Song " + offer.idRdMusic1, offer.songItem[0].nameSong!.Value);
            Assert.Equal("Artist " + offer.idRdMusic2, offer.songItem[1].nameSinger!.Value);
            seen.Add(offer.idRdMusic1);
            seen.Add(offer.idRdMusic2);
            // Hiding the panel lets the next activation draw again; no frame has to pass in
            // between.
            offer.GameObject.SetActive(false);
        }

        Assert.Equal(allowed, seen.Order());
    }

    [Fact]
    public void After_an_imported_song_the_second_offer_is_another_imported_song_and_its_play_button_starts_it()
    {
        var store = new MemoryPreferencesStore();
        MenuWorld world = PlayWorld(store);
        string data = world.Host.Application.DataPath;
        Songstrike.Game.Import.ImportedSong played = Songstrike.Game.Import.SongImporter.Import(new(Songstrike.Game.Tests.Songs.Import.ImportFolder.Fixture("clicks-120bpm.mp3"), "Played"), data);
        // Two copies beside the played import leave exactly two other imported songs to offer, the
        // number counted after the loop.
        Songstrike.Game.Tests.Songs.Import.ImportFolder.Copies(played, 2);
        // The songs were written to the data folder while the world was already running, so the
        // list is read again before the offer draws from it.
        Songstrike.Game.Import.MySongs.For(world.Host).Reload();
        store.SetInt("musicplay", played.Id);
        RandomSongWin offer = world.Offer;
        var seen = new HashSet<int>();
        for (int showing = 0; showing < 50; showing++)
        {
            offer.GameObject.SetActive(true);
            // The first item still comes from the catalogue; only the second changes to imported
            // songs.
            Assert.InRange(offer.idRdMusic1, 0, 7);
            Assert.True(Songstrike.Game.Import.SongImporter.IsImportedId(offer.idRdMusic2) && offer.idRdMusic2 != played.Id, $"offered {offer.idRdMusic2}");
            Assert.StartsWith("Song 000", offer.songItem[1].nameSong!.Value);
            seen.Add(offer.idRdMusic2);
            offer.GameObject.SetActive(false);
        }

        Assert.Equal(2, seen.Count);
        offer.GameObject.SetActive(true);
        // Gives the freshly shown items their first frame before one is clicked.
        world.Frames(1);
        int second = offer.idRdMusic2;

        world.Click(offer.songItem[1].playButton!);
        world.Frames(2);

        Assert.Equal(second, store.GetInt("musicplay", 0));
    }

    [Fact]
    public void The_watch_button_of_item_1_unlocks_and_re_lays_item_1_without_a_preview_first_and_leaves_musicplay_alone()
    {
        var store = new MemoryPreferencesStore();
        // Song 9 lies outside the offer's range, so it excludes no song and is a recognisable
        // value to find unchanged at the end.
        store.SetInt("musicplay", 9);
        MenuWorld world = PlayWorld(store, 0, 1, 2, 3, 4, 5, 6, 7);
        RandomSongWin offer = world.ShowResult();
        int second = offer.idRdMusic2;
        Assert.True(LooksLocked(offer.songItem[0]));
        Assert.True(LooksLocked(offer.songItem[1]));

        world.Click(offer.songItem[1].playButton!);
        Assert.Contains("videoads_click: reward=MultiplyRewards", world.Events);
        // The item remembers its song and position while the video plays, so the reward goes to
        // the one that was clicked: here the second, at index 1.
        Assert.Equal((second, 1), (offer.tempId, offer.tempIndex));
        // Long enough for the local network's video to end and pay its reward.
        world.Seconds(6f);

        Assert.Equal("Default", world.Store.GetString("typeSong" + second));
        Assert.Equal("Ad", world.Store.GetString("typeSong" + offer.idRdMusic1));
        Assert.True(LooksUnlocked(offer.songItem[1]));
        Assert.True(LooksLocked(offer.songItem[0]));
        Assert.Equal(9, world.Store.GetInt("musicplay"));
        // Still -1, as no item was selected: watching a video does not start a preview.
        Assert.Equal(-1, offer.indexOldRound);
    }

    [Fact]
    public void With_no_video_to_be_had_the_offer_s_watch_button_asks_then_says_so_and_the_item_stays_locked()
    {
        var store = new MemoryPreferencesStore();
        // The locks are written by hand here because PlayWorld has no parameter for the ad
        // profile.
        foreach (int id in new[] { 0, 1, 2, 3, 4, 5, 6, 7 })
        {
            store.SetString("typeSong" + id, "Ad");
        }

        MenuWorld world = MenuWorld.Create(MenuWorld.MakeCatalogue(10, 0, 1, 2, 3, 4, 5, 6, 7), store, Sdk.Ads.AdNetworkProfile.Never);
        world.OpenPlay();
        RandomSongWin offer = world.ShowResult();

        world.Click(offer.songItem[0].playButton!);
        Assert.Contains("videoads_click: reward=MultiplyRewards", world.Events);
        // The notice does not have to be there at once: it is looked for after 0.7 seconds and
        // must be gone 4 seconds later.
        world.Seconds(0.7f);
        Assert.Equal("No video available right now", world.NoticeShown);
        world.Seconds(4f);
        Assert.Null(world.NoticeShown);
        Assert.True(LooksLocked(offer.songItem[0]));
    }

    [Fact]
    public void A_song_unlocked_on_the_offer_stays_unlocked_and_the_menu_list_shows_it_so()
    {
        MenuWorld world = PlayWorld(null, 0, 1, 2, 3, 4, 5, 6, 7);
        RandomSongWin offer = world.ShowResult();
        int unlocked = offer.idRdMusic1;
        world.Click(offer.songItem[0].playButton!);
        world.Seconds(6f);

        world.OpenMenu();

        Assert.Equal("Default", world.Store.GetString("typeSong" + unlocked));
        // In this catalogue a row's index equals its song id, so exactly one of the eight rows may
        // show the play button.
        for (int i = 0; i < 8; i++)
        {
            Assert.Equal(i == unlocked, world.Row(i).playButtonImage!.GameObject.ActiveSelf);
            Assert.Equal(i != unlocked, world.Row(i).adsButtonImage!.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void A_failed_video_only_logs_it_and_the_item_stays_locked()
    {
        MenuWorld world = PlayWorld(null, 0, 1, 2, 3, 4, 5, 6, 7);
        RandomSongWin offer = world.ShowResult();
        world.ClearLog();

        // Calls the failure callback directly, without a video, so the log holds its single line
        // and nothing from the ad layer.
        offer.onCompleteFailed();
        world.Frames(1);

        Assert.Equal(["onCompleteFailed"], world.Log.Texts);
        Assert.True(LooksLocked(offer.songItem[0]));
        Assert.Equal("Ad", world.Store.GetString("typeSong" + offer.idRdMusic1));
    }

    [Fact]
    public void Selecting_an_item_previews_its_song_and_clicking_it_again_only_sends_the_event()
    {
        MenuWorld world = PlayWorld();
        RandomSongWin offer = world.ShowResult();
        world.ClearLog();

        world.Click(offer.songItem[1].barUnlockMusicItemImage!);
        Assert.Same(world.Catalogue.songs[offer.idRdMusic2].audio, world.Music.Clip);
        Assert.True(world.Music.IsPlaying);
        Assert.True(offer.songItem[1].Ring!.ActiveSelf);
        Assert.True(offer.songItem[1].barSelectedMusicItemImage!.GameObject.ActiveSelf);
        Assert.Equal(1, offer.indexOldRound);
        world.Seconds(2f);
        float played = world.Music.PlaybackTime;

        // Once selected, the item shows its selected bar in place of the unlocked one, so the
        // second click goes there.
        world.Click(offer.songItem[1].barSelectedMusicItemImage!);

        // A restarted preview would be back near zero, below the roughly two seconds played. The
        // clips last at least 60 seconds, so looping cannot cause that.
        Assert.True(world.Music.PlaybackTime >= played);
        Assert.Equal(["button_click: btnPlayClick=success", "button_click: btnPlayClick=success"], world.Events);
    }

    [Fact]
    public void Selecting_the_other_item_restores_the_first_by_the_lock_state_of_the_song_it_shows()
    {
        var store = new MemoryPreferencesStore();
        store.SetInt("musicplay", 9);
        // Even ids are locked and odd ones are not, so the expected look can be worked out from
        // whichever ids are drawn.
        for (int i = 0; i < 8; i++)
        {
            store.SetString("typeSong" + i, i % 2 == 0 ? "Ad" : "Default");
        }

        MenuWorld world = PlayWorld(store);
        RandomSongWin offer = world.ShowResult();
        // Only one of the two bars is up, depending on the song drawn, so the click goes to the
        // active one.
        world.Click(offer.songItem[0].barLockMusicItemImage!.GameObject.ActiveSelf ? offer.songItem[0].barLockMusicItemImage! : offer.songItem[0].barUnlockMusicItemImage!);
        // Turns the button by hand so that the check for a zero angle proves a reset and does not
        // pass on an untouched value.
        offer.songItem[0].playButton!.Transform.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, 40f);

        ItemSong second = offer.songItem[1];
        world.Click(second.barLockMusicItemImage!.GameObject.ActiveSelf ? second.barLockMusicItemImage! : second.barUnlockMusicItemImage!);

        bool firstLocked = offer.idRdMusic1 % 2 == 0;
        ItemSong first = offer.songItem[0];
        Assert.Equal(firstLocked, first.barLockMusicItemImage!.GameObject.ActiveSelf);
        Assert.Equal(!firstLocked, first.barUnlockMusicItemImage!.GameObject.ActiveSelf);
        Assert.False(first.barSelectedMusicItemImage!.GameObject.ActiveSelf);
        Assert.False(first.Ring!.ActiveSelf);
        Assert.False(first.PlayAnimation!.Enabled);
        Assert.Equal(System.Numerics.Vector3.Zero, first.playButton!.Transform.LocalEulerAngles);
        Assert.True(second.PlayAnimation!.Enabled);
        Assert.Equal(1, offer.tempIndex);
        Assert.Same(world.Catalogue.songs[offer.idRdMusic2].audio, world.Music.Clip);
    }

    [Fact]
    public void Starting_an_offered_song_stores_it_pauses_the_music_reloads_the_play_scene_and_asks_the_pacing_gate()
    {
        MenuWorld world = PlayWorld();
        RandomSongWin offer = world.ShowResult();
        // Selecting the first item starts its preview, so there is music to pause. The second item
        // is then started, which shows that the stored song follows the button clicked and not the
        // selection.
        world.Click(offer.songItem[0].barUnlockMusicItemImage!);
        int chosen = offer.idRdMusic2;
        int before = world.Pacing.CountDieEarly;
        world.ClearLog();

        world.Click(offer.songItem[1].playButton!);

        Assert.Equal(chosen, world.Store.GetInt("musicplay"));
        Assert.False(world.Music.IsPlaying);
        Assert.True(world.Music.IsPaused);
        Assert.Equal(["button_click: btnPlayMusicClick_idsong_" + chosen + "=success"], world.ButtonEvents);

        // The stand-in level has no enemies: the run got past none, an early death for the pacing count.
        Assert.Equal(before + 1, world.Pacing.CountDieEarly);
        world.Frames(2);
        // The first load came from PlayWorld, the second from starting the song.
        Assert.Equal(2, world.PlayLoads);
    }
}
