using Songstrike.Engine;
using Songstrike.Game.Autoplay;
using Songstrike.Game.Tests.Autoplay;

namespace Songstrike.Game.Tests.Gameplay;

/// <summary>
/// Whole runs without a mouse: a player on the keyboard alone, and one on a gamepad alone, each feeding the
/// host's one timed input queue the way the window's poll does, on the stepped clock. Nothing they do is a pointer.
/// </summary>
public sealed class KeyboardPlayTests
{
    /// <summary>
    /// A player with no mouse: starts the run with the tap key (or the south button), holds it down, and steers
    /// toward the nearest enemy ahead with the aim keys (or the left stick, leaning as far as the turn asks). When the
    /// hero holds its fire with an enemy still ahead, it lets go for a step and taps again, as a player would.
    /// </summary>
    private sealed class NoMousePlayer(bool pad) : IInputDriver
    {
        private const float Behind = 0.75f;
        private bool tapDown;
        private Key? aimKey;
        private float stick;
        private double holdingFireSince = double.NaN;

        public int Events { get; private set; }

        /// <summary>The hero's furthest turns to the left (negative) and to the right over the run, in degrees.</summary>
        public (float Left, float Right) Turned { get; private set; }

        public void BeforeStep(Host host)
        {
            QueuedInput queue = host.InputQueue;
            if (GameController.Instance is not { canvasControl: { } canvas } game)
            {
                return;
            }

            if (canvas.StartPanel is { ActiveInHierarchy: true })
            {
                // The ready screen starts the run on the tap key, like a press anywhere.
                Tap(queue, !tapDown);
                return;
            }

            if (game.playerController is not { isPlay: true } hero || hero.IsPaused)
            {
                LetGo(queue);
                return;
            }

            Turned = (MathF.Min(Turned.Left, Yaw(hero)), MathF.Max(Turned.Right, Yaw(hero)));
            Enemy? target = Nearest(game, hero);
            if (target is null || hero.shot1shot)
            {
                holdingFireSince = double.NaN;
            }
            else if (double.IsNaN(holdingFireSince))
            {
                holdingFireSince = host.Time.UnscaledTime;
            }
            else if (host.Time.UnscaledTime - holdingFireSince >= 0.1)
            {
                holdingFireSince = double.NaN;
                LetGo(queue);
                return;
            }

            Tap(queue, true);
            float error = target is null ? -hero.angleclamp : AutoplayDriver.AimAt(hero, target.Transform.Position + new System.Numerics.Vector3(0f, 0f, AutoplayDriver.BeatAimDepth - ArrowController.StartOffset.Z)) - hero.angleclamp;
            if (pad)
            {
                // A lean beyond the dead zone turns at its share of the full speed: lean for this step's share of the turn.
                float perStep = PlayerController.KeyAimSpeed * GameTestHost.Frame;
                float share = Math.Clamp(MathF.Abs(error) / perStep, 0f, 1f);
                float lean = share < 0.05f ? 0f : MathF.Sign(error) * (InputBindings.StickDeadZone + (share * (1f - InputBindings.StickDeadZone)));
                if (lean != stick)
                {
                    stick = lean;
                    queue.MovePadAxis(PadAxis.LeftX, lean);
                    Events++;
                }
            }
            else
            {
                Key? want = error > 1f ? Key.Right : error < -1f ? Key.Left : null;
                if (want != aimKey)
                {
                    if (aimKey is Key was)
                    {
                        queue.ReleaseKey(was);
                        Events++;
                    }

                    if (want is Key now)
                    {
                        queue.PressKey(now);
                        Events++;
                    }

                    aimKey = want;
                }
            }
        }

        private void Tap(QueuedInput queue, bool down)
        {
            if (down == tapDown)
            {
                return;
            }

            if (pad && down)
            {
                queue.PressPadButton(PadButton.South);
            }
            else if (pad)
            {
                queue.ReleasePadButton(PadButton.South);
            }
            else if (down)
            {
                queue.PressKey(Key.Up);
            }
            else
            {
                queue.ReleaseKey(Key.Up);
            }

            tapDown = down;
            Events++;
        }

        private void LetGo(QueuedInput queue)
        {
            Tap(queue, false);
            if (aimKey is Key was)
            {
                queue.ReleaseKey(was);
                aimKey = null;
                Events++;
            }

            if (stick != 0f)
            {
                queue.MovePadAxis(PadAxis.LeftX, 0f);
                stick = 0f;
                Events++;
            }
        }

        private static float Yaw(PlayerController hero)
        {
            float yaw = hero.Transform.EulerAngles.Y;
            return yaw > 180f ? yaw - 360f : yaw;
        }

        private static Enemy? Nearest(GameController game, PlayerController hero)
        {
            float heroZ = hero.Transform.Position.Z;
            Enemy? best = null;
            foreach (GameObject e in game.ListEnemy)
            {
                if (e.ActiveSelf && e.ChildCount > 0 && e.GetChild(0).CompareTag("enemy") && e.Transform.Position.Z > heroZ - Behind
                    && e.GetComponent<Enemy>() is { check1: false } enemy && (best is null || e.Transform.Position.Z < best.Transform.Position.Z))
                {
                    best = enemy;
                }
            }

            return best;
        }
    }

    /// <summary>Counts what reached the game's input from anything but the keys and the pad.</summary>
    private sealed class PointerWatch : IInputDriver
    {
        public int Presses { get; private set; }

        public void BeforeStep(Host host)
        {
            if (host.Input.PointerPressedThisFrame || host.Input.PointerHeld)
            {
                Presses++;
            }
        }
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    public void A_song_is_played_to_its_win_by_keys_alone_or_by_gamepad_alone(int song, bool pad)
    {
        using AutoplayRun run = AutoplayRun.Start(song, AutoplayMode.Miss, seed: 7 + song);
        run.Host.RemoveInputDriver(run.Bot);
        var player = new NoMousePlayer(pad);
        var watch = new PointerWatch();
        run.Host.AddInputDriver(player);
        run.Host.AddInputDriver(watch);

        run.Until(static r => r.Recorder.Game is { resultShown: true });

        GameController game = run.Game;
        Assert.True(game.resultShown, "the run never reached its result");
        Assert.True(game.isWin, $"caught {game.tally.catches} times");
        Assert.All(run.Recorder.Enemies, static e => Assert.NotNull(e.Died));
        Assert.True(game.tally.perfect + game.tally.good > 0);
        // The enemies stand on both sides: the hero was turned both ways, by the keys or the stick alone.
        Assert.True(player.Turned.Left < -3f && player.Turned.Right > 3f, $"the hero turned {player.Turned}");
        Assert.True(player.Events > 10);

        // And on from the result, still without a mouse: down to PLAY AGAIN, and confirm.
        run.Host.RemoveInputDriver(player);
        for (int i = 0; i < 40 && run.Host.Ui.Focused?.GameObject.Name != "RestartButton"; i++)
        {
            Press(run.Host, pad ? null : Key.Down, pad ? PadButton.DpadDown : null);
            run.Host.StepSeconds(0.1f, GameTestHost.Frame);
        }

        Press(run.Host, pad ? null : Key.Enter, pad ? PadButton.South : null);
        run.Host.StepSeconds(0.5f, GameTestHost.Frame);
        Assert.NotSame(game, GameController.Instance);
        Assert.True(GameController.Instance!.canvasControl!.StartPanel!.ActiveInHierarchy);
        Assert.Equal(0, watch.Presses);
    }

    private static void Press(Host host, Key? key, PadButton? button)
    {
        if (key is Key k)
        {
            host.InputQueue.PressKey(k);
        }

        if (button is PadButton b)
        {
            host.InputQueue.PressPadButton(b);
        }

        host.Step(GameTestHost.Frame);
        if (key is Key up)
        {
            host.InputQueue.ReleaseKey(up);
        }

        if (button is PadButton lift)
        {
            host.InputQueue.ReleasePadButton(lift);
        }

        host.Step(GameTestHost.Frame);
    }

    [Theory]
    [InlineData(-0.0291, false)]
    [InlineData(0.0097, false)]
    [InlineData(0.0790, false)]
    [InlineData(-0.0125, true)]
    [InlineData(0.0444, true)]
    public void A_tap_key_or_button_between_two_steps_is_judged_as_of_its_own_time(double offset, bool pad) =>
        TimedPressTests.JudgedAsOfItsTime(offset, (_, press) => pad
            ? new ScriptedInput(ScriptClock.Seconds).PadDown(press, PadButton.South).PadUp(press + 0.1, PadButton.South)
            : new ScriptedInput(ScriptClock.Seconds).KeyDown(press, Key.W).KeyUp(press + 0.1, Key.W));

    [Fact]
    public void Rebound_keys_play_and_the_old_ones_no_longer_do()
    {
        using AutoplayRun run = AutoplayRun.Start(0, AutoplayMode.Miss);
        InputBindings bindings = InputBindings.Defaults();
        bindings.Bind(PlayerAction.AimRight, [Key.L], []);
        bindings.Bind(PlayerAction.Pause, [Key.P], [PadButton.Start]);
        InputBindings.Use(run.Host, bindings);
        run.Until(static r => r.Recorder.Game?.playerController is { isPlay: true });
        PlayerController hero = run.Game.playerController!;

        run.Host.InputQueue.PressKey(Key.Right);
        run.Host.StepSeconds(0.2f, GameTestHost.Frame);
        Assert.Equal(0f, hero.angleclamp);
        run.Host.InputQueue.ReleaseKey(Key.Right);
        run.Host.InputQueue.PressKey(Key.L);
        run.Host.StepSeconds(0.2f, GameTestHost.Frame);
        Assert.InRange(hero.angleclamp, 20f, 28f);
        run.Host.InputQueue.ReleaseKey(Key.L);

        run.Host.InputQueue.PressKey(Key.Space);
        run.Host.Step(GameTestHost.Frame);
        Assert.False(hero.IsPaused);
        run.Host.InputQueue.PressKey(Key.P);
        run.Host.Step(GameTestHost.Frame);
        Assert.True(hero.IsPaused);
        Assert.Equal("Tap=Up,W,pad.South,pad.RightShoulder,pad.RightTrigger;AimLeft=Left,A,pad.DpadLeft;AimRight=L;Pause=P,pad.Start;"
            + "Up=Up,pad.DpadUp;Down=Down,pad.DpadDown;Left=Left,pad.DpadLeft;Right=Right,pad.DpadRight;Confirm=Enter,pad.South;Back=Escape,pad.East",
            run.Host.Preferences.GetString(InputBindings.PrefsKey));
    }
}
