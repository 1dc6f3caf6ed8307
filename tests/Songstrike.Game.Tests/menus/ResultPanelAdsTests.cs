/*
 * Checks how many enemies count as passed in a run, and what leaving the result panel does with
 * that count. The tests move the hero along the track by hand, end the run with winGame, leave the
 * panel, and then read the pacing flags and the interstitial calls recorded by the local ad
 * network. The pacing timer is started and given 31 seconds before the run ends, so the distance
 * covered is what separates the far case from the early one.
 */
using System.Numerics;
using Songstrike.Engine;
using Songstrike.Sdk.Ads;

namespace Songstrike.Game.Tests.Menus;

public sealed class ResultPanelAdsTests
{
    /// <summary>Puts the hero's carrier at <paramref name="z"/> on the track and answers how many enemies lie behind it.</summary>
    private static int PassedAt(GameController game, float z)
    {
        // No frame is stepped, so the enemies are compared with the new z as they stand. An enemy
        // exactly at z is not counted.
        game.playerController!.PlayerParent!.Transform.Position = new Vector3(0f, 0f, z);
        return game.ListEnemy.Count(e => e.Transform.Position.Z < z);
    }

    [Fact]
    public void The_node_count_is_the_number_of_enemies_behind_the_hero()
    {
        MenuWorld world = MenuWorld.WithAuthoredPlay(0);
        GameController game = GameController.Instance!;
        Assert.True(game.ListEnemy.Count > 20);

        Assert.Equal(0, ResultPanelAds.NodesPassed(game));
        int expected = PassedAt(game, 60f);
        // Guards the comparison below: if none or all of the enemies were behind the hero, a count
        // that ignored his position could still match.
        Assert.InRange(expected, 1, game.ListEnemy.Count - 1);
        Assert.Equal(expected, ResultPanelAds.NodesPassed(game));
        // The enemies at 60 or beyond must make up the rest of the list, so one standing exactly
        // at 60 falls on this side.
        Assert.Equal(game.ListEnemy.Count, ResultPanelAds.NodesPassed(game) + game.ListEnemy.Count(e => e.Transform.Position.Z >= 60f));
        Assert.Equal(0, ResultPanelAds.NodesPassed(null));
    }

    [Theory]
    [InlineData("Restart")]
    [InlineData("Home")]
    [InlineData("Offer")]
    public void Leaving_the_result_panel_asks_the_gate_with_the_run_s_node_count_and_an_open_gate_shows_an_interstitial(string way)
    {
        MenuWorld world = MenuWorld.WithAuthoredPlay(0);
        world.Host.Scenes.Register(SongstrikeScenes.Menu, "Menu", _ => { });
        GameController game = GameController.Instance!;
        world.Pacing.TimerShowFSBeforFirst();
        world.Seconds(31f);
        PassedAt(game, 200f);
        game.winGame();
        world.Frames(2);
        // Taken after the win has had two frames, so the later check sees only calls made from the
        // moment the panel is left.
        int shows = LocalAdNetwork.For(world.Host).CallCount(AdNetworkCall.ShowInterstitial);

        switch (way)
        {
            case "Restart":
                game.canvasControl!.Restart();
                break;
            case "Home":
                game.canvasControl!.HomeButton();
                break;
            default:
                game.canvasControl!.Winpanel!.GetComponent<RandomSongWin>()!.ButtonPlayGame(5);
                break;
        }

        // Far past node 5: the count passes, the delays have run out, so the mediator is asked for one.
        Assert.True(world.Pacing.IsShowMaxGamesBetweenFS);
        Assert.Equal(1, world.Pacing.CountDieEarly);
        Assert.False(world.Pacing.IsShowDelayBetweenFS);
        // The call is looked for after a second of frames, so it need not happen inside the
        // button's own handler.
        world.Seconds(1f);
        Assert.Equal(shows + 1, LocalAdNetwork.For(world.Host).CallCount(AdNetworkCall.ShowInterstitial));
    }

    [Fact]
    public void An_early_death_only_advances_the_count_and_shows_nothing()
    {
        MenuWorld world = MenuWorld.WithAuthoredPlay(0);
        GameController game = GameController.Instance!;
        world.Pacing.TimerShowFSBeforFirst();
        world.Seconds(31f);
        // The hero is not moved along the track first, which is the difference from the test
        // above.
        game.winGame();
        world.Frames(2);

        game.canvasControl!.Restart();

        Assert.False(world.Pacing.IsShowMaxGamesBetweenFS);
        Assert.Equal(2, world.Pacing.CountDieEarly);
        Assert.True(world.Pacing.IsShowDelayBetweenFS);
    }
}
