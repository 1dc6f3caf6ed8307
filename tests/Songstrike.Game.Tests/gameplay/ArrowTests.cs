/*
 * Tests the hero's arrows frame by frame in a running host: what a hit scores and shows, what
 * becomes of arrows that miss, strike a barrier or outlive the run, when the guide lets the hero
 * fire, and when a hit sounds. Many tests start from StandingBefore, which sets the hero a given
 * distance short of an enemy, then call Fire and step the host until the arrow hides. State
 * changed between steps is acted on in the next one, so the order of setting, stepping and
 * asserting matters. The last test calls the sound time formula directly, without a host.
 */
using System.Numerics;
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Gameplay;

public sealed class ArrowTests
{
    /// <summary>One enemy on the centre line at z = 18 (its beat at 3 s); the hero stands still, playing.</summary>
    private static (RunFixture F, Enemy Target) StandingBefore(float distance, Action<GameController>? configure = null)
    {
        (Host host, _) = GameTestHost.Create();
        RunFixture f = RunFixture.Build(host, RunFixture.CatalogueOf("3"), configure);
        Enemy target = f.EnemyAt(0);
        f.Hero.isPlay = true;
        f.Hero.isRun = false;
        // The carrier is moved, not the hero: a distance of 4 puts it at z = 14.
        f.Carrier.Transform.Position = new Vector3(0f, 0f, target.Transform.Position.Z - distance);
        return (f, target);
    }

    /// <summary>
    /// Spawns through the hero and returns the arrow it holds afterwards. A lateral shift is
    /// applied after the spawn, to line the arrow up with an enemy moved sideways by as much.
    /// </summary>
    private static GameObject Fire(RunFixture f, float lateral = 0f)
    {
        f.Hero.shot1shot = true;
        f.Hero.SpawnArrow();
        GameObject arrow = f.Hero.arrow!;
        if (lateral != 0f)
        {
            arrow.Transform.Position += new Vector3(lateral, 0f, 0f);
        }

        return arrow;
    }

    /// <summary>
    /// Exactly half a unit is still perfect: 2 points and per 0, against 1 point and per 1 at 0.51.
    /// With a lateral shift of 2 the straight distance is about 2.06, yet only the 0.5 along the
    /// track decides.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 2, 0)]
    [InlineData(0.51f, 0f, 1, 1)]
    [InlineData(0.3f, 0f, 2, 0)]
    [InlineData(4f, 0f, 1, 1)]
    [InlineData(0.5f, 2f, 2, 0)]
    [InlineData(0.51f, 2f, 1, 1)]
    public void A_hit_is_perfect_within_half_a_unit_of_the_hero_along_the_track_whatever_the_lateral_distance(float distance, float lateral, int points, int per)
    {
        (RunFixture f, Enemy target) = StandingBefore(distance);
        target.Transform.Position += new Vector3(lateral, 0f, 0f);
        GameObject arrow = Fire(f, lateral);

        f.StepUntil(() => !arrow.ActiveSelf, 1f);

        Assert.Equal(points, f.Game.score);
        ArrowController hit = arrow.GetComponent<ArrowController>()!;
        Assert.Equal(per, hit.per);
        Assert.Same(target.GameObject, hit.enemy);
        Assert.Equal(per == 0, f.Game.pervfx!.ActiveSelf);
        Assert.Equal(per == 1, f.Game.goodvfx!.ActiveSelf);
        Assert.Single(f.Pool.listPoolEffect, e => e.ActiveSelf && e.CompareTag(per == 0 ? "per" : "good"));
        Assert.Equal("null", target.GameObject.GetChild(0).Tag);
        Assert.Equal(1, f.Host.Application.VibrationCount);
    }

    [Fact]
    public void A_hit_of_held_fire_scores_but_is_not_timed_against_its_beat()
    {
        (RunFixture f, Enemy target) = StandingBefore(4f);
        // Fire isn't used here: the hero runs with the attack flag set, and its own clip lets the
        // arrow go.
        f.Hero.isRun = true;
        f.Hero.anim!.SetBool("isattack", true);
        f.Hero.shot1shot = true;
        f.StepUntil(() => f.Game.tally.good > 0, seconds: 2f);

        // The clip let go at the enemy four units ahead: a good hit, and no offset of two thirds of a second early.
        Assert.Equal(1, f.Game.tally.good);
        Assert.Same(target.GameObject, f.Game.tally.lastHit);
        Assert.Empty(f.Game.tally.offsets);
        // NaN stands for no offset recorded, and needs IsNaN because NaN == NaN is false.
        Assert.True(float.IsNaN(f.Game.tally.lastOffset));
    }

    [Fact]
    public void A_perfect_hit_without_a_free_effect_still_scores_and_knocks_the_enemy_back()
    {
        (RunFixture f, Enemy target) = StandingBefore(0.4f);
        PoolEffectItem per = f.Pool.listEffectItem.Single(static e => e.tagOfEffect == "per");
        // With growth off and each perfect effect already active, the pool has none to lend.
        per.isExtend = false;
        foreach (GameObject effect in f.Pool.listPoolEffect.Where(static e => e.CompareTag("per")))
        {
            effect.SetActive(true);
            effect.GetComponent<particle>()!.Enabled = false;
        }

        int effects = f.Pool.listPoolEffect.Count;
        GameObject arrow = Fire(f);
        f.Host.Step(GameTestHost.Frame);

        Assert.False(arrow.ActiveSelf);
        Assert.Equal(2, f.Game.score);
        // An unchanged count shows that the pool didn't grow to serve the hit.
        Assert.Equal(effects, f.Pool.listPoolEffect.Count);
        Assert.Equal("null", target.GameObject.GetChild(0).Tag);
        // The part is retagged on the frame of the hit; the enemy itself must be gone 0.2 s later.
        f.Host.StepSeconds(0.2f);
        Assert.False(target.GameObject.ActiveSelf);
    }

    [Fact]
    public void Every_flying_arrow_hides_on_the_frame_after_the_run_stops()
    {
        (RunFixture f, _) = StandingBefore(40f);
        // The enemy is 40 units off, too far for three frames of flight, so the arrows must still
        // be active before the stop.
        List<GameObject> flying = [];
        for (int i = 0; i < 3; i++)
        {
            flying.Add(Fire(f));
            f.Host.Step(GameTestHost.Frame);
        }

        Assert.All(flying, static a => Assert.True(a.ActiveSelf));
        f.Hero.isPlay = false;
        f.Host.Step(GameTestHost.Frame);

        Assert.All(flying, static a => Assert.False(a.ActiveSelf));
        Assert.Equal(0, f.Game.score);
    }

    [Fact]
    public void An_arrow_that_missed_flies_on_until_it_is_out_of_range_of_the_hero_and_then_goes_back_to_the_pool()
    {
        (RunFixture f, _) = StandingBefore(40f);
        // Turned 30 degrees, the arrow is about 23 units to the side once it has come 40 forward,
        // so it passes the enemy.
        f.Hero.Transform.Rotation = Rotations.FromEuler(0f, 30f, 0f);
        GameObject arrow = Fire(f);
        float flown = 0f;

        f.StepUntil(() =>
        {
            // Updated only while the arrow is active, so the value left is from the last frame
            // before it hid.
            if (arrow.ActiveSelf)
            {
                flown = Vector3.Distance(arrow.Transform.Position, f.Hero.Transform.Position);
            }

            return !arrow.ActiveSelf;
        }, 10f);

        Assert.InRange(flown, ArrowController.Range - 1f, ArrowController.Range);
        Assert.Equal(0, f.Game.score);
        // The pool offers this very arrow next, which shows it counts as free again.
        Assert.Same(arrow, f.Pool.GetNextObjectPooling("Arrow"));
    }

    [Fact]
    public void An_arrow_that_touches_a_barrier_hides_and_leaves_a_stuck_arrow_from_the_pool()
    {
        (RunFixture f, _) = StandingBefore(40f);
        GameObject wall = f.Host.CreateObject("Wall");
        wall.Tag = "Bar";
        // The box is 0.6 wide, so its near face is at x = 4. At 30 degrees the arrow gets there
        // some 6.9 units ahead, within the box's length, which runs from 7 behind the carrier to
        // 23 ahead.
        wall.Transform.Position = new Vector3(4.3f, 1.4f, f.Carrier.Transform.Position.Z + 8f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 4f, 30f);
        f.Hero.Transform.Rotation = Rotations.FromEuler(0f, 30f, 0f);
        GameObject arrow = Fire(f);

        f.StepUntil(() => !arrow.ActiveSelf, 1f);

        GameObject stuck = Assert.Single(f.Pool.listPoolEffect, static e => e.ActiveSelf && e.CompareTag("ArrEffect"));
        Assert.InRange(stuck.Transform.LocalPosition.Z, 0.5f, 1f);
        Assert.Equal(arrow.Transform.LocalPosition.X, stuck.Transform.LocalPosition.X, 3);
        Assert.Equal(0, f.Game.score);
    }

    [Fact]
    public void The_guide_enables_firing_only_for_a_running_hero_and_an_enemy_leaving_it_disables_firing_of_a_standing_one()
    {
        (RunFixture f, Enemy target) = StandingBefore(5f);
        PlayerController hero = f.Hero;
        hero.arrowGuide!.SetActive(true);
        f.Host.StepFrames(2);
        Assert.False(hero.shot1shot);
        Assert.False(hero.anim!.GetBool("isattack"));

        // Shown again while running: the enemy already inside counts as entering.
        hero.arrowGuide.SetActive(false);
        hero.isRun = true;
        // Firing still comes on below with isPlay off, so here it follows from isRun and the
        // enemy's entry.
        hero.isPlay = false;
        hero.arrowGuide.SetActive(true);
        f.Host.Step(GameTestHost.Frame);
        Assert.True(hero.shot1shot);
        Assert.True(hero.anim.GetBool("isattack"));

        hero.isRun = false;
        target.Transform.Position += new Vector3(3f, 0f, 0f);
        f.Host.Step(GameTestHost.Frame);
        Assert.False(hero.shot1shot);
        Assert.False(hero.anim.GetBool("isattack"));
    }

    [Fact]
    public void An_enemy_leaving_the_guide_of_a_running_hero_stops_the_fire_only_when_none_is_left_inside()
    {
        (Host host, _) = GameTestHost.Create();
        RunFixture f = RunFixture.Build(host, RunFixture.CatalogueOf("3#3.5"));
        PlayerController hero = f.Hero;
        hero.isPlay = true;
        hero.isRun = true;
        f.Carrier.Transform.Position = Vector3.Zero;
        Enemy near = f.EnemyAt(0), far = f.EnemyAt(1);
        // Both are placed by hand on the hero's line, 2 and 4 units ahead, so that the guide holds
        // two enemies at once.
        near.Transform.Position = new Vector3(0f, GameController.EnemyHeight, 2f);
        far.Transform.Position = new Vector3(0f, GameController.EnemyHeight, 4f);
        hero.arrowGuide!.SetActive(true);
        f.Host.Step(GameTestHost.Frame);
        Assert.True(hero.shot1shot);

        // Walking out past the hero (the hero stands still here, so the enemy is moved): the other is still in the line of fire.
        near.Transform.Position += new Vector3(3f, 0f, 0f);
        f.Host.Step(GameTestHost.Frame);
        Assert.True(hero.shot1shot);
        Assert.True(hero.anim!.GetBool("isattack"));

        far.Transform.Position += new Vector3(3f, 0f, 0f);
        f.Host.Step(GameTestHost.Frame);
        Assert.False(hero.shot1shot);
        Assert.False(hero.anim.GetBool("isattack"));
    }

    [Fact]
    public void The_material_arrow_scores_100_hides_the_part_it_hits_and_flies_on_leaving_a_burst_and_a_stain()
    {
        (Host host, _) = GameTestHost.Create();
        RunFixture f = RunFixture.Build(host, RunFixture.CatalogueOf("3#3.5"));
        var burst = new Template("Burst", static _ => { });
        var stain = new Template("Stain", static _ => { });
        GameObject arrow = host.CreateObject("Arrow1");
        // Kept inactive until its collider and both templates are set, so it doesn't run half
        // built.
        arrow.SetActive(false);
        arrow.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.9f);
        ArrowController1 a = arrow.AddComponent<ArrowController1>();
        a.particle = burst;
        a.baimau = stain;
        arrow.Transform.Position = new Vector3(0f, 1.1f, 12f);
        arrow.SetActive(true);
        GameObject first = f.EnemyAt(0).GameObject.GetChild(0);
        GameObject second = f.EnemyAt(1).GameObject.GetChild(0);
        // Brought to the centre line so that one straight flight meets both enemies.
        f.EnemyAt(1).Transform.Position = f.EnemyAt(1).Transform.Position with { X = 0f };

        f.StepUntil(() => !second.ActiveSelf, 2f);

        Assert.False(first.ActiveSelf);
        Assert.True(f.EnemyAt(0).GameObject.ActiveSelf);
        Assert.Equal(200, f.Game.score);
        // The points are in the running score only; the stored high score of music 0 stays at 0.
        Assert.Equal(0, PlayerPrefsController.getHighScoreMusic(0));
        Assert.True(arrow.ActiveSelf);
        Transform stains = f.Game.baimau!;
        // Each hit adds a burst and then a stain, so two hits make 4 children, of which 0 and 1
        // belong to the first enemy.
        Assert.Equal(4, stains.ChildCount);
        GameObject mark = stains.GetChild(1).GameObject;
        Assert.Equal(first.Transform.Position + ArrowController1.StainOffset, mark.Transform.Position);
        // Laid flat on the ground: pitched 90 degrees, only its roll drawn at random.
        Assert.Equal(-1f, mark.Transform.Forward.Y, 3);
        Assert.Equal(first.Transform.Position, stains.GetChild(0).Position);
    }

    /// <summary>
    /// The beat is shot + (targetZ - shotHeroZ) / heroSpeed and the strike is shot + (targetZ -
    /// arrowZ) / arrowSpeedZ. For held fire the beat is 10 + 6 / 6 = 11 and the strike 10 + 5.6 /
    /// 90 = 10.0622, so the strike is earlier. At 6 units a second, 45 ms early is 0.27 units,
    /// inside the half unit that counts as perfect, while 100 ms is 0.6, outside it. At speed 0 the
    /// beat has no finite time.
    /// </summary>
    [Theory]
    // a tap on the beat at the hero's place, the arrow starting 0.4 ahead: the beat, whatever lane it crosses
    [InlineData(10.0, 60.0f, 6f, 60.4f, 85f, 60.0f, 10.0)]
    // held fire 6 units ahead: the arrow strikes 5.6 units on at 90 u/s, long before the hero's beat there
    [InlineData(10.0, 54.0f, 6f, 54.4f, 90f, 60.0f, 10.0622)]
    // a tap 50 ms late: its beat has gone, so the sound is as soon as it can be (the mixer takes a past sample so)
    [InlineData(10.0, 60.3f, 6f, 60.7f, 90f, 60.0f, 9.95)]
    // a tap 45 ms early, inside the perfect window: its beat, not its arrow's strike a moment after the tap
    [InlineData(10.0, 59.73f, 6f, 60.13f, 90f, 60.0f, 10.045)]
    // a tap 100 ms early scores good: it sounds as its arrow strikes
    [InlineData(10.0, 59.4f, 6f, 59.8f, 90f, 60.0f, 10.0022)]
    // a hero standing still has no beat to reach: the strike alone
    [InlineData(10.0, 50.0f, 0f, 50.4f, 90f, 59.4f, 10.1)]
    public void A_perfect_shot_sounds_on_its_beat_and_any_other_at_the_earlier_of_its_beat_and_its_arrow_reaching_the_target(
        double shot, float shotHeroZ, float heroSpeed, float arrowZ, float arrowSpeedZ, float targetZ, double expected) =>
        Assert.Equal(expected, ArrowController.HitSoundTime(shot, shotHeroZ, heroSpeed, arrowZ, arrowSpeedZ, targetZ), 3);
}
