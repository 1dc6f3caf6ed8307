/*
 * Drives a hero through scripted pointer, key and clock input and checks aiming, the boss window,
 * freezing and firing. Running builds the usual started run, in which the hero stands still unless
 * a test asks for movement, and Drag and Yaw serve the aiming tests. Input is set first and seen
 * by the hero only on the next host step, so each change is followed by a step before anything is
 * checked. Two angles matter: angleclamp follows the drag without a bound, while the hero's yaw
 * eases toward it and stops at 30 degrees either way.
 */
using System.Numerics;
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Gameplay;

public sealed class PlayerControllerTests
{
    /// <summary>A started run over a long, empty stretch; the only enemy is far away.</summary>
    private static RunFixture Running(bool stand = true)
    {
        (Host host, _) = GameTestHost.Create();
        RunFixture f = RunFixture.Build(host, RunFixture.CatalogueOf("60"));
        f.Start();
        f.Hero.isRun = !stand;
        return f;
    }

    /// <summary>
    /// Signed, so that a turn to the left reads as -30 and not as 330.
    /// </summary>
    private static float Yaw(PlayerController hero) => Rotations.SignedAngle(hero.Transform.EulerAngles.Y);

    /// <summary>Drags by <paramref name="pixels"/> in steps of 10 pixels a frame, then holds still for a second.</summary>
    private static void Drag(RunFixture f, float pixels)
    {
        InputState input = f.Host.Input;
        float x = input.PointerPosition.X;
        // The cast drops any remainder: 200 pixels give 20 steps, 25 would give 2, and anything
        // under 10 gives none.
        int steps = (int)MathF.Abs(pixels / 10f);
        for (int i = 0; i < steps; i++)
        {
            x += MathF.Sign(pixels) * 10f;
            input.MovePointer(new Vector2(x, 500f));
            f.Host.Step(GameTestHost.Frame);
        }

        // The yaw closes three tenths of the remaining gap each frame, so after a second at rest
        // nothing measurable of it is left.
        f.Host.StepSeconds(1f);
    }

    /// <summary>
    /// The place of the press decides, not where the finger goes next: Drag moves the pointer at y
    /// 500, outside the console, in both rows, yet the press made at y 50 must still steer nothing.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f)]
    [InlineData(500f, 36.3f)]
    public void A_press_on_the_open_developer_console_never_steers_the_hero_and_one_below_it_does(float pressY, float angle)
    {
        RunFixture f = Running();
        Tallis.GMConsole.DeveloperConsole.OpenForLaunch(f.Host);
        f.Host.Step(GameTestHost.Frame);
        // Confirms the layout the rows rely on: the open console covers y 50 and leaves y 500
        // free.
        Assert.True(f.Host.Gui.Covers(new Vector2(100f, 50f)));
        Assert.False(f.Host.Gui.Covers(new Vector2(100f, 500f)));

        f.Host.Input.PressPointer(new Vector2(100f, pressY));
        f.Host.Step(GameTestHost.Frame);
        Drag(f, 200f);

        Assert.Equal(angle, f.Hero.angleclamp, 1);
        Assert.Equal(angle != 0f, f.Hero.isPress);
    }

    /// <summary>
    /// A pixel is worth about 0.1815 degrees. 200 pixels give 36.3, past the 30 degree limit of the
    /// yaw; 20 back leave 32.67, still past it, so the hero doesn't move. Another 100 back leave 80
    /// pixels, or 14.52 degrees, and now the yaw follows.
    /// </summary>
    [Fact]
    public void Dragging_200_pixels_right_turns_the_hero_to_30_degrees_and_20_pixels_back_leaves_it_there()
    {
        RunFixture f = Running();
        f.Host.Input.PressPointer(new Vector2(100f, 500f));
        f.Host.Step(GameTestHost.Frame);
        Assert.True(f.Hero.isPress);
        Assert.True(f.Hero.arrowGuide!.ActiveSelf);
        Assert.True(f.Hero.anim!.GetBool("isattack"));
        Assert.Equal(0f, Yaw(f.Hero));

        Drag(f, 200f);
        Assert.Equal(36.3f, f.Hero.angleclamp, 1);
        Assert.Equal(30f, Yaw(f.Hero), 2);

        Drag(f, -20f);
        Assert.Equal(32.67f, f.Hero.angleclamp, 1);
        Assert.Equal(30f, Yaw(f.Hero), 2);

        Drag(f, -100f);
        Assert.Equal(14.52f, f.Hero.angleclamp, 1);
        Assert.Equal(14.52f, Yaw(f.Hero), 1);

        f.Host.Input.ReleasePointer(new Vector2(0f, 500f));
        f.Host.Step(GameTestHost.Frame);
        Assert.False(f.Hero.isPress);
        Assert.False(f.Hero.arrowGuide.ActiveSelf);
        Assert.False(f.Hero.anim.GetBool("isattack"));
    }

    [Fact]
    public void Turning_eases_toward_the_target_by_three_tenths_of_the_way_each_frame()
    {
        RunFixture f = Running();
        f.Host.Input.PressPointer(new Vector2(100f, 500f));
        f.Host.Step(GameTestHost.Frame);
        f.Host.Input.MovePointer(new Vector2(150f, 500f));
        f.Host.Step(GameTestHost.Frame);

        // 50 pixels come to about 9.08 degrees. The first frame covers 0.3 of that, and the second
        // 0.3 of the remaining 0.7, which makes 0.51 in all.
        float target = 50f * 0.0166735f * 0.19f * 57.29578f;
        Assert.Equal(target * 0.3f, Yaw(f.Hero), 2);
        f.Host.Step(GameTestHost.Frame);
        Assert.Equal(target * 0.51f, Yaw(f.Hero), 2);
    }

    [Fact]
    public void Pointer_changes_while_the_run_is_inactive_go_unseen_so_a_later_hold_turns_from_the_stale_position()
    {
        RunFixture f = Running();
        InputState input = f.Host.Input;
        // With isPlay off the hero doesn't look at the pointer, so this press goes unnoticed.
        // Moving the held pointer later doesn't count as a press, and nothing turns.
        f.Hero.isPlay = false;
        input.PressPointer(new Vector2(100f, 500f));
        f.Host.Step(GameTestHost.Frame);
        f.Hero.isPlay = true;
        input.MovePointer(new Vector2(200f, 500f));
        f.Host.StepFrames(10);
        Assert.False(f.Hero.isPress);
        Assert.False(f.Hero.arrowGuide!.ActiveSelf);
        Assert.Equal(0f, f.Hero.angleclamp);

        input.ReleasePointer(new Vector2(200f, 500f));
        f.Host.Step(GameTestHost.Frame);
        input.PressPointer(new Vector2(100f, 500f));
        f.Host.Step(GameTestHost.Frame);
        Assert.True(f.Hero.isPress);

        // Now the hero has already seen a press at x 100. The release and the new press at x 300
        // both fall into the inactive stretch, so isPress stays true and the remembered position
        // stays 100.
        f.Hero.isPlay = false;
        input.ReleasePointer(new Vector2(100f, 500f));
        f.Host.Step(GameTestHost.Frame);
        input.PressPointer(new Vector2(300f, 500f));
        f.Host.Step(GameTestHost.Frame);
        f.Hero.isPlay = true;
        input.MovePointer(new Vector2(310f, 500f));
        f.Host.Step(GameTestHost.Frame);

        Assert.True(f.Hero.isPress);
        // The move is measured from the remembered 100 to 310, which is 210 pixels, and not from
        // the unseen press at 300, which would be 10.
        Assert.Equal(210f * PlayerController.AimGain, f.Hero.angleclamp, 2);
    }

    [Theory]
    // A frame every 1/60 s lands in the 0.02 s before the boss start: half speed from there.
    [InlineData(1f / 60f, true)]
    // Frames 0.05 s apart step over that window: the hero crosses the boss section at full speed.
    [InlineData(0.05f, false)]
    public void The_boss_window_opens_only_on_a_frame_that_falls_just_before_its_start_on_the_music_clock(float frame, bool halfSpeed)
    {
        RunFixture f = Running(stand: false);
        f.Hero.timeBossStart = 2f;
        f.Hero.timeBossEnd = 4f;
        // Runs a little past the boss start at 2 s, so the frame that could open the window has
        // come and gone.
        while (f.MusicTime < 2.1f)
        {
            f.Host.Step(frame);
        }

        Assert.Equal(halfSpeed, f.Hero.check);
        float z = f.Carrier.Transform.Position.Z;
        f.Host.Step(frame);
        // One frame's travel is measured by itself: speed times frame, halved if the window has
        // opened.
        Assert.Equal(RunFixture.Speed * frame * (halfSpeed ? 0.5f : 1f), f.Carrier.Transform.Position.Z - z, 3);

        // Two more seconds pass the boss end at 4 s, after which the window must be shut in both
        // cases.
        f.Host.StepSeconds(2f, frame);
        Assert.False(f.Hero.check);
    }

    [Fact]
    public void The_boss_window_closes_on_the_frame_just_before_its_end()
    {
        RunFixture f = Running(stand: false);
        f.Hero.timeBossStart = 1f;
        f.Hero.timeBossEnd = 3f;
        f.StepUntil(() => f.Hero.check, 2f);
        // The window opens within the last 0.02 s before the start and closes within the last 0.03
        // s before the end, so the upper bound of each range is the boss time itself.
        Assert.InRange(f.MusicTime, 0.98f, 1f);
        f.StepUntil(() => !f.Hero.check, 3f);
        Assert.InRange(f.MusicTime, 2.97f, 3f);
        Assert.Equal(f.MusicTime, f.Hero.timeMusic);
    }

    [Fact]
    public void With_no_boss_the_music_never_opens_the_boss_window()
    {
        RunFixture f = Running(stand: false);
        f.Host.StepSeconds(5f);
        Assert.False(f.Hero.check);
        // Five seconds at full speed bring the carrier to 30; any stretch at half speed would
        // leave it short.
        Assert.Equal(30f, f.Carrier.Transform.Position.Z, 1);
    }

    /// <summary>
    /// The 0.5 row shows that the earlier time scale is remembered, since a resume that just set 1
    /// would pass the first row alone.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void Space_freezes_the_game_world_and_a_second_Space_gives_back_the_time_scale_it_had(float scale)
    {
        RunFixture f = Running(stand: false);
        f.Host.Time.TimeScale = scale;
        f.Host.Input.PressKey(Key.Space);
        f.Host.Step(GameTestHost.Frame);
        f.Host.Input.ReleaseKey(Key.Space);
        Assert.Equal(0f, f.Host.Time.TimeScale);

        float z = f.Carrier.Transform.Position.Z;
        f.Hero.shot1shot = true;
        f.Host.StepSeconds(1f);
        Assert.Equal(z, f.Carrier.Transform.Position.Z);

        // The second Space counts 3, 2, 1 with the world still frozen, then gives the time scale back.
        f.Host.Input.PressKey(Key.Space);
        f.Host.Step(GameTestHost.Frame);
        f.Host.Input.ReleaseKey(Key.Space);
        Assert.True(f.Hero.IsCountingDown);
        // The countdown has to run on unscaled time, because at a time scale of 0 a scaled one
        // would never end. The checks stand 0.05 s before its end and 0.05 s after it.
        f.Host.StepSeconds(PlayerController.CountdownSeconds - 0.05f);
        Assert.Equal(0f, f.Host.Time.TimeScale);
        Assert.Equal(z, f.Carrier.Transform.Position.Z);
        f.Host.StepSeconds(0.1f);
        Assert.False(f.Hero.IsPaused);
        Assert.Equal(scale, f.Host.Time.TimeScale);
        // Movement is checked a frame later, so that at least one whole step has run at the
        // restored scale.
        f.Host.Step(GameTestHost.Frame);
        Assert.True(f.Carrier.Transform.Position.Z > z);
    }

    /// <summary>
    /// A text field that takes the keyboard focus on its first OnGUI call and keeps what is typed.
    /// The focus request has to come before the TextField call, since it applies to the next field
    /// drawn.
    /// </summary>
    private sealed class TypingBox : Component
    {
        private bool focused;

        public string Text { get; private set; } = "";

        protected override void OnGUI()
        {
            Host.Gui.BeginArea(new RectangleF(0, 0, 300, 60));
            if (!focused)
            {
                focused = true;
                Host.Gui.FocusNextTextField();
            }

            Text = Host.Gui.TextField(Text);
            Host.Gui.EndArea();
        }
    }

    [Fact]
    public void Keys_typed_into_a_focused_text_field_neither_freeze_nor_steer_the_hero()
    {
        RunFixture f = Running(stand: false);
        var box = f.Host.CreateObject("console").AddComponent<TypingBox>();
        f.Host.StepFrames(2);
        Assert.True(f.Host.Gui.HasKeyboardFocus);
        float yaw = f.Hero.Transform.EulerAngles.Y;

        // Key state and typed characters are sent separately, as both come from a real keyboard.
        // Space would freeze the game and D would turn the hero, so an unchanged time scale and
        // yaw, together with " d" in the box, show that only the field took them.
        f.Host.Input.PressKey(Key.Space);
        f.Host.Input.Type(' ');
        f.Host.Input.PressKey(Key.D);
        f.Host.Input.Type('d');
        f.Host.StepFrames(10);

        Assert.Equal(1f, f.Host.Time.TimeScale);
        Assert.Equal(yaw, f.Hero.Transform.EulerAngles.Y);
        Assert.Equal(" d", box.Text);
    }

    [Theory]
    [InlineData(Key.Right, 30f)]
    [InlineData(Key.D, 30f)]
    [InlineData(Key.Left, -30f)]
    [InlineData(Key.A, -30f)]
    [InlineData(Key.Up, 0f)]
    [InlineData(Key.W, 0f)]
    public void An_aim_key_works_as_a_finger_down_dragging_at_a_steady_speed(Key key, float yaw)
    {
        RunFixture f = Running();
        f.Host.Input.PressKey(key);
        f.Host.Step(GameTestHost.Frame);
        Assert.True(f.Hero.arrowGuide!.ActiveSelf);
        Assert.True(f.Hero.anim!.GetBool("isattack"));

        // The expected 60 degrees are written as twice the yaw limit, which also gives -60 for the
        // left keys and 0 for the forward ones.
        f.Host.StepSeconds(0.5f);
        // 120 degrees a second for half a second, unbounded like a drag.
        Assert.Equal(yaw * 2f, f.Hero.angleclamp, 1);
        f.Host.StepSeconds(0.5f);
        Assert.Equal(yaw, Yaw(f.Hero), 1);

        f.Host.Input.ReleaseKey(key);
        f.Host.Step(GameTestHost.Frame);
        Assert.False(f.Hero.arrowGuide.ActiveSelf);
        Assert.False(f.Hero.anim.GetBool("isattack"));
    }

    [Fact]
    public void The_attack_clip_fires_arrows_from_the_pool_only_while_firing_is_allowed()
    {
        RunFixture f = Running();
        f.Hero.anim!.SetBool("isattack", true);
        f.Host.StepSeconds(0.5f);
        // The attack animation is already playing here, so the missing arrow is due to shot1shot
        // being off.
        Assert.Null(f.Hero.arrow);

        f.Hero.shot1shot = true;
        // Turned off zero so that an arrow left at the default rotation would fail the comparison
        // below.
        f.Hero.Transform.Rotation = Rotations.FromEuler(0f, 12f, 0f);
        f.Host.StepSeconds(0.5f);
        GameObject arrow = f.Hero.arrow!;
        // Half a second holds four attack loops of 0.125 s; one either way allows for where in the
        // loop firing was switched on.
        Assert.InRange(f.Pool.listPoolObject.Count(static a => a.ActiveSelf), 3, 5);
        Assert.Equal(f.Hero.Transform.Rotation, arrow.Transform.Rotation);
    }

    /// <summary>
    /// Held fire comes once an attack loop (0.125 s) whatever the step: a loop of 7.5 steps at 60 per second puts
    /// the clip's releases 7 or 8 steps apart, and none of them may be refused as too soon.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(1f / 30f)]
    public void Held_fire_looses_an_arrow_every_attack_loop_whatever_the_steps_grain(float step)
    {
        RunFixture f = Running();
        f.Hero.anim!.SetBool("isattack", true);
        f.Hero.shot1shot = true;
        GameObject? last = null;
        int shots = 0;
        for (float t = 0f; t < 2f; t += step)
        {
            f.Host.Step(step);
            // A shot is counted when the hero's latest arrow is a different object from the one
            // before. This works as long as the pool doesn't hand out the same arrow twice
            // running, which it can't while that arrow is still active.
            if (f.Hero.arrow is { } a && a != last)
            {
                shots++;
                last = a;
            }
        }

        // Two seconds at 0.125 s a loop make 16 shots, so 15 to 17 pass at each step size.
        Assert.InRange(shots, (int)(2f / f.Hero.attackLoop) - 1, (int)(2f / f.Hero.attackLoop) + 1);
    }

    [Fact]
    public void With_every_arrow_in_flight_and_a_pool_that_may_not_grow_no_arrow_is_fired()
    {
        (Host host, _) = GameTestHost.Create();
        RunFixture f = RunFixture.Build(host, RunFixture.CatalogueOf("60"), arrows: 2, arrowsGrow: false);
        f.Start();
        f.Hero.shot1shot = true;
        // Called without any host step in between, so no arrow can finish its flight and return to
        // the pool. The third call finds nothing free and leaves the hero's arrow at the second.
        f.Hero.SpawnArrow();
        f.Hero.SpawnArrow();
        GameObject second = f.Hero.arrow!;
        f.Hero.SpawnArrow();
        Assert.Same(second, f.Hero.arrow);
        Assert.Equal(2, f.Pool.listPoolObject.Count);
    }
}
