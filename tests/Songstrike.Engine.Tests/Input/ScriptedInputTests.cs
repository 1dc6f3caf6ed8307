/*
 * Plays input scripts against a host and checks in which frame, and where, the game sees them.
 * Cues are timed by frame number or, with ScriptClock.Seconds, by game time. Create registers the
 * script as an input driver and adds a PointerProbe, whose Update notes the frames with something
 * to report, so a test can compare the whole list. The last test clicks a real UI button instead.
 */
using System.Numerics;

namespace Songstrike.Engine.Tests.Input;

public sealed class ScriptedInputTests
{
    /// <summary>Notes, per frame, the pointer edges and position the game saw.</summary>
    private sealed class PointerProbe : Component
    {
        public List<(int Frame, string What, Vector2 At)> Seen { get; } = [];

        protected internal override void Update()
        {
            string what = $"{(Input.PointerPressedThisFrame ? "P" : "")}{(Input.PointerHeld ? "H" : "")}{(Input.PointerReleasedThisFrame ? "R" : "")}";
            // Frames without a button, text or wheel event are skipped, so a bare pointer move
            // leaves no entry.
            if (what.Length > 0 || Input.TypedCharacters.Count > 0 || Input.MouseWheel != 0)
            {
                // Joins the edges, the text and the wheel into one label: "hi" typed with one
                // notch down gives "hiw-1".
                Seen.Add((Time.FrameCount, what + new string([.. Input.TypedCharacters]) + (Input.MouseWheel != 0 ? $"w{Input.MouseWheel}" : ""), Input.PointerPosition));
            }
        }
    }

    private static (Host Host, PointerProbe Probe) Create(ScriptedInput script)
    {
        (Host host, _) = TestHost.Create();
        host.AddInputDriver(script);
        return (host, host.CreateObject("probe").AddComponent<PointerProbe>());
    }

    [Fact]
    public void Frame_cues_are_seen_in_the_frame_they_name()
    {
        var script = new ScriptedInput().Tap(3, new Vector2(5, 5)).Press(5, new Vector2(1, 1)).Release(7, new Vector2(2, 2)).Type(8, "hi").Scroll(8, -1);
        (Host host, PointerProbe probe) = Create(script);
        host.StepFrames(10);

        // Frame 6 has no cue but is listed as H, because the pointer is still down between the
        // press at 5 and the release at 7. Frame 8 keeps the position of that release.
        Assert.Equal(
            [(3, "PR", new Vector2(5, 5)), (5, "PH", new Vector2(1, 1)), (6, "H", new Vector2(1, 1)), (7, "R", new Vector2(2, 2)), (8, "hiw-1", new Vector2(2, 2))],
            probe.Seen);
        Assert.True(script.IsFinished);
    }

    [Fact]
    public void Time_cues_are_seen_by_the_first_step_starting_at_or_after_them()
    {
        // Steps of 0.1 s start at 0, 0.1, 0.2, ...: a cue at 0.25 is seen by the step starting at 0.3, frame 4.
        var script = new ScriptedInput(ScriptClock.Seconds).Press(0.25, Vector2.One).Release(0.3, Vector2.One);
        (Host host, PointerProbe probe) = Create(script);
        host.StepFrames(6, 0.1f);

        // The release at 0.3 is due in the same step as the press at 0.25, so both edges fall in
        // frame 4.
        Assert.Equal([(4, "PR", Vector2.One)], probe.Seen);
    }

    [Fact]
    public void Cues_added_out_of_order_or_while_playing_keep_time_order()
    {
        // The release is added before the press but is due later, so the script has to order cues
        // by time and not by when they were added.
        var script = new ScriptedInput().Release(4, Vector2.Zero).Press(2, Vector2.Zero);
        (Host host, PointerProbe probe) = Create(script);
        host.StepFrames(5);
        // Frame 1 has passed, so the tap is overdue and plays in the next frame, 6. It counts as
        // two pending cues, a press and a release.
        script.Tap(1, new Vector2(9, 9));
        Assert.Equal(2, script.Pending);
        host.StepFrames(2);

        Assert.Equal([2, 3, 4, 6], probe.Seen.Select(s => s.Frame));
        Assert.Equal((6, "PR", new Vector2(9, 9)), probe.Seen[^1]);
        Assert.True(script.IsFinished);
    }

    [Fact]
    public void A_scripted_drag_moves_the_held_pointer_evenly()
    {
        var script = new ScriptedInput().Drag(2, new Vector2(0, 0), new Vector2(30, 0), duration: 3, steps: 3);
        (Host host, PointerProbe probe) = Create(script);
        host.StepFrames(6);

        // Three steps over three frames move the pointer 10 at a time. The last position comes
        // with the release, in frame 5, so that frame shows R and no H.
        Assert.Equal(
            [(2, "PH", new Vector2(0, 0)), (3, "H", new Vector2(10, 0)), (4, "H", new Vector2(20, 0)), (5, "R", new Vector2(30, 0))],
            probe.Seen);
    }

    [Fact]
    public void A_scripted_tap_clicks_a_ui_button()
    {
        (Host host, _) = TestHost.Create();
        var canvas = host.CreateObject("canvas").AddComponent<Canvas>();
        var rt = host.CreateObject("button", canvas.Transform).AddComponent<RectTransform>();
        rt.GameObject.AddComponent<Image>();
        var button = rt.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The first tap lands on the button and the second, near the corner, misses it, so the
        // count stays at 1.
        host.AddInputDriver(new ScriptedInput().Tap(2, new Vector2(270, 480)).Tap(4, new Vector2(5, 5)));

        host.StepFrames(5);

        Assert.Equal(1, clicks);
    }
}
