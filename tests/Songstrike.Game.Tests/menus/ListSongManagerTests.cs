/*
 * Drives the menu's song list in a headless world and checks what rows show, what reaches the
 * preferences store and which events are logged. A test opens a MenuWorld, often over a store
 * filled beforehand, clicks or steps frames, then compares. Look turns a row into one string, so
 * an extra visible part fails a comparison just as a missing one does. A song's state lives under
 * typeSong, Star and HighScore plus its index, while musicplay holds the song last chosen. Videos
 * and scene loads take game time, so tests must step the world before checking their results.
 */
using System.Numerics;
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Menus;

public sealed class ListSongManagerTests
{
    /// <summary>Which parts of a row show: bars, icons, groups, ring and the side button's animation.</summary>
    private static string Look(SongRowView row)
    {
        var parts = new List<string>();
        void Add(string name, GameObject? obj)
        {
            // Reads the object's own flag, so a part counts as shown even if a parent is hidden. A
            // part that is absent or no longer alive is left out instead of failing.
            if (obj.IsAlive() && obj.ActiveSelf)
            {
                parts.Add(name);
            }
        }

        Add("unlockBar", row.barUnlockMusicItemImage!.GameObject);
        Add("lockBar", row.barLockMusicItemImage!.GameObject);
        Add("selectedBar", row.barSelectedMusicItemImage!.GameObject);
        Add("play", row.playButtonImage!.GameObject);
        Add("ads", row.adsButtonImage!.GameObject);
        Add("stars", row.starEarnedObject);
        // Score and start exist on SongItemController rows alone; for another kind of row the
        // string simply lacks them.
        if (row is SongItemController item)
        {
            Add("score", item.ObScore);
            Add("start", item.ObStart);
        }

        Add("ring", row.Ring);
        if (row.PlayAnimation is { Enabled: true })
        {
            parts.Add("animating");
        }

        // The parts keep the order in which they were added, so expected strings must list them in
        // that order: an unselected, unlocked row reads "unlockBar play stars score start".
        return string.Join(" ", parts);
    }

    private static int LitStars(SongRowView row) => row.starEarnedLightImage.Count(i => i.GameObject.ActiveSelf);

    /// <summary>
    /// The catalogue has five songs, with 1 and 3 locked behind an ad. HasKey and the -1 fallback
    /// tell a zero that was written from a key that was never stored, which a fallback of 0 would
    /// hide.
    /// </summary>
    [Fact]
    public void On_a_first_run_every_song_gets_its_catalogue_type_and_zero_stars_and_high_score()
    {
        MenuWorld world = MenuWorld.Opened(MenuWorld.MakeCatalogue(5, 1, 3));

        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(i is 1 or 3 ? "Ad" : "Default", world.Store.GetString("typeSong" + i));
            Assert.True(world.Store.HasKey("Star" + i));
            Assert.Equal(0, world.Store.GetInt("Star" + i, -1));
            Assert.True(world.Store.HasKey("HighScore" + i));
            Assert.Equal(0, world.Store.GetInt("HighScore" + i, -1));
            Assert.Equal("0", world.Row(i).ScoreText!.Value);
            Assert.Equal(0, LitStars(world.Row(i)));
            Assert.Equal("Song " + i, world.Row(i).nameSong!.Value);
            Assert.Equal("Artist " + i, world.Row(i).nameSinger!.Value);
        }
    }

    /// <summary>
    /// The catalogue marks song 1 as an ad song while the store already says Default, so the
    /// unlocked look can come from the stored type alone. Its 2 stars and 4321 points must likewise
    /// survive the filling in of first values.
    /// </summary>
    [Fact]
    public void Stored_progress_is_shown_and_never_overwritten_by_the_first_values()
    {
        var store = new MemoryPreferencesStore();
        store.SetString("typeSong1", "Default");
        store.SetInt("Star1", 2);
        store.SetInt("HighScore1", 4321);
        MenuWorld world = MenuWorld.Opened(MenuWorld.MakeCatalogue(3, 1), store);

        Assert.Equal("Default", world.Store.GetString("typeSong1"));
        Assert.Equal("4321", world.Row(1).ScoreText!.Value);
        Assert.Equal(2, LitStars(world.Row(1)));
        Assert.Equal("unlockBar play stars score start", Look(world.Row(1)));
    }

    [Fact]
    public void Opening_the_screen_selects_row_0_previews_song_0_stores_it_and_sends_one_selection_event()
    {
        var store = new MemoryPreferencesStore();
        // Starts from 4 so that the 0 read below proves opening the screen wrote the key, rather
        // than finding it already there.
        store.SetInt("musicplay", 4);
        MenuWorld world = MenuWorld.Opened(store: store);

        Assert.Equal(0, world.List.indexOldRound);
        Assert.Equal(0, world.Store.GetInt("musicplay", -1));
        Assert.Same(world.Catalogue.songs[0].audio, world.Preview.Clip);
        Assert.True(world.Preview.IsPlaying);
        Assert.Equal("selectedBar play stars score start ring animating", Look(world.Row(0)));
        Assert.Equal("Song 0", world.List.nameSong!.Value);
        Assert.Equal(["button_click: btnPlayClick=success"], world.ButtonEvents);
    }

    /// <summary>
    /// A click on the row already selected must not act as a fresh selection. The preview has
    /// played for 2 s by then, so a restart would put its time back near zero and fail the
    /// comparison with the earlier value.
    /// </summary>
    [Fact]
    public void Clicking_the_selected_row_stores_its_id_again_and_sends_the_event_without_restarting_the_preview()
    {
        MenuWorld world = MenuWorld.Opened();
        world.Seconds(2f);
        float played = world.Preview.PlaybackTime;
        // A wrong value is planted so that reading 0 afterwards shows the click stored the id
        // again; clearing the log then drops the event sent on opening, leaving the click's own.
        world.Store.SetInt("musicplay", 5);
        world.ClearLog();

        world.Click(world.Row(0).barSelectedMusicItemImage!);

        Assert.Equal(0, world.Store.GetInt("musicplay", -1));
        Assert.Equal(["button_click: btnPlayClick=success"], world.ButtonEvents);
        Assert.True(world.Preview.PlaybackTime >= played);
        Assert.Equal("selectedBar play stars score start ring animating", Look(world.Row(0)));
    }

    [Fact]
    public void Selecting_another_row_restores_the_old_one_to_its_lock_look_and_previews_the_new_song_from_its_start()
    {
        MenuWorld world = MenuWorld.Opened();
        world.Click(world.Row(2).barLockMusicItemImage!);
        // Turns the side button by hand to stand in for an animation stopped midway. Deselecting
        // the row has to set the rotation back to zero, or the button would stay tilted.
        world.Row(2).playButton!.Transform.LocalEulerAngles = new Vector3(0f, 0f, 25f);
        world.Seconds(1.5f);

        world.Click(world.Row(3).barUnlockMusicItemImage!);

        Assert.Equal("lockBar ads", Look(world.Row(2)));
        Assert.Equal(Vector3.Zero, world.Row(2).playButton!.Transform.LocalEulerAngles);
        Assert.Equal("unlockBar play stars score start", Look(world.Row(0)));
        Assert.Equal("selectedBar play stars score start ring animating", Look(world.Row(3)));
        Assert.Equal(3, world.List.indexOldRound);
        Assert.Equal(3, world.Store.GetInt("musicplay"));
        Assert.Same(world.Catalogue.songs[3].audio, world.Preview.Clip);
        // Click steps one frame after the release, so a preview begun by it has played a frame at
        // most; a song resumed from an earlier position would fall outside this range.
        Assert.InRange(world.Preview.PlaybackTime, 0f, 0.05f);
        Assert.Equal("Song 3", world.List.nameSong!.Value);
    }

    /// <summary>
    /// The catalogue locks song 1 in each case, but the stored text decides, and the match is
    /// exact: "ad" in lower case leaves the row unlocked, as does an unfamiliar type. Either way
    /// the click stores song 1 in musicplay.
    /// </summary>
    [Theory]
    [InlineData("Currency_Soft", false)]
    [InlineData("Default", false)]
    [InlineData("ad", false)]
    [InlineData("", false)]
    [InlineData("Ad", true)]
    public void Only_a_stored_Ad_draws_and_handles_a_row_as_locked(string stored, bool locked)
    {
        var store = new MemoryPreferencesStore();
        store.SetString("typeSong1", stored);
        MenuWorld world = MenuWorld.Opened(MenuWorld.MakeCatalogue(3, 1), store);

        Assert.Equal(locked ? "lockBar ads" : "unlockBar play stars score start", Look(world.Row(1)));
        world.Click(world.Row(1).playButton!);
        world.Frames(2);

        // The side button of a locked row asks for the video; that of an unlocked row starts the song.
        Assert.Equal(locked ? 0 : 1, world.PlayLoads);
        Assert.Equal(locked ? 1 : 0, world.VideoAsks);
        Assert.Equal(1, world.Store.GetInt("musicplay"));
    }

    /// <summary>
    /// Seven stored stars meet three images, so lighting has to stop at the number of images rather
    /// than follow the stored count. The check for logged errors catches an index that ran past the
    /// end.
    /// </summary>
    [Fact]
    public void More_stars_stored_than_the_row_has_images_light_every_image_and_nothing_more()
    {
        var store = new MemoryPreferencesStore();
        store.SetInt("Star0", 7);
        store.SetInt("Star1", 2);
        MenuWorld world = MenuWorld.Opened(MenuWorld.MakeCatalogue(2), store);

        Assert.Equal(3, LitStars(world.Row(0)));
        Assert.Equal([true, true, false], world.Row(1).starEarnedLightImage.Select(i => i.GameObject.ActiveSelf));
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Choosing the video stores the song in musicplay at once, but its type stays Ad until the
    /// video pays. Unlocking then redraws the bar, button and stars without selecting the row: the
    /// title reads Song 2 while indexOldRound is still 0, and score and start remain hidden.
    /// </summary>
    [Fact]
    public void A_watched_video_unlocks_the_row_for_good_with_the_play_look_and_handlers_while_score_and_decoration_stay_hidden()
    {
        MenuWorld world = MenuWorld.Opened();
        world.Click(world.Row(2).adsButtonImage!);
        Assert.Equal(2, world.Store.GetInt("musicplay"));
        Assert.Equal("Ad", world.Store.GetString("typeSong2"));

        // The local network's video plays for five seconds, then pays.
        world.Seconds(6f);

        Assert.Equal("Default", world.Store.GetString("typeSong2"));
        Assert.Equal("unlockBar play stars", Look(world.Row(2)));
        Assert.Equal(0, world.List.indexOldRound);
        Assert.Equal("Song 2", world.List.nameSong!.Value);
        // One listener means the play handler took the place of the ad handler. With both
        // attached, the next click would also ask for a video.
        Assert.Equal(1, world.Row(2).playButton!.OnClick.ListenerCount);

        world.Click(world.Row(2).playButton!);
        world.Frames(2);
        Assert.Equal(1, world.PlayLoads);
        Assert.Equal(2, world.Store.GetInt("musicplay"));
    }

    /// <summary>
    /// Selecting a locked row swaps its bar but keeps the ads button. The unlock then replaces the
    /// selected bar with the unlocked one and leaves the ring, the animation and indexOldRound as
    /// they were, so the row is still the selection without its selected bar.
    /// </summary>
    [Fact]
    public void Unlocking_the_selected_row_hides_its_selected_bar_but_keeps_its_ring_animation_and_the_selection()
    {
        MenuWorld world = MenuWorld.Opened();
        world.Click(world.Row(4).barLockMusicItemImage!);
        Assert.Equal("selectedBar ads ring animating", Look(world.Row(4)));

        world.Click(world.Row(4).playButton!);
        world.Seconds(6f);

        Assert.Equal("unlockBar play stars ring animating", Look(world.Row(4)));
        Assert.Equal(4, world.List.indexOldRound);
    }

    [Fact]
    public void A_failed_video_logs_it_keeps_the_row_locked_and_leaves_musicplay_at_the_locked_song_for_the_menus_play_control()
    {
        MenuWorld world = MenuWorld.Opened(profile: Sdk.Ads.AdNetworkProfile.Never);
        world.Click(world.Row(2).playButton!);
        // Calls the failure handler directly, so its log line is checked without depending on when
        // the ad network gives up.
        world.List.onCompleteFailed();
        world.Seconds(4f);

        Assert.Contains("onCompleteFailed", world.Log.Texts);
        Assert.Equal("Ad", world.Store.GetString("typeSong2"));
        Assert.Equal("lockBar ads", Look(world.Row(2)));
        Assert.Equal(2, world.Store.GetInt("musicplay"));

        world.ClearLog();
        // This control starts whatever song musicplay names and does not look at the row's lock,
        // hence the event for song 2 although its type is still Ad.
        world.List.ButtonPlayGameDiscMain();
        world.Frames(2);
        Assert.Equal(1, world.PlayLoads);
        Assert.Equal(["button_click: btnPlayMusicClick_idsong_2=success"], world.ButtonEvents);
    }

    /// <summary>
    /// A failed video request falls through to an interstitial, and the notice waits for that
    /// second failure: nothing shows right after the click, the text is up 0.7 s later and gone
    /// after 4 s more. The first four events fix this order; later ones are not compared.
    /// </summary>
    [Fact]
    public void With_no_video_to_be_had_the_unlock_button_still_asks_then_says_so_when_the_request_fails()
    {
        MenuWorld world = MenuWorld.Opened(profile: Sdk.Ads.AdNetworkProfile.Never);
        world.ClearLog();

        world.Click(world.Row(2).adsButtonImage!);
        Assert.Contains("videoads_click: reward=MultiplyRewards", world.Events);
        Assert.Null(world.NoticeShown);
        Assert.False(AdsSettingManager.Instance!.IsShowDelayBetweenRVAndFS);

        // The interstitial asked for in the video's place cannot load either: that failure is the player's notice.
        world.Seconds(0.7f);
        Assert.Equal("No video available right now", world.NoticeShown);
        string[] asked = ["videoads_enter: ", "videoads_click: reward=MultiplyRewards", "videoads_fail_load: ", "fullads_enter: "];
        Assert.Equal(asked, world.Events.Take(4));
        world.Seconds(4f);
        Assert.Null(world.NoticeShown);
        Assert.Equal("Ad", world.Store.GetString("typeSong2"));
        Assert.Equal("lockBar ads", Look(world.Row(2)));
    }

    /// <summary>
    /// Here the network has interstitials but no rewarded videos. The finished interstitial carries
    /// the click type NoRewardCallIntertitial and pays like the video would, so the type turns to
    /// Default and no notice appears.
    /// </summary>
    [Fact]
    public void With_no_video_loaded_the_interstitial_shown_in_its_place_unlocks_the_song()
    {
        MenuWorld world = MenuWorld.Opened(profile: Sdk.Ads.AdNetworkProfile.Always with { Name = "no-videos", RewardedAvailable = false });

        world.Click(world.Row(2).adsButtonImage!);
        world.Seconds(7f);
        Assert.Equal("Default", world.Store.GetString("typeSong2"));
        Assert.Null(world.NoticeShown);
        Assert.Contains("fullads_finish: ClickType=NoRewardCallIntertitial", world.Events);
    }

    [Fact]
    public void Starting_a_song_stores_it_stops_the_preview_shows_the_loading_panel_and_reports_the_stored_id()
    {
        MenuWorld world = MenuWorld.Opened();
        world.ClearLog();

        world.List.ButtonPlayGame(3);

        // These checks run before any frame is stepped, so they cover what the call does by
        // itself: the store, preview and panels change at once, whereas the play scene loads
        // during the frames that follow.
        Assert.Equal(3, world.Store.GetInt("musicplay"));
        Assert.False(world.Preview.IsPlaying);
        Assert.False(world.Menu.GameObject.GetChild(1).ActiveSelf);
        Assert.True(world.Menu.loadingPanel!.ActiveSelf);
        Assert.True(world.Menu.GameObject.GetChild(0).ActiveSelf);
        Assert.Equal(0, world.PlayLoads);
        Assert.Equal(["button_click: btnPlayMusicClick_idsong_3=success"], world.ButtonEvents);

        world.Frames(3);
        Assert.Equal(1, world.PlayLoads);
        Assert.Equal(SongstrikeScenes.Play, world.Host.Scenes.Active.BuildIndex);
    }

    [Fact]
    public void Rows_take_their_looks_from_the_menu_controller_at_their_native_size()
    {
        // Create is used instead of Opened because the sprite must be replaced after the scene
        // loads but before the first frames, in which the rows take their looks. Setting it later
        // would leave them with the usual bar.
        MenuWorld world = MenuWorld.Create();
        var custom = Sprite.Whole(new Texture2D(300, 40), "custom");
        world.Host.Scenes.LoadScene(SongstrikeScenes.Menu);
        world.Menu.lockBarMusicItemSprite = custom;
        world.Frames(2);

        Image bar = world.Row(1).barLockMusicItemImage!;
        Assert.Same(custom, bar.Sprite);
        Assert.Equal(new Vector2(300f, 40f), bar.RectTransform.SizeDelta);
        Assert.Same(world.Menu.playSprite, world.Row(1).playButtonImage!.Sprite);
    }

    /// <summary>How far row 0's top lies below the list's top, in window pixels: 0 unscrolled, more as the list scrolls down.</summary>
    private static float Scrolled(MenuWorld world, float unscrolledTop) =>
        unscrolledTop - world.Row(0).GetComponent<RectTransform>()!.ScreenRect.Y;

    [Fact]
    public void The_list_scrolls_with_the_wheel_over_it_and_stops_at_its_ends()
    {
        MenuWorld world = MenuWorld.Opened(MenuWorld.MakeCatalogue(12, 2));
        GameObject viewport = world.List.Transform.Parent!.GameObject;
        float top = world.Row(0).GetComponent<RectTransform>()!.ScreenRect.Y;
        // The wheel acts on what lies under the pointer, so the pointer has to rest over the
        // list's viewport before scrolling.
        world.Host.Input.MovePointer(UiPointer.CentreOf(viewport));

        // One notch is 160 layout units: 80 pixels on the half-size test screen.
        world.Host.Input.Scroll(-1f);
        world.Frames(1);
        Assert.Equal(80f, Scrolled(world, top), 2);

        // A hundred notches would be 8000 pixels, far more than twelve rows need, so the list must
        // stop at its end, with the last entry at most 15 pixels above the viewport's lower edge.
        // The opposite scroll below must likewise stop at exactly 0.
        world.Host.Input.Scroll(-100f);
        world.Frames(1);
        float bottom = Scrolled(world, top);
        Assert.True(bottom > 80f);
        // The list ends with the "My songs" section's add entry, after the catalogue's rows.
        RectangleF last = world.List.Transform.Children[^1].GameObject.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(last.Y > world.Row(11).GetComponent<RectTransform>()!.ScreenRect.Y);
        RectangleF view = RectTransform.Of(viewport).ScreenRect;
        Assert.InRange(view.YMax - last.YMax, 0f, 15f);

        world.Host.Input.Scroll(100f);
        world.Frames(1);
        Assert.Equal(0f, Scrolled(world, top), 2);
    }

    [Fact]
    public void Dragging_the_list_scrolls_it_and_does_not_click_the_row_under_the_finger()
    {
        MenuWorld world = MenuWorld.Opened(MenuWorld.MakeCatalogue(12));
        float top = world.Row(0).GetComponent<RectTransform>()!.ScreenRect.Y;
        Vector2 start = UiPointer.CentreOf(world.Row(3).GameObject);
        world.ClearLog();

        world.Host.Input.PressPointer(start);
        world.Frames(1);
        // Ten steps of 20 pixels move the pointer up by 200, since screen Y grows downwards. The
        // list must follow by the full 200, with nothing lost to a drag threshold.
        for (int i = 1; i <= 10; i++)
        {
            world.Host.Input.MovePointer(start - new Vector2(0f, 20f * i));
            world.Frames(1);
        }

        world.Host.Input.ReleasePointer(start - new Vector2(0f, 200f));
        world.Frames(1);

        Assert.Equal(200f, Scrolled(world, top), 2);
        // The press began on row 3, so a release treated as a click would have moved the selection
        // there and logged an event.
        Assert.Equal(0, world.List.indexOldRound);
        Assert.Empty(world.ButtonEvents);
    }
}
