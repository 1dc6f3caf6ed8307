/*
 * Checks what the player would see at the finish, at a continue and during the win fireworks,
 * using projected screen positions and renderer bounds instead of rendered images. Two tests let
 * an autoplay run reach the moment they need and then step the host frame by frame; the other two
 * place a firework alone or ask for its path inside the loaded scene. ScreenRows turns renderers
 * into the rows they cover, while Splashes and AssertShadowsGrounded look through the scene for
 * ink and shadows.
 */
using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Autoplay;
using Songstrike.Game.Scenes;
using Songstrike.Game.Tests.Autoplay;

namespace Songstrike.Game.Tests.Scenes;

/// <summary>What the play camera sees at the moments a run's pieces move about: the finish, its fireworks and a continue.</summary>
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
        // Stops while the gate is still up to 12 units ahead, so the approach is measured too. The
        // first two conditions cover frames in which the game or its marker does not exist yet.
        run.Until(static r => r.Game is { } g && g.winMarker.IsAlive() && g.winMarker.Transform.Position.Z - g.playerController!.Transform.Position.Z < 12f);
        GameController game = run.Game;
        Camera camera = host.Rendering.MainCamera!;
        // The archer's figure, without the aim guide's beam along the ground ahead.
        GameObject hero = game.playerController!.GameObject.Find("Rig")!;
        GameObject gate = game.winMarker!;
        MeshRenderer[] bar = [.. gate.GetComponentsInChildren<MeshRenderer>().Where(static r => r.GameObject.Name is "Banner" or "Chequer")];
        // With no renderers ScreenRows returns its starting extremes, and the checks in the loop
        // would then pass without measuring anything.
        Assert.NotEmpty(bar);

        int framesSeen = 0;
        float closest = float.MaxValue;
        for (int i = 0; i < 60 * 6 && framesSeen < WinDanceFrames; i++)
        {
            (float barTop, float barBottom) = ScreenRows(camera, bar);
            (float heroTop, _) = ScreenRows(camera, hero.GetComponentsInChildren<MeshRenderer>());

            // In view (the finish is seen coming), and clear of the hero's head by a twentieth of the screen.
            Assert.True(barTop > 0f && barBottom < host.ScreenHeight, $"frame {i}: the crossbar is off screen ({barTop:0}..{barBottom:0})");
            // Rows count downward, so the hero's top minus the bar's bottom is the gap between
            // them. On a screen 960 rows high it would have to exceed 48.
            Assert.True(heroTop - barBottom > host.ScreenHeight / 20f, $"frame {i} (won: {game.isWin}): the crossbar reaches down to row {barBottom:0}, the hero's head is at row {heroTop:0}");
            closest = Math.Min(closest, heroTop - barBottom);
            // Only frames after the win count, so the loop covers the approach and then 80 frames
            // of dance, with a limit of 360 frames in all.
            framesSeen += game.isWin ? 1 : 0;
            host.Step(GameTestHost.Frame);
        }

        // The run really went through the gate and the hero danced under it for its whole loop.
        Assert.True(game.isWin);
        Assert.Equal(WinDanceFrames, framesSeen);
        // Guards against a hollow pass in which the bar stayed clear only because the hero never
        // came near it.
        Assert.True(closest < host.ScreenHeight / 2f, "the crossbar was never near the hero");
    }

    /// <summary>
    /// The run misses on purpose and is allowed one continue, which gives two catches: one whose
    /// ink must vanish and one whose ink must stay.
    /// </summary>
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
            // Checked on each of the 120 frames after the continue, so ink that came back for a
            // single frame would be noticed.
            Assert.Empty(Splashes(host));
            AssertShadowsGrounded(host, $"frame {i} after the continue");
        }

        // The second catch leaves its ink where the run ends.
        run.Until();
        Assert.Equal(2, run.Game.tally.catches);
        // One splash after two catches shows that the first one's ink did not return with the
        // second.
        Assert.Single(Splashes(host));
    }

    [Fact]
    public void A_win_firework_climbs_from_the_ground_down_the_track_trailing_sparks_then_bursts_into_a_ring_that_falls_fades_and_goes()
    {
        (Host host, _) = GameTestHost.Create();
        GameObject placed = host.Instantiate(PlayTemplates.Fireworks[0], new Vector3(-3f, 16.5f, 40f), Quaternion.Identity);
        Firework firework = placed.GetComponent<Firework>()!;
        (Vector3 launch, Vector3 top) = firework.PathFrom(placed.Transform.Position);
        // The firework was placed at a height of 16.5, yet its path has to start on the ground, so
        // PathFrom may not simply use the given height as the launch point.
        Assert.Equal(0f, launch.Y);
        Assert.True(top.Z > 40f + 5f && top.Y > 2f, $"bursts at {top}");

        // The climb: up from the ground, only the trail and the head alight, slowing towards the top.
        float lastY = -1f, lastStep = float.MaxValue;
        // The rise time in frames at 60 a second, cut to a whole number, less one, so the loop
        // ends before the burst. A rise of 1 second would give 59 frames.
        int climbFrames = (int)(firework.riseTime * 60f) - 1;
        for (int i = 0; i < climbFrames; i++)
        {
            host.Step(GameTestHost.Frame);
            float y = firework.rocket!.Position.Y;
            Assert.True(y > lastY, $"frame {i}: the rocket at {y} is not climbing");
            // The first frame has no earlier height to compare with, which the starting value of
            // -1 marks, so steps are measured from the second frame on.
            if (lastY >= 0f)
            {
                Assert.True(y - lastY <= lastStep + 1e-4f, $"frame {i}: the rocket speeds up");
                lastStep = y - lastY;
            }

            lastY = y;
            Assert.All(firework.shells, static s => Assert.False(s.IsPlaying));
        }

        Assert.True(firework.trail!.AliveCount >= 10, "the climb leaves a trail");
        Assert.All(Enumerable.Range(0, firework.trail.Live), i => Assert.True(firework.trail.Sample(i).Position.Y <= firework.rocket!.Position.Y + 0.01f));

        // The burst: a ring (every spark of the shell as far from the top, less the fall they all share), then
        // lower and fainter.
        ParticleBurst shell = firework.shells[0];
        // Allows up to three frames for the burst, since the climb loop stopped a little short of
        // it.
        for (int i = 0; i < 3 && !shell.IsPlaying; i++)
        {
            host.Step(GameTestHost.Frame);
        }

        double burstAt = host.Time.Time;
        host.StepSeconds(0.5f);
        Assert.True(shell.AliveCount >= 40);
        float age = (float)(host.Time.Time - burstAt);
        // Where the centre of the ring should be by now: the top, lowered by half of gravity times
        // the age squared. At 0.5 s that is 0.125 times Gravity.
        Vector3 middle = top - new Vector3(0f, 0.5f * shell.Gravity * age * age, 0f);
        float[] reach = [.. Enumerable.Range(0, shell.Live).Select(i => Vector3.Distance(shell.Sample(i).Position, middle))];
        // In a ring the nearest spark is almost as far out as the farthest; in a filled ball some
        // would lie close to the middle.
        Assert.True(reach.Min() > 0.85f * reach.Max(), $"the sparks spread from {reach.Min()} to {reach.Max()}: a ball, not a ring");
        float middleAlpha = shell.Sample(0).Color.A;
        float middleHeight = Enumerable.Range(0, shell.Live).Average(i => shell.Sample(i).Position.Y);
        host.StepSeconds(0.6f);
        Assert.True(Enumerable.Range(0, shell.Live).Average(i => shell.Sample(i).Position.Y) < middleHeight - 0.3f, "the sparks do not fall");
        Assert.True(shell.Sample(0).Color.A < middleAlpha, "the sparks do not fade");

        host.StepSeconds(2f);
        Assert.False(placed.ActiveSelf);
    }

    [Fact]
    public void Every_place_the_win_gives_a_firework_bursts_where_the_play_camera_sees_it_and_lower_places_burst_lower()
    {
        (Host host, _) = GameTestHost.Create();
        PlayScene.Register(host);
        host.Preferences.SetInt("musicplay", 0);
        host.Scenes.LoadScene(SongstrikeScenes.Play);
        host.Step(GameTestHost.Frame);
        Camera camera = host.Rendering.MainCamera!;
        Vector3 trigger = host.FindObject("LosePos")!.Transform.Position;
        // This firework is only asked for its path and is never moved, so one instance serves for
        // all the places.
        Firework firework = host.Instantiate(PlayTemplates.Fireworks[1]).GetComponent<Firework>()!;

        float lastRow = float.MinValue;
        // Each place is one unit lower than the one before, 15 above the trigger for k = 0 and 14
        // for k = 1, and is tried at two sideways offsets.
        for (int k = 0; k < LosePosController.FireworkCount; k++)
        {
            foreach (int x in new[] { -3, 2 })
            {
                (_, Vector3 top) = firework.PathFrom(trigger + new Vector3(x, 15 - k, 2f));
                Vector3 seen = camera.WorldToScreenPoint(top);
                // A positive Z means in front of the camera. Rows count from the top, so the burst
                // has to fall in the upper third of the screen.
                Assert.True(seen.Z > 0f && seen.X > 0f && seen.X < host.ScreenWidth && seen.Y > 0f && seen.Y < host.ScreenHeight / 3f, $"firework {k} at x {x} bursts at {top}, seen at {seen}");
                if (x == 2)
                {
                    // A larger row is lower on the screen. Only the x = 2 column is compared, so
                    // that each burst is measured against the one before it in the same column.
                    Assert.True(seen.Y > lastRow, $"firework {k} does not burst lower than the one before");
                    lastRow = seen.Y;
                }
            }
        }
    }

    private static IEnumerable<MeshRenderer> Splashes(Host host) =>
        host.FindAll<MeshRenderer>().Where(static r => r.GameObject.Name == "Splat");

    private static void AssertShadowsGrounded(Host host, string when)
    {
        foreach (MeshRenderer shadow in host.FindAll<MeshRenderer>().Where(static r => r.GameObject.Name == "Shadow"))
        {
            // The bounds are in world space, so a shadow lifted or tilted along with its enemy
            // shows up as a top edge above 0.1.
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
        // Starting from the opposite extremes lets the first corner replace both values.
        float top = float.MaxValue, bottom = float.MinValue;
        foreach (MeshRenderer r in renderers)
        {
            Bounds local = PrimitiveMeshes.LocalBounds(r.Mesh);
            Matrix4x4 world = r.Transform.LocalToWorld;
            // The three bits of the counter choose Min or Max on each axis: corner 5, binary 101,
            // takes Max.X, Min.Y and Max.Z. All eight are projected because, once the mesh is
            // turned and seen in perspective, any of them may be the highest or lowest on screen.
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
