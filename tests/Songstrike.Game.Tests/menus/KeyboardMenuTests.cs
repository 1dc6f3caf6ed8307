using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Scenes;

namespace Songstrike.Game.Tests.Menus;

/// <summary>
/// The menus without a mouse: the focus moves between the buttons a pointer could reach by the arrows or the
/// d-pad, a ring shows it, and confirm clicks it, as far as starting a song in the authored play scene.
/// Keys and buttons go through the host's one timed input queue.
/// </summary>
public sealed class KeyboardMenuTests
{
    private static Host MenuOverShippedSongs()
    {
        (Host host, _) = GameTestHost.Create();
        string assets = new ApplicationInfo().StreamingAssetsPath;
        DataSong shipped = DataSong.LoadFile(Path.Combine(assets, DataSong.CatalogueFile), assets, new EngineLog());
        MenuScene.Register(host, shipped);
        PlayScene.Register(host, shipped);
        host.Scenes.LoadScene(SongstrikeScenes.Menu);
        host.StepFrames(3, GameTestHost.Frame);
        return host;
    }

    private static void Press(Host host, Key key)
    {
        host.InputQueue.PressKey(key);
        host.Step(GameTestHost.Frame);
        host.InputQueue.ReleaseKey(key);
        host.Step(GameTestHost.Frame);
    }

    private static void Press(Host host, PadButton button)
    {
        host.InputQueue.PressPadButton(button);
        host.Step(GameTestHost.Frame);
        host.InputQueue.ReleasePadButton(button);
        host.Step(GameTestHost.Frame);
    }

    /// <summary>Presses down (a key or the d-pad) until the focus rests on song row <paramref name="row"/>'s own button.</summary>
    private static void DownToRow(Host host, int row, bool pad)
    {
        Button target = ListSongManager.Instance!.songItem[row].GetComponent<Button>()!;
        for (int i = 0; i < 30 && host.Ui.Focused != target; i++)
        {
            if (pad)
            {
                Press(host, PadButton.DpadDown);
            }
            else
            {
                Press(host, Key.Down);
            }
        }

        Assert.Same(target, host.Ui.Focused);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(6, true)]
    public void Arrows_reach_a_song_rows_play_button_and_confirm_starts_that_song(int song, bool pad)
    {
        Host host = MenuOverShippedSongs();
        MenuFocus focus = host.FindFirst<MenuFocus>()!;
        Assert.False(focus.IsShowing);

        DownToRow(host, song, pad);
        Assert.True(focus.IsShowing);
        SongItemController row = ListSongManager.Instance!.songItem[song];
        if (pad)
        {
            Press(host, PadButton.DpadRight);
        }
        else
        {
            Press(host, Key.Right);
        }

        Assert.Same(row.playButton, host.Ui.Focused);

        // The ring stands round the focused button, a little outside it, wherever the list has scrolled.
        RectangleF button = RectTransform.Of(row.playButton!.GameObject).ScreenRect;
        RectangleF ring = RectTransform.Of(focus.ring!.GameObject).ScreenRect;
        Assert.True(ring.X < button.X && ring.XMax > button.XMax && ring.Y < button.Y && ring.YMax > button.YMax, $"{ring} round {button}");
        Assert.True(button.Y >= 0 && button.YMax <= host.ScreenHeight, "the list scrolled the row into view");
        GameObject? hit = host.Ui.RaycastAt(new Vector2(button.X + (button.Width / 2f), button.Y + (button.Height / 2f)));
        Assert.True(Under(hit?.Transform, row.playButton.Transform), "a pointer at the ring's middle reaches the focused button");

        if (pad)
        {
            Press(host, PadButton.South);
        }
        else
        {
            Press(host, Key.Enter);
        }

        host.StepSeconds(1f, GameTestHost.Frame);
        Assert.Equal(song, host.Preferences.GetInt("musicplay"));
        Assert.Equal(SongstrikeScenes.Play, host.Scenes.Active.BuildIndex);
        Assert.Equal(song, GameController.Instance!.indexsong);

        // The ready screen starts on confirm too, and the run then leaves the keys to the hero.
        if (pad)
        {
            Press(host, PadButton.South);
        }
        else
        {
            Press(host, Key.Enter);
        }

        Assert.True(GameController.Instance.playerController!.isPlay);
        Assert.False(host.FindFirst<MenuFocus>()!.IsShowing);
    }

    [Fact]
    public void Focus_skips_what_a_panel_covers_and_escape_or_the_east_button_asks_before_quitting()
    {
        Host host = MenuOverShippedSongs();
        QuitConfirm quit = host.FindFirst<QuitConfirm>()!;
        Press(host, PadButton.East);
        Assert.True(quit.IsAsking);

        // Only the question's own buttons can hold focus while it is up: down and up walk between them.
        Press(host, Key.Down);
        IReadOnlyList<Button> reachable = host.Ui.FocusableButtons();
        Assert.All(reachable, b => Assert.True(Under(b.Transform, quit.panel!.Transform), b.GameObject.Name));
        Assert.Contains(host.Ui.Focused!, reachable);

        Press(host, Key.Escape);
        Assert.False(quit.IsAsking);
        Press(host, Key.Down);
        Assert.Contains(host.Ui.FocusableButtons(), static b => b.GetComponent<SongItemController>() is not null);
    }

    private static bool Under(Transform? t, Transform root)
    {
        for (; t is not null; t = t.Parent)
        {
            if (t == root)
            {
                return true;
            }
        }

        return false;
    }

    [Fact]
    public void A_pointer_press_hides_the_ring_until_a_key_is_used_again()
    {
        Host host = MenuOverShippedSongs();
        MenuFocus focus = host.FindFirst<MenuFocus>()!;
        Press(host, Key.Down);
        Press(host, Key.Down);
        Assert.True(focus.IsShowing);

        host.InputQueue.PressPointer(new Vector2(5f, 5f));
        host.InputQueue.ReleasePointer(new Vector2(5f, 5f));
        host.StepFrames(2, GameTestHost.Frame);
        Assert.False(focus.IsShowing);
        Button? before = host.Ui.Focused;

        // The first key after the mouse shows where focus was, and moves it only on the next.
        Press(host, Key.Down);
        Assert.True(focus.IsShowing);
        Assert.Same(before, host.Ui.Focused);
    }

    [Fact]
    public void On_the_audio_sync_enter_is_a_tap_while_the_arrows_walk_its_buttons()
    {
        Host host = MenuOverShippedSongs();
        AudioCalibration sync = host.FindAll<AudioCalibration>(includeHidden: true).Single();
        for (int i = 0; i < 40 && host.Ui.Focused?.GameObject.Name != "AudioSyncButton"; i++)
        {
            Press(host, Key.Down);
            if (host.Ui.Focused?.GameObject.Name is "PlayDisc")
            {
                Press(host, Key.Right);
            }
        }

        Press(host, Key.Enter);
        Assert.True(sync.IsOpen);

        Press(host, Key.Down);
        Button? onPanel = host.Ui.Focused;
        Assert.NotNull(onPanel);
        Assert.True(Under(onPanel.Transform, sync.panel!.Transform));
        Press(host, Key.Down);
        Assert.NotSame(onPanel, host.Ui.Focused);

        int taps = sync.Taps.Count;
        host.StepSeconds(1.2f, GameTestHost.Frame);
        Press(host, Key.Enter);
        Press(host, Key.Space);
        Assert.True(sync.IsOpen, "enter clicked no button of the panel");
        Assert.Equal(taps + 2, sync.Taps.Count);

        // The gamepad's confirm is not a tap: it clicks the focused button.
        Press(host, PadButton.South);
        Assert.Equal(taps + 2, sync.Taps.Count);
    }
}
