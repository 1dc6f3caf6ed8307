/*
 * Follows a practice run from the menu's picker into the authored play scene and back, and checks
 * the difficulty chip on catalogue rows. The picker's choices reach the play scene as the static
 * PracticePlan.Current, which is set by Start and is null again once the menu is back. Best scores
 * and stars are read from the store under keys that depend on the chosen difficulty.
 */
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Menus;

public sealed class PracticePickerTests
{
    /// <summary>
    /// Hidden buttons are included because a closed picker still holds its own; the name must be
    /// unique in the scene.
    /// </summary>
    private static Button ButtonNamed(MenuWorld world, string name) =>
        world.Host.FindAll<Button>(includeHidden: true).Single(b => b.GameObject.Name == name);

    [Fact]
    public void The_menus_practice_button_opens_the_selected_songs_sections_and_start_plays_the_chosen_one_with_no_song_event()
    {
        // This world starts in the play scene, so the menu has to be opened separately.
        MenuWorld world = MenuWorld.WithAuthoredPlay(0);
        world.OpenMenu();
        world.Frames(2);
        PracticePicker picker = world.Host.FindAll<PracticePicker>(includeHidden: true).Single();
        world.Click(world.Row(1).barUnlockMusicItemImage!);
        world.Frames(1);
        // World.Click presses and releases within one step. Here a queued driver holds the pointer
        // down over several frames, so the button has to work with a press and release that arrive
        // apart.
        var queue = new QueuedInput();
        world.Host.AddInputDriver(queue);
        System.Numerics.Vector2 at = Songstrike.Engine.UiPointer.CentreOf(ButtonNamed(world, "PracticeButton").GameObject);
        queue.MovePointer(at);
        world.Frames(2);
        queue.PressPointer(at);
        world.Frames(3);
        queue.ReleasePointer(at);
        world.Frames(2);

        Assert.True(picker.panel!.ActiveSelf);
        Assert.Equal(1, picker.songId);
        Assert.Equal("Boss", picker.sections[^1].Name);
        // There may be more section buttons than the song has sections; only as many as needed are
        // active.
        Assert.Equal(picker.sections.Count, picker.sectionButtons.Count(static b => b.GameObject.ActiveSelf));

        world.Click(picker.sectionButtons[1]);
        world.Click(ButtonNamed(world, "Loop"));
        world.Click(ButtonNamed(world, "Speed"));
        Assert.Equal((1, true, 0.75f), (picker.selected, picker.loop, picker.speed));
        Assert.Equal("SPEED: 0.75x", picker.speedCaption!.Value);
        world.ClearLog();
        world.Click(ButtonNamed(world, "Start"));
        world.Seconds(2f);

        // The plan is compared by value, so song, section, loop and speed must all have come
        // through the scene change.
        Assert.Equal(new PracticePlan(1, picker.sections[1], true, 0.75f), PracticePlan.Current);
        Assert.True(GameController.Instance is { IsPractice: true, indexsong: 1 });
        Assert.DoesNotContain(world.ButtonEvents, static e => e.Contains("btnPlayMusicClick", StringComparison.Ordinal));

        // Back in the menu, the next song is a normal run, and the picker is up where the player left it.
        world.OpenMenu();
        world.Frames(1);
        Assert.Null(PracticePlan.Current);
        // The menu was built anew, so the picker is looked up again; its choices must have
        // outlived the old one.
        picker = world.Host.FindAll<PracticePicker>(includeHidden: true).Single();
        Assert.True(picker.panel!.ActiveSelf);
        Assert.Equal((1, 1, true, 0.75f), (picker.songId, picker.selected, picker.loop, picker.speed));
        world.Click(ButtonNamed(world, "PracticeClose"));
        Assert.False(picker.panel.ActiveSelf);
    }

    [Fact]
    public void The_rows_difficulty_chip_steps_easy_normal_hard_and_shows_that_difficultys_best_and_stars()
    {
        MenuWorld world = MenuWorld.Opened();
        // Hard has its own keys, while Normal uses the bare ones. Nothing is stored for Easy,
        // which is why it shows 0 below.
        world.Store.SetInt("HighScoreHard1", 640);
        world.Store.SetInt("StarHard1", 3);
        world.Store.SetInt("HighScore1", 90);
        world.Store.SetInt("Star1", 1);
        SongItemController row = world.Row(1);
        // The menu was open before the scores were stored, so the row is filled in again to pick
        // them up.
        world.List.SetInfoSongItem(1, world.Catalogue.songs[1]);
        Assert.Equal(("NORMAL", "90", 1), Shown(row));

        world.Click(row.difficultyButton!);
        Assert.Equal(("HARD", "640", 3), Shown(row));
        world.Click(row.difficultyButton!);
        Assert.Equal(("EASY", "0", 0), Shown(row));
        world.Click(row.difficultyButton!);
        Assert.Equal(("NORMAL", "90", 1), Shown(row));
        Assert.Equal("Normal", world.Store.GetString("Difficulty1"));
    }

    /// <summary>
    /// Stars are counted by the lit images that are active, not read from the store.
    /// </summary>
    private static (string, string, int) Shown(SongItemController row) =>
        (row.difficultyCaption!.Value, row.ScoreText!.Value, row.starEarnedLightImage.Count(static s => s.GameObject.ActiveSelf));
}
