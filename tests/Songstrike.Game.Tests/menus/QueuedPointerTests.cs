/*
 * Sends pointer events through a QueuedInput driver, which hands them to the host as it steps, to
 * show that quick taps are neither lost nor merged.
 */
using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Tour;

namespace Songstrike.Game.Tests.Menus;

/// <summary>The menu driven as a window drives it: events queued whenever they happen, handed over before each step.</summary>
public sealed class QueuedPointerTests
{
    /// <summary>
    /// Queues move, press and release with no step between them, so the whole tap waits for the
    /// next one.
    /// </summary>
    private static void Tap(QueuedInput queue, Component target)
    {
        Vector2 at = UiPointer.CentreOf(target.GameObject);
        queue.MovePointer(at);
        queue.PressPointer(at);
        queue.ReleasePointer(at);
    }

    [Fact]
    public void A_press_and_release_queued_between_two_steps_select_a_row_and_then_click_its_play_button()
    {
        MenuWorld world = MenuWorld.Opened();
        var queue = new QueuedInput();
        world.Host.AddInputDriver(queue);
        // Songs 2 and 4 are locked in the default catalogue, so row 3 shows its unlocked bar; once
        // selected it shows another bar, which the second tap aims at.
        Tap(queue, world.Row(3).barUnlockMusicItemImage!);
        world.Frames(1);
        Assert.Equal(3, world.List.indexOldRound);
        Assert.Equal(3, world.Store.GetInt("musicplay"));
        world.ClearLog();

        Tap(queue, world.Row(3).barSelectedMusicItemImage!);
        world.Frames(1);
        Assert.Equal(["button_click: btnPlayClick=success"], world.ButtonEvents);
        Assert.Equal(0, queue.Pending);
    }

    [Fact]
    public void Two_taps_queued_between_the_same_two_steps_are_two_clicks_over_two_steps()
    {
        MenuWorld world = MenuWorld.Opened();
        var queue = new QueuedInput();
        world.Host.AddInputDriver(queue);

        Tap(queue, world.Row(2).barLockMusicItemImage!);
        Tap(queue, world.Row(3).barUnlockMusicItemImage!);
        world.Frames(1);
        // One step delivers the first tap alone; the second stays queued until the next step and
        // then moves the selection to row 3.
        Assert.Equal(2, world.List.indexOldRound);
        world.Frames(1);

        Assert.Equal(3, world.List.indexOldRound);
        Assert.Equal(3, world.Store.GetInt("musicplay"));
    }
}
