/*
 * Checks the EnemyMat enemy: its hits, steps, random skins, glow and danger warning. Make builds a
 * run, assembles one enemy on an inactive object so that it wakes fully wired, and steps one frame
 * so that its first-frame work, such as choosing skins, is done. The tests then call knockback
 * directly, change the hero's state or move a trigger volume, and read the result from the enemy.
 * Here heal is the number of hits left, so a value of 1 dies on the first hit.
 */
using System.Numerics;
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Gameplay;

public sealed class EnemyMatTests
{
    /// <summary>
    /// Skins are compared by object, so the three textures are shared by all tests and must not be
    /// rebuilt for a single enemy.
    /// </summary>
    private static readonly Texture2D[] Skins = [Texture2D.Solid(Color.Red), Texture2D.Solid(Color.Green), Texture2D.Solid(Color.Blue)];

    private static (RunFixture F, EnemyMat E) Make(int heal, int renderers = 1)
    {
        (Host host, _) = GameTestHost.Create();
        RunFixture f = RunFixture.Build(host, RunFixture.CatalogueOf("3"));
        GameObject obj = host.CreateObject("EnemyMat");
        obj.SetActive(false);
        obj.Transform.Position = new Vector3(0f, 3f, 20f);
        EnemyMat e = obj.AddComponent<EnemyMat>();
        e.texture = Skins;
        e.heal = heal;
        e.particledeath = RunFixture.Firework;
        e.rend = obj.AddComponent<MeshRenderer>();
        // A one-renderer enemy leaves rend1 and rend2 null, which the skin choice has to tolerate.
        if (renderers > 1)
        {
            e.rend1 = host.CreateObject("Part1", obj.Transform).AddComponent<MeshRenderer>();
            e.rend2 = host.CreateObject("Part2", obj.Transform).AddComponent<MeshRenderer>();
        }

        e.particle = host.CreateObject("Glow", obj.Transform);
        e.danger = host.CreateObject("Danger", obj.Transform);
        // The warning starts hidden, so finding it active later proves that the trigger turned it
        // on.
        e.danger.SetActive(false);
        obj.SetActive(true);
        host.Step(GameTestHost.Frame);
        return (f, e);
    }

    [Fact]
    public void With_one_hit_left_it_dies_on_the_first_knockback_leaving_its_death_burst()
    {
        (RunFixture f, EnemyMat e) = Make(heal: 1);
        e.knockback();
        Assert.False(e.GameObject.ActiveSelf);
        // The marker component sits on the firework and so identifies the spawned burst. The burst
        // hangs under the game's baimau object and not under the enemy, whose deactivation would
        // hide it too.
        RunFixture.Marker burst = Assert.Single(f.Host.FindAll<RunFixture.Marker>());
        Assert.Equal(e.Transform.Position, burst.Transform.Position);
        Assert.Same(f.Game.baimau, burst.Transform.Parent);
    }

    [Fact]
    public void With_three_hits_left_it_steps_back_twice_and_dies_on_the_third()
    {
        (RunFixture f, EnemyMat e) = Make(heal: 3);
        // A step is 20 times the run speed times one frame, applied within the call, toward
        // smaller z. Two calls without a frame between them therefore add up to twice the step.
        float step = 20f * RunFixture.Speed * GameTestHost.Frame;
        e.knockback();
        Assert.Equal(20f - step, e.Transform.Position.Z, 3);
        e.knockback();
        Assert.Equal(20f - (2f * step), e.Transform.Position.Z, 3);
        Assert.True(e.GameObject.ActiveSelf);
        e.knockback();
        Assert.False(e.GameObject.ActiveSelf);
        _ = f;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Each_renderer_draws_its_own_skin_on_the_first_frame(int renderers)
    {
        (_, EnemyMat e) = Make(heal: 1, renderers);
        Renderer?[] all = [e.rend, e.rend1, e.rend2];
        Assert.Equal(renderers, all.Count(static r => r is not null && Skins.Contains(r.Material.MainTexture)));
        // The skin index holds the latest choice. With three renderers that is the one made for
        // rend2, so the third renderer and not the first must match it.
        Assert.Same(Skins[e.indexTexture], (renderers == 1 ? e.rend : e.rend2)!.Material.MainTexture);
    }

    [Fact]
    public void Its_glow_shows_only_while_the_run_is_active()
    {
        (RunFixture f, EnemyMat e) = Make(heal: 1);
        // Make has already stepped a frame, yet the run has not started, so the glow is off. It
        // follows the hero's isPlay from frame to frame, which is why a step comes before each
        // later check.
        Assert.False(e.particle!.ActiveSelf);
        f.Start();
        f.Host.Step(GameTestHost.Frame);
        Assert.True(e.particle.ActiveSelf);
        f.Hero.isPlay = false;
        f.Host.Step(GameTestHost.Frame);
        Assert.False(e.particle.ActiveSelf);
    }

    [Fact]
    public void The_danger_volume_shows_the_warning_on_the_way_in_and_hides_it_and_straightens_the_enemy_on_the_way_out()
    {
        (RunFixture f, EnemyMat e) = Make(heal: 1);
        var warn = new AnimatorController();
        warn.AddState("Idle", 1f, loop: true);
        warn.AddState("WarningAnim", 0.5f, loop: true);
        e.anim = e.GameObject.AddComponent<Animator>();
        e.anim.Controller = warn;
        e.GameObject.AddComponent<SphereCollider>().IsTrigger = true;
        GameObject volume = f.Host.CreateObject("CheckDanger");
        volume.Tag = "checkdanger";
        // The box is centred on the enemy at z = 20. Moved to z = 40 with a depth of 4 it begins
        // at 38, well clear of the enemy, which brings about the exit.
        volume.AddComponent<BoxCollider>().Size = new Vector3(4f, 8f, 4f);
        volume.Transform.Position = new Vector3(0f, 3f, 20f);
        f.Host.Step(GameTestHost.Frame);
        Assert.True(e.danger!.ActiveSelf);
        Assert.True(e.anim.IsInState("WarningAnim"));

        // Turned to 40 degrees so that the yaw of 180 afterwards can come only from the reset on
        // leaving.
        e.Transform.Rotation = Rotations.FromEuler(0f, 40f, 0f);
        volume.Transform.Position = new Vector3(0f, 3f, 40f);
        f.Host.Step(GameTestHost.Frame);
        Assert.False(e.danger.ActiveSelf);
        Assert.Equal(180f, e.Transform.EulerAngles.Y, 2);
    }
}
