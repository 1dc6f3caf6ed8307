using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Autoplay;
using Songstrike.Game.Scenes;
using Songstrike.Game.Tests.Gameplay;

namespace Songstrike.Game.Tests.Scenes;

/// <summary>
/// When an enemy catches the hero: a hit is judged as of its shot, and so is the catch. A late tap whose arrow is
/// still crossing to an outer lane when the enemy reaches the lose trigger, or a hit knocking the enemy away in
/// that step, is no catch; an enemy already holding the hero is not caught again; and the holder can be shot.
/// </summary>
public sealed class CatchTests
{
    /// <summary>
    /// The hero running on the level of song 9, with its first one-hit enemy moved to <paramref name="at"/> from the
    /// hero and given <paramref name="heal"/>; the level's other enemies are gone, so none of them comes near.
    /// </summary>
    private static (Host Host, GameController Game, PlayerController Hero, Enemy Enemy) Running(Vector3 at, int heal = -1)
    {
        (Host host, _) = GameTestHost.Create();
        GameController c = PlaySceneTests.Load(host, 9);
        PlayerController hero = c.playerController!;
        Enemy enemy = c.ListEnemy.Select(static o => o.GetComponent<Enemy>()!).First(static e => e.heal == -1);
        enemy.heal = heal;
        foreach (GameObject other in c.ListEnemy)
        {
            other.SetActive(other == enemy.GameObject);
        }

        // The ready screen's tap starts the run (and its music).
        Vector2 finger = new(host.ScreenWidth * 0.5f, host.ScreenHeight * 0.8f);
        host.InputQueue.PressPointer(finger);
        host.Step(GameTestHost.Frame);
        host.InputQueue.ReleasePointer(finger);
        host.StepFrames(2);
        Assert.True(hero.isPlay);
        enemy.Transform.Position = new Vector3(at.X, GameController.EnemyHeight, hero.Transform.Position.Z + at.Z);
        return (host, c, hero, enemy);
    }

    /// <summary>
    /// A tap <paramref name="lateMs"/> after an outer lane's beat, the hero turned to that lane: the arrow takes a few
    /// steps to cross to it, and the enemy reaches the lose trigger (0.8 units, 133 ms, past its place) meanwhile
    /// when the tap is over 100 ms late. A tap before the catch wins the enemy; one after it is caught (to the step:
    /// an arrow loosed in the step the enemy reaches the trigger counts as before it).
    /// </summary>
    [Theory]
    [InlineData(-2.1f, 120f, false)]
    [InlineData(-2.1f, 128f, false)]
    [InlineData(2.3f, 125f, false)]
    [InlineData(-2.1f, 170f, true)]
    public void A_late_tap_to_an_outer_lane_before_the_catch_wins_the_enemy_whatever_the_steps_its_arrow_needs(float x, float lateMs, bool caught)
    {
        (Host host, GameController c, PlayerController hero, Enemy enemy) = Running(new Vector3(x, 0f, 2f));
        float yaw = AutoplayDriver.AimForBeat(enemy.Transform.Position);
        hero.angleclamp = yaw;
        hero.Transform.Rotation = Rotations.FromEuler(0f, yaw, 0f);
        double beat = host.Time.UnscaledTime + ((enemy.Transform.Position.Z - hero.Transform.Position.Z) / hero.RunSpeed);
        double pressAt = beat + (lateMs / 1000.0);
        while (host.Time.UnscaledTime + GameTestHost.Frame < pressAt)
        {
            host.Step(GameTestHost.Frame);
        }

        Vector2 finger = new(host.ScreenWidth * 0.5f, host.ScreenHeight * 0.8f);
        host.InputQueue.PressPointer(finger, pressAt);
        host.StepFrames(6);
        host.InputQueue.ReleasePointer(finger);
        host.StepFrames(30);

        Assert.Equal(caught ? 1 : 0, c.tally.catches);
        Assert.Same(enemy.GameObject, c.tally.lastHit);
        Assert.False(enemy.GameObject.ActiveSelf);
        if (!caught)
        {
            // A good hit (past the perfect window's 83 ms), timed at the tap.
            Assert.Equal(1, c.tally.good);
            Assert.InRange(c.tally.lastOffset * 1000f, lateMs - 2f, lateMs + 2f);
        }
    }

    /// <summary>
    /// A two-hit enemy hit in the step its front reaches the lose trigger is knocked away onto a later place: the
    /// knock wins, as the hit came first. Left unhit, it catches the hero at once.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_hit_that_knocks_an_enemy_away_as_it_reaches_the_lose_trigger_is_no_catch(bool hit, int catches)
    {
        // Put down with its front well into the trigger (0.8 behind the hero), so that the first step the trigger
        // sees it in is the hit's, and the knock's first step does not yet carry its box clear.
        (Host host, GameController c, _, Enemy enemy) = Running(new Vector3(0f, 0f, -PlayScene.CatchBehind - 0.6f), heal: 1);
        if (hit)
        {
            enemy.knockback(1);
        }

        // Looked at as the knock ends (0.15 s), before the hero reaches the place it was knocked onto.
        host.StepFrames(9);

        Assert.Equal(catches, c.tally.catches);
        Assert.Equal(!hit, enemy.check1);
        Assert.Equal(hit ? 0 : 1, enemy.heal);
    }

    /// <summary>
    /// An enemy holding the hero rides with it inside the lose trigger; another enemy's death shows the trigger
    /// again, and the holder is not caught a second time (nor its grab started again).
    /// </summary>
    [Fact]
    public void The_lose_trigger_shown_again_while_an_enemy_holds_the_hero_counts_no_second_catch()
    {
        (Host host, GameController c, _, Enemy enemy) = Running(new Vector3(0f, 0f, -PlayScene.CatchBehind - 0.05f));
        host.StepFrames(2);
        Assert.Equal(1, c.tally.catches);
        Assert.True(enemy.check1);
        Assert.False(c.LosePos!.ActiveSelf);

        // Another enemy dies (one shot before the catch, say): its death shows the trigger again.
        Enemy other = c.ListEnemy.Select(static o => o.GetComponent<Enemy>()!).First(e => e != enemy);
        other.enemyDie(0);
        host.StepFrames(3);
        Assert.True(c.LosePos.ActiveSelf);
        Assert.Equal(1, c.tally.catches);
    }

    /// <summary>
    /// An enemy holding the hero stands behind the bow, with its arms round the hero: a tap before its attack
    /// (0.7 s) shoots it wherever the hero aims, and the hero runs on. Its hit is not timed: its beat is gone.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-2f, 25f)]
    public void A_tap_while_an_enemy_holds_the_hero_shoots_the_holder_and_the_run_goes_on(float x, float yaw)
    {
        (Host host, GameController c, PlayerController hero, Enemy enemy) = Running(new Vector3(x, 0f, -PlayScene.CatchBehind - 0.05f));
        hero.angleclamp = yaw;
        hero.Transform.Rotation = Rotations.FromEuler(0f, yaw, 0f);
        host.StepFrames(12);
        Assert.True(enemy.check1);

        Vector2 finger = new(host.ScreenWidth * 0.5f, host.ScreenHeight * 0.8f);
        host.InputQueue.PressPointer(finger, host.Time.UnscaledTime);
        host.StepFrames(3);
        host.InputQueue.ReleasePointer(finger);
        host.StepSeconds(2.5f);

        Assert.Equal(1, c.tally.catches);
        Assert.Same(enemy.GameObject, c.tally.lastHit);
        Assert.False(enemy.GameObject.ActiveSelf);
        Assert.Empty(c.tally.offsets);
        Assert.True(hero.isRun);
        Assert.True(hero.isPlay);
        Assert.False(c.canvasControl!.Losepanel!.ActiveSelf);
    }
}
