/*
 * Exercises what a hit does to an enemy and what an enemy does to the hero it reaches. Most tests
 * call knockback directly and step the host's clock past the reaction, then read position, heal,
 * skin and pooled death effects. Standing prepares one enemy 30 units out with the hero not yet
 * running, while the grab tests start a run and let the hero meet its enemy. In these tests heal
 * counts the hits an enemy survives: -1 dies after a short reaction, 0 dies at once, and a higher
 * value loses one per hit.
 */
using System.Numerics;
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Gameplay;

public sealed class EnemyFightTests
{
    /// <summary>A scene whose first enemy stands at (x, 3, 30), set up as asked; the hero stays at the start.</summary>
    private static (RunFixture F, Enemy E) Standing(float x = 0f, int heal = -1, bool crossShot = false, List<float>? bossGaps = null)
    {
        (Host host, _) = GameTestHost.Create();
        // The other beat is far beyond any push used here, so a knocked enemy lands at the plain
        // push distance and not on a beat.
        RunFixture f = RunFixture.Build(host, RunFixture.CatalogueOf("5#9"));
        Enemy e = f.EnemyAt(0);
        e.Transform.Position = new Vector3(x, 3f, 30f);
        e.heal = heal;
        e.checkBanCheo = crossShot;
        if (bossGaps is not null)
        {
            // The boss flag and its gaps are set together, since each push of a boss is measured
            // from the gap at its count.
            e.isBoss = true;
            e.listTime = bossGaps;
        }

        return (f, e);
    }

    /// <summary>
    /// An enemy without a fill component reads as full.
    /// </summary>
    private static float Fill(Enemy e) => e.sliderHeal!.GetComponent<HealthBarFill>()?.FillAmount ?? 1f;

    /// <summary>
    /// Pooled effects are recognised by a tag equal to the enemy's id, so two enemies of one kind
    /// would be counted together.
    /// </summary>
    private static int DeathEffectsShown(RunFixture f, Enemy e) =>
        f.Pool.listPoolEffect.Count(x => x.ActiveSelf && x.CompareTag(e.id.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void A_one_hit_enemy_flinches_back_and_dies_after_its_short_reaction_only_once_when_hit_twice()
    {
        (RunFixture f, Enemy e) = Standing();
        // Switched off first, so that finding it on below proves the hit did it.
        f.Game.LosePos!.SetActive(false);

        e.knockback(0);
        // The tag changes at the hit itself, before any time is stepped.
        Assert.Equal("null", e.GameObject.GetChild(0).Tag);
        Assert.Same(RunFixture.HitSkin, e.rend!.Material.MainTexture);
        Assert.True(f.Game.LosePos.ActiveSelf);
        Assert.True(f.Game.audio1!.IsPlaying);
        f.Host.StepSeconds(Enemy.KnockbackTime);
        Assert.Equal(31.5f, e.Transform.LocalPosition.Z, 3);
        Assert.True(e.GameObject.ActiveSelf);

        // A second hit inside the reaction starts a second death, which the first one ends.
        e.knockback(1);
        f.Host.StepSeconds(0.05f);
        Assert.False(e.GameObject.ActiveSelf);
        Assert.Equal(1, DeathEffectsShown(f, e));
        // The second push had begun when the first death came, so the effect may stand anywhere
        // between one push of 1.5 and two.
        Assert.InRange(f.Pool.listPoolEffect.First(x => x.ActiveSelf).Transform.Position.Z, 31.5f, 33f);
        f.Host.StepSeconds(0.3f);
        Assert.Equal(1, DeathEffectsShown(f, e));

        // By now the first effect has gone back to the pool, so a count of 0 also shows that the
        // hit on the dead enemy made no new one.
        f.Host.StepSeconds(0.3f);
        e.knockback(0);
        Assert.Equal(0, DeathEffectsShown(f, e));
    }

    [Fact]
    public void Hits_flash_the_skin_through_one_shared_material_per_skin_and_leave_the_authored_material_alone()
    {
        (RunFixture f, Enemy e) = Standing(heal: 1);
        Enemy other = f.EnemyAt(1);
        other.heal = 1;
        // Both enemies wear this one instance, so writing the hit skin into it would flash every
        // wearer.
        var authored = new Material(Color.White, RunFixture.NormalSkin);
        e.rend!.SharedMaterial = authored;
        other.rend!.SharedMaterial = authored;

        e.knockback(0);
        other.knockback(1);

        Assert.Same(RunFixture.HitSkin, e.rend.SharedMaterial.MainTexture);
        Assert.Same(e.rend.SharedMaterial, other.rend.SharedMaterial);
        Assert.Same(RunFixture.NormalSkin, authored.MainTexture);
        f.Host.StepSeconds(Enemy.HitSkinTime + 0.05f);
        // The very same instance must come back; a copy with the same skin would fail.
        Assert.Same(authored, e.rend.SharedMaterial);
        Assert.Same(authored, other.rend.SharedMaterial);
    }

    [Fact]
    public void An_enemy_hidden_during_its_hit_reaction_keeps_the_hit_skin_when_shown_again_as_its_ended_routine_would_leave_it()
    {
        (RunFixture f, Enemy e) = Standing(heal: 1);

        e.knockback(0);
        // One frame gets the reaction under way before hiding the enemy ends it.
        f.Host.Step(GameTestHost.Frame);
        e.GameObject.SetActive(false);
        e.GameObject.SetActive(true);
        f.Host.StepSeconds(Enemy.HitSkinTime + 0.1f);

        Assert.Same(RunFixture.HitSkin, e.rend!.SharedMaterial.MainTexture);
        // The hit was counted when it landed, so hiding the enemy does not undo it.
        Assert.Equal(0, e.heal);
    }

    /// <summary>
    /// A plain push adds 2.5 to the depth and keeps the lane. A cross-shot push adds 3.5 and moves
    /// 0.7 sideways toward the centre: -1 goes to -0.3 and 1.2 to 0.5. An enemy exactly at 0 goes
    /// left, to -0.7.
    /// </summary>
    [Theory]
    [InlineData(-1f, false, -1f, 32.5f)]
    [InlineData(-1f, true, -0.3f, 33.5f)]
    [InlineData(0f, true, -0.7f, 33.5f)]
    [InlineData(1.2f, true, 0.5f, 33.5f)]
    [InlineData(1.2f, false, 1.2f, 32.5f)]
    public void A_two_hit_enemy_is_pushed_back_or_for_a_cross_shot_aside_toward_the_centre_and_dies_on_its_second_hit(
        float x, bool crossShot, float pushedX, float pushedZ)
    {
        (RunFixture f, Enemy e) = Standing(x, heal: 1, crossShot: crossShot);

        e.knockback(1);
        Assert.Equal(0, e.heal);
        f.Host.StepSeconds(Enemy.KnockbackTime + 0.02f);

        Assert.Equal(pushedX, e.Transform.Position.X, 3);
        Assert.Equal(pushedZ, e.Transform.Position.Z, 3);
        Assert.Equal(3f, e.Transform.Position.Y, 3);
        // One of two hits is left, so the bar is half full.
        Assert.Equal(0.5f, Fill(e), 3);
        Assert.True(e.GameObject.ActiveSelf);
        // The tag stays "enemy" while the enemy can still be hit.
        Assert.Equal("enemy", e.GameObject.GetChild(0).Tag);

        // No time is stepped before the next check: the last hit of a two-hit enemy kills at once,
        // unlike a hit at heal -1.
        e.knockback(0);
        Assert.False(e.GameObject.ActiveSelf);
        Assert.Equal(1, DeathEffectsShown(f, e));
    }

    [Theory]
    // Beats 0.4 s apart (2.4 units, places 32.4, 34.8, 37.2): a push of 2.5 or 3.5 lands on one of them.
    [InlineData(false, Enemy.TwoHitPush)]
    [InlineData(true, Enemy.CrossShotPush)]
    public void A_knocked_two_hit_enemy_stands_on_a_later_beat_so_its_second_hit_is_a_tap_on_that_beat(bool crossShot, float push)
    {
        (Host host, _) = GameTestHost.Create();
        RunFixture f = RunFixture.Build(host, RunFixture.CatalogueOf("5#5.4#5.8#6.2"));
        Enemy e = f.EnemyAt(0);
        Assert.Equal(30f, e.Transform.Position.Z, 3);
        e.heal = 1;
        e.checkBanCheo = crossShot;

        e.knockback(0);
        // Read before any step, because the landing place is settled at the hit and the reaction
        // only moves the enemy there.
        float standsAt = e.knockedToZ;
        f.Host.StepSeconds(Enemy.KnockbackTime + 0.02f);

        Assert.Equal(standsAt, e.Transform.Position.Z, 3);
        Assert.Contains(e.standBeat, (float[])[5.4f, 5.8f, 6.2f]);
        Assert.Equal(e.standBeat * RunFixture.Speed, standsAt, 3);
        // The landing may differ from the plain push by up to 1.5. A push of 2.5 aims at 32.5 and
        // takes the place at 32.4; one of 3.5 aims at 33.5, with 32.4 and 34.8 both in range.
        Assert.InRange(standsAt, 30f + push - 1.5f, 30f + push + 1.5f);
        Assert.Equal(1, e.RemainingHits);
    }

    [Fact]
    public void The_boss_takes_nine_pushes_each_to_where_the_slowed_hero_will_be_on_its_next_beat_and_dies_on_the_tenth_hit()
    {
        List<float> gaps = [0.5f, 0.4f, 0.6f, 0.5f, 0.45f, 0.55f, 0.5f, 0.7f, 0.3f];
        (RunFixture f, Enemy e) = Standing(x: 0.5f, heal: 9, bossGaps: gaps);
        float z = 30f;
        for (int k = 0; k < 9; k++)
        {
            float x = e.Transform.Position.X;
            e.knockback(0);
            f.Host.StepSeconds(Enemy.KnockbackTime + 0.02f);
            // The hero runs at half speed here, so a gap of 0.5 s at speed 6 is a push of 1.5. The
            // nine gaps total 4.5 s, which takes the boss from 30 to 43.5.
            z += gaps[k] * RunFixture.Speed * 0.5f;
            Assert.Equal(z, e.Transform.Position.Z, 3);
            // Each push also crosses the centre by 1, so from 0.5 the boss swings between 0.5 and
            // -0.5.
            Assert.Equal(x < 0f ? x + 1f : x - 1f, e.Transform.Position.X, 3);
            Assert.Equal(k + 1, e.count);
            Assert.Equal(8 - k, e.heal);
        }

        // Nine of ten hits are taken, so a tenth of the bar is left.
        Assert.Equal(0.1f, Fill(e), 3);
        Assert.True(e.GameObject.ActiveSelf);
        e.knockback(0);
        Assert.False(e.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_hidden_enemy_ignores_hits()
    {
        (RunFixture f, Enemy e) = Standing();
        e.GameObject.SetActive(false);
        e.knockback(0);
        f.Host.StepSeconds(0.3f);
        Assert.Equal("enemy", e.GameObject.GetChild(0).Tag);
        Assert.Equal(30f, e.Transform.Position.Z);
        Assert.Equal(0, DeathEffectsShown(f, e));
    }

    [Fact]
    public void An_enemy_reaching_the_hero_grabs_it_and_its_attack_stops_hero_and_music_until_it_dies()
    {
        (Host host, _) = GameTestHost.Create();
        RunFixture f = RunFixture.Build(host, RunFixture.CatalogueOf("3#9"));
        f.Start();
        Enemy e = f.RunIntoNextEnemy();

        Assert.Same(f.Hero.Transform, e.Transform.Parent);
        Assert.True(e.head!.ActiveSelf);
        Assert.False(f.Game.LosePos!.ActiveSelf);
        // The time of the grab is the enemy's beat plus the time to run 0.35 units, about 3.06 s.
        Assert.Equal(3f + (0.35f / RunFixture.Speed), f.Game.timeSpawn, 1);
        Assert.Equal(f.Game.timeSpawn / 14f, f.Game.percentStart, 4);
        // The enemy's place before the grab is kept: beat 3 at speed 6 is 18.
        Assert.Equal(new Vector3(0f, 3f, 18f), e.posOld);

        f.Host.StepSeconds(0.75f);
        Assert.False(f.Music.musicSource!.IsPlaying);
        Assert.False(f.Hero.isRun);
        Assert.False(f.Hero.shot1shot);
        Assert.False(f.Hero.arrowGuide!.ActiveSelf);
        Assert.True(e.anim!.IsInState("Attack"));
        float held = f.Carrier.Transform.Position.Z;
        float music = f.MusicTime;

        f.Host.StepSeconds(0.5f);
        // Exact equality, since hero and music must stand quite still and not just slow down.
        Assert.Equal(held, f.Carrier.Transform.Position.Z);
        Assert.Equal(music, f.MusicTime);

        // An arrow in flight saves the run: the enemy dies, and hero and music go on.
        e.knockback(1);
        f.Host.StepSeconds(0.2f);
        Assert.False(e.GameObject.ActiveSelf);
        Assert.True(f.Music.musicSource.IsPlaying);
        Assert.True(f.Hero.isRun);
        Assert.True(f.Hero.shot1shot);
        Assert.True(f.Hero.arrowGuide.ActiveSelf);
        Assert.True(f.Hero.anim!.GetBool("isattack"));
        Assert.True(f.Game.LosePos.ActiveSelf);

        // The attack would have ended the run well within this time, so a run still going shows
        // that the death cancelled it.
        f.Host.StepSeconds(2f);
        Assert.False(f.Game.isFirstLose);
        Assert.True(f.Game.checkLoseGame);
        Assert.True(f.Carrier.Transform.Position.Z > held + 10f);
    }

    [Fact]
    public void A_grabbing_two_hit_enemy_hit_once_lets_go_but_its_attack_still_ends_the_run()
    {
        (Host host, _) = GameTestHost.Create();
        RunFixture f = RunFixture.Build(host, RunFixture.CatalogueOf("3#9"));
        // Set before the run starts, so the enemy already has its second hit when it grabs the
        // hero.
        f.EnemyAt(0).heal = 1;
        f.Start();
        Enemy e = f.RunIntoNextEnemy();

        e.knockback(1);
        Assert.False(e.check1);
        Assert.False(e.head!.ActiveSelf);
        // Letting go puts the enemy back under the enemies' parent, turned to face the hero's way
        // in, so it no longer moves with the hero.
        Assert.Same(f.Game.enemiparent, e.Transform.Parent);
        Assert.Equal(180f, e.Transform.EulerAngles.Y, 2);

        // The hit did not kill, so the attack goes on to its end although the hero is no longer
        // held.
        f.Host.StepSeconds(2.3f);
        Assert.True(f.Game.isFirstLose);
        Assert.False(f.Hero.isPlay);
        Assert.True(f.Hero.anim!.GetBool("isLose"));
        Assert.True(f.Game.PlayerDeath!.IsPlaying);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void Only_enemy_kinds_other_than_0_dance_when_their_attack_wins(int kind, bool dances)
    {
        (Host host, _) = GameTestHost.Create();
        RunFixture f = RunFixture.Build(host, RunFixture.CatalogueOf("3#9"));
        // The kind is set by hand so that the result does not hang on the random template.
        f.EnemyAt(0).id = kind;
        f.Start();
        Enemy e = f.RunIntoNextEnemy();
        f.Host.StepSeconds(2.3f);

        Assert.True(f.Game.isFirstLose);
        Assert.Equal(dances, e.anim!.IsInState("EnemyWin"));
        // The ink appears for kind 0 too; only the dance depends on the kind.
        Assert.NotNull(host.FindObject("Ink(Clone)"));
    }
}
