using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Autoplay;
using Songstrike.Game.Tests.Autoplay;

namespace Songstrike.Game.Tests.Scenes;

/// <summary>What the play camera sees at the moments a run's pieces move about: the finish and a continue.</summary>
public sealed class RunPictureTests
{
    /// <summary>The shortest catalogue song: a whole run headless in a moment.</summary>
    private const int ShortSong = 4;

    /// <summary>A little over the hero's win dance, a hop-and-spin loop of 1.2 s.</summary>
    private const int WinDanceFrames = 80;

    [Fact]
    public void The_finish_gates_crossbar_stays_above_the_hero_on_screen_on_the_way_in_and_through_the_whole_win_dance()
    {
        using AutoplayRun run = AutoplayRun.Start(ShortSong, AutoplayMode.Beat);
        Host host = run.Host;
        run.Until(static r => r.Game is { } g && g.winMarker.IsAlive() && g.winMarker.Transform.Position.Z - g.playerController!.Transform.Position.Z < 12f);
        GameController game = run.Game;
        Camera camera = host.Rendering.MainCamera!;
        // The archer's figure, without the aim guide's beam along the ground ahead.
        GameObject hero = game.playerController!.GameObject.Find("Rig")!;
        GameObject gate = game.winMarker!;
        MeshRenderer[] bar = [.. gate.GetComponentsInChildren<MeshRenderer>().Where(static r => r.GameObject.Name is "Banner" or "Chequer")];
        Assert.NotEmpty(bar);

        int framesSeen = 0;
        float closest = float.MaxValue;
        for (int i = 0; i < 60 * 6 && framesSeen < WinDanceFrames; i++)
        {
            (float barTop, float barBottom) = ScreenRows(camera, bar);
            (float heroTop, _) = ScreenRows(camera, hero.GetComponentsInChildren<MeshRenderer>());

            // In view (the finish is seen coming), and clear of the hero's head by a twentieth of the screen.
            Assert.True(barTop > 0f && barBottom < host.ScreenHeight, $"frame {i}: the crossbar is off screen ({barTop:0}..{barBottom:0})");
            Assert.True(heroTop - barBottom > host.ScreenHeight / 20f, $"frame {i} (won: {game.isWin}): the crossbar reaches down to row {barBottom:0}, the hero's head is at row {heroTop:0}");
            closest = Math.Min(closest, heroTop - barBottom);
            framesSeen += game.isWin ? 1 : 0;
            host.Step(GameTestHost.Frame);
        }

        // The run really went through the gate and the hero danced under it for its whole loop.
        Assert.True(game.isWin);
        Assert.Equal(WinDanceFrames, framesSeen);
        Assert.True(closest < host.ScreenHeight / 2f, "the crossbar was never near the hero");
    }

    [Fact]
    public void A_continue_takes_the_catchs_ink_off_the_track_and_every_shadow_stays_on_the_ground_under_its_owner()
    {
        using AutoplayRun run = AutoplayRun.Start(ShortSong, AutoplayMode.Miss, ads: true);
        Host host = run.Host;
        run.Until(static r => r.Game is { isFirstLose: true });
        Assert.Single(Splashes(host));
        AssertShadowsGrounded(host, "at the catch");

        run.Until(static r => r.Game.tally.continues == 1);
        for (int i = 0; i < 60 * 2; i++)
        {
            host.Step(GameTestHost.Frame);
            Assert.Empty(Splashes(host));
            AssertShadowsGrounded(host, $"frame {i} after the continue");
        }

        // The second catch leaves its ink where the run ends.
        run.Until();
        Assert.Equal(2, run.Game.tally.catches);
        Assert.Single(Splashes(host));
    }

    private static IEnumerable<MeshRenderer> Splashes(Host host) =>
        host.FindAll<MeshRenderer>().Where(static r => r.GameObject.Name == "Splat");

    private static void AssertShadowsGrounded(Host host, string when)
    {
        foreach (MeshRenderer shadow in host.FindAll<MeshRenderer>().Where(static r => r.GameObject.Name == "Shadow"))
        {
            Bounds b = shadow.Bounds;
            Assert.True(b.Max.Y < 0.1f, $"{when}: a shadow of {shadow.GameObject.Parent?.Parent?.Name} hangs at {b.Center}");

            // Under its owner: the model the shadow sits beside.
            Vector3 owner = shadow.GameObject.Parent!.Transform.Position;
            Assert.True(MathF.Abs(owner.X - b.Center.X) < 0.01f && MathF.Abs(owner.Z - b.Center.Z) < 0.01f, $"{when}: a shadow at {b.Center} has left its owner at {owner}");
        }
    }

    /// <summary>The screen rows (top, bottom; pixels from the top) the renderers' boxes cover.</summary>
    private static (float Top, float Bottom) ScreenRows(Camera camera, IEnumerable<MeshRenderer> renderers)
    {
        float top = float.MaxValue, bottom = float.MinValue;
        foreach (MeshRenderer r in renderers)
        {
            Bounds local = PrimitiveMeshes.LocalBounds(r.Mesh);
            Matrix4x4 world = r.Transform.LocalToWorld;
            for (int corner = 0; corner < 8; corner++)
            {
                var at = new Vector3(
                    (corner & 1) == 0 ? local.Min.X : local.Max.X,
                    (corner & 2) == 0 ? local.Min.Y : local.Max.Y,
                    (corner & 4) == 0 ? local.Min.Z : local.Max.Z);
                float row = camera.WorldToScreenPoint(Vector3.Transform(at, world)).Y;
                top = Math.Min(top, row);
                bottom = Math.Max(bottom, row);
            }
        }

        return (top, bottom);
    }
}
