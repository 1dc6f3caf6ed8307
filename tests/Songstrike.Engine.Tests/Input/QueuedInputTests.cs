using System.Numerics;

namespace Songstrike.Engine.Tests.Input;

public sealed class QueuedInputTests
{
    private static (Host Host, QueuedInput Queue, InputProbe Probe) Create()
    {
        (Host host, _) = TestHost.Create();
        var queue = new QueuedInput();
        host.AddInputDriver(queue);
        InputProbe probe = host.CreateObject("probe").AddComponent<InputProbe>();
        probe.Watched = Key.Enter;
        host.Step(TestHost.Frame);
        probe.Frames.Clear();
        return (host, queue, probe);
    }

    private static void Steps(Host host, int count)
    {
        for (int i = 0; i < count; i++)
        {
            host.Step(TestHost.Frame);
        }
    }

    [Fact]
    public void A_press_and_release_and_a_key_down_and_up_queued_between_two_steps_are_seen_once_in_the_next_step()
    {
        (Host host, QueuedInput queue, InputProbe probe) = Create();
        queue.PressPointer(new Vector2(10, 20));
        queue.ReleasePointer(new Vector2(10, 20));
        queue.PressKey(Key.Enter);
        queue.ReleaseKey(Key.Enter);

        Steps(host, 2);

        Assert.Equal(["PR/du/", "//"], probe.Frames);
        Assert.Equal(new Vector2(10, 20), host.Input.PointerPressPosition);
    }

    [Theory]
    // Two taps: the second press waits for the next step.
    [InlineData("press release press release", "PR//,PR//,//")]
    // A move after the release would move the place the click is judged at.
    [InlineData("press release move", "PR//,//,//")]
    // A second Return is a second Return.
    [InlineData("enter enter", "/du/,/du/,//")]
    // Text typed after Return belongs to the next line.
    [InlineData("a enter b enter", "/du/a,/du/b,//")]
    // Backspace then a character: the field must see them in that order.
    [InlineData("a backspace b", "//a,//b,//")]
    // A held pointer and key stay held while later events wait.
    [InlineData("press enterdown b enterup", "PH/dh/,H/u/b,H//")]
    public void Events_that_would_merge_in_one_step_are_spread_over_the_next_steps_in_their_order(string events, string expected)
    {
        (Host host, QueuedInput queue, InputProbe probe) = Create();
        foreach (string e in events.Split(' '))
        {
            switch (e)
            {
                case "press": queue.PressPointer(Vector2.One); break;
                case "release": queue.ReleasePointer(Vector2.One); break;
                case "move": queue.MovePointer(new Vector2(50, 50)); break;
                case "enter": queue.PressKey(Key.Enter); queue.ReleaseKey(Key.Enter); break;
                case "enterdown": queue.PressKey(Key.Enter); break;
                case "enterup": queue.ReleaseKey(Key.Enter); break;
                case "backspace": queue.PressKey(Key.Backspace); queue.ReleaseKey(Key.Backspace); break;
                default: queue.Type(e); break;
            }
        }

        Steps(host, 3);

        Assert.Equal(expected, string.Join(",", probe.Frames));
        Assert.Equal(0, queue.Pending);
    }

    [Theory]
    // A press stamped by the queue's clock keeps the stamp; one queued with no clock is as of the step (NaN).
    [InlineData(true, 0.2375)]
    [InlineData(false, double.NaN)]
    public void A_press_carries_the_time_its_driver_stamped_it_with_to_the_step_that_receives_it(bool clocked, double expected)
    {
        (Host host, QueuedInput queue, _) = Create();
        queue.Clock = clocked ? () => 0.2375 : null;
        queue.PressPointer(Vector2.One);
        Steps(host, 1);

        Assert.True(host.Input.PointerHeld);
        Assert.Equal(expected, host.Input.PointerPressTime, 9);
    }

    [Fact]
    public void Every_driver_feeds_the_hosts_one_queue_which_hands_their_events_to_the_step_in_the_order_they_were_queued()
    {
        (Host host, _) = TestHost.Create();
        var script = new ScriptedInput(ScriptClock.Seconds).Press(0.01, new Vector2(3, 3));
        host.AddInputDriver(script);
        var bot = new QueueingDriver(new Vector2(7, 7), 0.012);
        host.AddInputDriver(bot);
        InputProbe probe = host.CreateObject("probe").AddComponent<InputProbe>();
        host.Step(TestHost.Frame);
        host.Step(TestHost.Frame);

        // The script's press is the press; the bot's move, queued after it, moves the held pointer in the same step.
        Assert.Equal(0.01, host.Input.PointerPressTime, 9);
        Assert.Equal(new Vector2(3, 3), host.Input.PointerPressPosition);
        Assert.Equal(new Vector2(7, 7), host.Input.PointerPosition);
        Assert.Equal(0, host.InputQueue.Pending);
        Assert.StartsWith("PH", probe.Frames[1]);
    }

    /// <summary>Writes down, each frame, what the south button did ("d" down, "u" up, "h" held) and when it was pressed.</summary>
    private sealed class PadProbe : Component
    {
        public List<string> Frames { get; } = [];

        public List<double> PressTimes { get; } = [];

        protected internal override void Update()
        {
            InputState input = Input;
            Frames.Add($"{(input.GetPadButtonDown(PadButton.South) ? "d" : "")}{(input.GetPadButtonUp(PadButton.South) ? "u" : "")}{(input.GetPadButton(PadButton.South) ? "h" : "")}");
            PressTimes.Add(input.PadButtonPressTime(PadButton.South));
        }
    }

    [Fact]
    public void Gamepad_presses_queued_between_two_steps_are_each_seen_once_in_order_with_their_times_and_the_stick_where_it_ended()
    {
        (Host host, QueuedInput queue, _) = Create();
        PadProbe probe = host.CreateObject("pad").AddComponent<PadProbe>();
        host.Step(TestHost.Frame);
        probe.Frames.Clear();
        probe.PressTimes.Clear();
        queue.PressPadButton(PadButton.South, 0.020);
        queue.ReleasePadButton(PadButton.South, 0.022);
        queue.PressPadButton(PadButton.South, 0.025);
        queue.MovePadAxis(PadAxis.LeftX, 0.4f, 0.026);
        queue.MovePadAxis(PadAxis.LeftX, 1.7f, 0.027);
        queue.MovePadAxis(PadAxis.LeftTrigger, -0.5f, 0.027);
        Steps(host, 3);

        // The second press waits for its own step, so two presses are two taps.
        Assert.Equal(["du", "dh", "h"], probe.Frames);
        Assert.Equal(0.020, probe.PressTimes[0], 9);
        Assert.Equal(0.025, probe.PressTimes[1], 9);

        // A stick reads -1 to 1 and a trigger 0 to 1, whatever a driver says.
        Assert.Equal(1f, host.Input.GetPadAxis(PadAxis.LeftX));
        Assert.Equal(0f, host.Input.GetPadAxis(PadAxis.LeftTrigger));
    }

    [Fact]
    public void A_key_press_keeps_the_time_it_was_queued_at()
    {
        (Host host, QueuedInput queue, _) = Create();
        queue.PressKey(Key.W, 0.0123);
        host.Step(TestHost.Frame);
        Assert.Equal(0.0123, host.Input.KeyPressTime(Key.W), 9);
        Assert.True(double.IsNaN(host.Input.KeyPressTime(Key.Z)));
    }

    /// <summary>A driver that queues one timed move into the host's queue on the second step.</summary>
    private sealed class QueueingDriver(Vector2 to, double at) : IInputDriver
    {
        private int steps;

        public void BeforeStep(Host host)
        {
            if (++steps == 2)
            {
                host.InputQueue.MovePointer(to, at);
            }
        }
    }
}
