/*
 * Checks what can lie over the menu: the quit question, the add-song panel, an advertisement and
 * the audio sync panel, along with the offset that the last one stores. Input goes through the
 * simulated keyboard and pointer, and results are read from the live objects after stepping
 * frames. The offset tests at the end need no world, as AudioOffset works on a preferences store
 * directly.
 */
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Menus;

public sealed class MenuOverlayTests
{
    /// <summary>
    /// Holds the key for one frame and steps another after release, so the next Press of the same
    /// key counts as a new one. A call therefore costs two frames of game time.
    /// </summary>
    private static void Press(MenuWorld world, Key key)
    {
        world.Host.Input.PressKey(key);
        world.Frames(1);
        world.Host.Input.ReleaseKey(key);
        world.Frames(1);
    }

    /// <summary>
    /// Single throws when no button or more than one has the name, so a test cannot click the wrong
    /// one unnoticed.
    /// </summary>
    private static Button ButtonNamed(MenuWorld world, string name) =>
        world.Host.FindAll<Button>().Single(b => b.GameObject.Name == name);

    [Fact]
    public void Escape_in_the_menu_asks_before_quitting_and_Escape_or_Stay_take_the_question_back()
    {
        MenuWorld world = MenuWorld.Opened();
        QuitConfirm quit = world.Host.FindFirst<QuitConfirm>()!;

        Press(world, Key.Escape);
        Assert.True(quit.IsAsking);
        Assert.False(world.Host.QuitRequested);
        Press(world, Key.Escape);
        Assert.False(quit.IsAsking);

        Press(world, Key.Escape);
        world.Click(ButtonNamed(world, "Stay"));
        Assert.False(quit.IsAsking);
        Assert.False(world.Host.QuitRequested);

        Press(world, Key.Escape);
        world.Click(ButtonNamed(world, "Quit"));
        Assert.True(world.Host.QuitRequested);
    }

    [Fact]
    public void The_add_song_panel_s_shade_lies_over_the_audio_sync_button()
    {
        MenuWorld world = MenuWorld.Opened();
        GameObject sync = world.Host.FindObject("AudioSyncButton")!;
        world.Host.FindFirst<MySongsSection>()!.OpenPanel();
        world.Host.Input.MovePointer(UiPointer.CentreOf(sync));
        world.Frames(1);

        GameObject? under = world.Host.Ui.ObjectUnderPointer;
        Assert.NotNull(under);
        // Climbs through the parents because the pointer may hit a label or icon inside the
        // button, which would still mean the button is reachable.
        for (Transform? t = under.Transform; t is not null; t = t.Parent)
        {
            Assert.NotSame(sync, t.GameObject);
        }
    }

    [Fact]
    public void Escape_pressed_during_an_advertisement_stays_with_it_and_opens_no_question_once_it_has_gone()
    {
        MenuWorld world = MenuWorld.Opened();
        QuitConfirm quit = world.Host.FindFirst<QuitConfirm>()!;
        var network = Sdk.Ads.LocalAdNetwork.For(world.Host);
        world.Host.FindFirst<Solvane.Utils.AdHelper>()!.ShowInterstitial(null, null, ClickShowAdsType.IntertitialAds);
        // The limit keeps a missing advertisement from hanging the test; the assertion after the
        // loop then reports it.
        for (int i = 0; i < 120 && network.Screen.Card == Sdk.Ads.AdCard.None; i++)
        {
            world.Frames(1);
        }

        Assert.Equal(Sdk.Ads.AdCard.Interstitial, network.Screen.Card);
        Press(world, Key.Escape);
        for (int i = 0; i < 600 && network.Screen.Card != Sdk.Ads.AdCard.None; i++)
        {
            world.Frames(1);
        }

        // Leaves a second for a question that was merely postponed to appear. The Escape after it
        // proves the key works again, so the earlier silence was not a dead key.
        world.Seconds(1f);
        Assert.False(quit.IsAsking);
        Press(world, Key.Escape);
        Assert.True(quit.IsAsking);
    }

    /// <summary>
    /// A frame is 1/60 s, so 3 frames late gives 50 ms and 2 frames early gives -33.3, which
    /// matches -33 at zero decimals. The fifth tap is another 200 ms off, which would shift an
    /// average but not the median.
    /// </summary>
    [Theory]
    [InlineData(3, 50f)]
    [InlineData(-2, -33f)]
    [InlineData(0, 0f)]
    public void Tapping_along_the_click_track_proposes_the_median_offset_and_Save_keeps_it_for_the_next_launch(int framesLate, float expectedMs)
    {
        var store = new MemoryPreferencesStore();
        MenuWorld world = MenuWorld.Opened(store: store);
        world.Menu.PlayMusic(0);
        world.Frames(2);
        AudioCalibration sync = world.Host.FindAll<AudioCalibration>(includeHidden: true).Single();
        world.Click(world.Host.FindObject("AudioSyncButton")!.GetComponent<Button>()!);
        Assert.True(sync.IsOpen);
        Assert.False(world.Preview.IsPlaying);
        Assert.True(sync.clicks!.IsPlaying);

        // One tap a click, a few frames late (or early); one wild tap does not move the median.
        for (int k = 1; k <= AudioCalibration.TapsNeeded; k++)
        {
            double at = (k * ClickTrack.Interval) + (framesLate * GameTestHost.Frame) + (k == 5 ? 0.2 : 0);
            // Stops one frame short, because Press itself steps the frame in which the key goes
            // down. The small tolerance absorbs rounding that could otherwise add a frame.
            while (sync.clicks.PlaybackTime + GameTestHost.Frame < at - 1e-4)
            {
                world.Frames(1);
            }

            Press(world, k % 2 == 0 ? Key.Space : Key.Enter);
        }

        Assert.Equal(AudioCalibration.TapsNeeded, sync.Taps.Count);
        Assert.Equal(expectedMs, sync.Proposed!.Value, 0);
        // A proposal must not touch the store until Save is called.
        Assert.Equal(0f, AudioOffset.LoadMs(store));
        sync.Save();
        Assert.Equal(sync.Proposed.Value, AudioOffset.LoadMs(store));
        sync.Close();
        Assert.False(sync.IsOpen);
        Assert.False(sync.clicks.IsPlaying);
        Assert.True(world.Preview.IsPlaying);

        // The next launch over the same store reads it back.
        MenuWorld again = MenuWorld.Opened(store: store);
        Assert.Equal(expectedMs, AudioOffset.LoadMs(again.Store), 0);
    }

    [Theory]
    [InlineData("42", true, 42f)]
    [InlineData(" -500 ", true, -500f)]
    [InlineData("12.5", true, 12.5f)]
    [InlineData("500.5", false, 0f)]
    [InlineData("-900", false, 0f)]
    [InlineData("NaN", false, 0f)]
    [InlineData("Infinity", false, 0f)]
    [InlineData("forty", false, 0f)]
    [InlineData("", false, 0f)]
    public void An_offset_out_of_range_or_not_a_number_is_refused_with_a_reason_and_the_stored_one_kept(string text, bool accepted, float expected)
    {
        var store = new MemoryPreferencesStore();
        store.SetFloat(AudioOffset.Key, 20f);
        bool parsed = AudioOffset.TryParse(text, out float ms, out string? error);
        Assert.Equal(accepted, parsed);
        Assert.Equal(accepted, error is null);
        // When the text is refused, NaN goes to TrySave so that the saving path must refuse too,
        // and the earlier 20 has to survive. The range takes in -500 but not 500.5.
        string? saved = parsed ? AudioOffset.TrySave(store, ms) : AudioOffset.TrySave(store, float.NaN);
        Assert.Equal(accepted, saved is null);
        Assert.Equal(accepted ? expected : 20f, AudioOffset.LoadMs(store));
        if (!accepted)
        {
            Assert.Contains("audio offset", error ?? saved, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Writes the value straight into the store, bypassing TrySave. Loading must give 0 rather than
    /// the nearest allowed offset, so 9999 does not become 500.
    /// </summary>
    [Theory]
    [InlineData(9999f)]
    [InlineData(float.NaN)]
    public void A_damaged_stored_offset_counts_as_none(float stored)
    {
        var store = new MemoryPreferencesStore();
        store.SetFloat(AudioOffset.Key, stored);
        Assert.Equal(0f, AudioOffset.LoadMs(store));
    }
}
