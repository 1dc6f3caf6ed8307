/*
 * Checks Animator by stepping a test host and reading the state name, the state time and the
 * events received. Make builds the scene for each test: one object with a Receiver and an
 * Animator, and a controller that the test's callback fills with states, transitions and events.
 * Clip events call Receiver methods by name, and Mark records its label in Calls. Flags and
 * triggers act on the next step, so tests set them, step the host and then look.
 */
namespace Songstrike.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    private const float Frame = TestHost.Frame;

    /// <summary>Receives animation events by name and writes them down with the clip time they came at.</summary>
    private sealed class Receiver : Component
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// Runs inside the event call, after the label is recorded, so a test can act on the
        /// animator while it is still working through a clip.
        /// </summary>
        public Action<string>? Then { get; set; }

        public void Mark(string label)
        {
            Calls.Add(label);
            Then?.Invoke(label);
        }

        public void SpawnArrow() => Calls.Add("arrow");

        /// <summary>
        /// Clip events find this method by name, so its spelling must match the "hide" passed to
        /// AddEventAtEnd. It switches off the animator's own object in the middle of a step.
        /// </summary>
        public void hide() => GameObject.SetActive(false);
    }

    /// <summary>
    /// The callback fills the controller before the animator receives it. The tests rely on the
    /// animator starting in the state that was added first.
    /// </summary>
    private static (Host Host, LogCapture Log, Animator Animator, Receiver Receiver) Make(Action<AnimatorController> author)
    {
        (Host host, LogCapture log) = TestHost.Create();
        GameObject obj = host.CreateObject("Hero");
        Receiver receiver = obj.AddComponent<Receiver>();
        Animator animator = obj.AddComponent<Animator>();
        var controller = new AnimatorController();
        author(controller);
        animator.Controller = controller;
        return (host, log, animator, receiver);
    }

    [Fact]
    public void A_flag_moves_between_states_and_back()
    {
        (Host host, _, Animator anim, _) = Make(c =>
        {
            c.AddState("Run", 0.8f, loop: true);
            c.AddState("Attack", 0.5f, loop: true);
            c.AddTransition("Run", "Attack").WhenFlag("isattack", true);
            c.AddTransition("Attack", "Run").WhenFlag("isattack", false);
        });
        host.StepFrames(5);
        Assert.Equal("Run", anim.CurrentStateName);

        anim.SetBool("isattack", true);
        Assert.True(anim.GetBool("isattack"));
        host.Step(Frame);
        Assert.True(anim.IsInState("Attack"));
        // One second is two loops of the 0.5 s clip, so looping alone must not leave the state
        // while the flag holds.
        host.StepFrames(60);
        Assert.True(anim.IsInState("Attack"));

        anim.SetBool("isattack", false);
        host.Step(Frame);
        Assert.Equal("Run", anim.CurrentStateName);
    }

    [Fact]
    public void A_trigger_is_used_up_by_one_transition_and_waits_until_one_can_use_it()
    {
        (Host host, _, Animator anim, _) = Make(c =>
        {
            c.AddState("Idle", 1f, loop: true);
            c.AddState("Walk", 1f, loop: true);
            c.AddState("TakeDamage", 0.3f);
            c.AddTransition("Idle", "Walk").OnTrigger("Walk");
            c.AddTransitionFromAny("TakeDamage").OnTrigger("TakeDamage");
            c.AddTransition("TakeDamage", "Walk").OnTrigger("Walk");
        });
        host.Step(Frame);
        anim.SetTrigger("TakeDamage");
        host.Step(Frame);
        Assert.Equal("TakeDamage", anim.CurrentStateName);
        // Taking the transition clears the trigger, which then reads as false.
        Assert.False(anim.GetBool("TakeDamage"));

        // Used up: the state does not restart on its own, and a second hit restarts it only when set again.
        host.StepFrames(30);
        Assert.Equal("TakeDamage", anim.CurrentStateName);
        // Thirty frames are 0.5 s, but the clip does not loop, so its time stops at its length of
        // 0.3 s.
        Assert.Equal(0.3f, anim.StateTime);

        anim.SetTrigger("Walk");
        // A reset before the next step withdraws the trigger, so that step changes nothing.
        anim.ResetTrigger("Walk");
        host.Step(Frame);
        Assert.Equal("TakeDamage", anim.CurrentStateName);
        anim.SetTrigger("Walk");
        host.Step(Frame);
        Assert.Equal("Walk", anim.CurrentStateName);
    }

    [Fact]
    public void A_trigger_set_where_no_transition_uses_it_stays_set()
    {
        (Host host, _, Animator anim, _) = Make(c =>
        {
            c.AddState("Spawn", 0.2f);
            c.AddState("Walk", 1f, loop: true);
            c.AddState("Attack", 1f);
            c.AddTransition("Spawn", "Walk").OnClipEnd();
            c.AddTransition("Walk", "Attack").OnTrigger("Attack");
        });
        anim.SetTrigger("Attack");
        // Six frames are 0.1 s, half of Spawn, which has no transition for this trigger.
        host.StepFrames(6);
        Assert.Equal("Spawn", anim.CurrentStateName);
        // Spawn ends at 0.2 s and leads to Walk, where the trigger that is still waiting moves the
        // animator on to Attack.
        host.StepFrames(30);
        Assert.Equal("Attack", anim.CurrentStateName);
    }

    /// <summary>
    /// Each case adds up to 1.5 s, for example 15 frames of 0.1 s. The single 1.5 s frame has to
    /// fire the events of several loops in one step.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 90)]
    [InlineData(0.1f, 15)]
    [InlineData(0.5f, 3)]
    [InlineData(1.5f, 1)]
    public void Each_event_fires_once_per_loop_in_clip_order_whatever_the_frame_length(float frame, int frames)
    {
        (Host host, _, _, Receiver receiver) = Make(c => c.AddState("Attack", 0.5f, loop: true)
            .AddEvent(0.4f, "Mark", "late")
            .AddEvent(0.1f, "Mark", "early")
            .AddEvent(0f, "Mark", "start"));
        // The events were added at 0.4, 0.1 and 0 s, so the expected list shows that they fire by
        // clip time and not in the order they were added.
        host.StepFrames(frames, frame);

        // 1.5 s of a 0.5 s clip: three whole loops; the fourth loop's start at exactly 1.5 s is reached too.
        Assert.Equal(["start", "early", "late", "start", "early", "late", "start", "early", "late", "start"], receiver.Calls);
    }

    [Fact]
    public void A_clip_that_plays_once_fires_its_end_event_once_and_holds()
    {
        (Host host, _, Animator anim, Receiver receiver) = Make(c => c.AddState("Pop", 0.5f).AddEventAtEnd("Mark", "end").AddEvent(0f, "Mark", "begin"));
        // Frame 29 stands at 0.483 s, just short of the end; the next one reaches 0.5 s and fires
        // the end event.
        host.StepFrames(29);
        Assert.Equal(["begin"], receiver.Calls);
        host.Step(Frame);
        Assert.Equal(["begin", "end"], receiver.Calls);
        host.StepFrames(120);
        Assert.Equal(["begin", "end"], receiver.Calls);
        Assert.Equal(1f, anim.NormalizedTime);
    }

    [Fact]
    public void A_clip_end_transition_carries_the_rest_of_the_frame_into_the_next_state()
    {
        (Host host, _, Animator anim, Receiver receiver) = Make(c =>
        {
            c.AddState("Hit", 0.3f).AddEventAtEnd("Mark", "hit-end");
            c.AddState("Walk", 1f, loop: true).AddEvent(0f, "Mark", "walk").AddEvent(0.1f, "Mark", "step");
            c.AddTransition("Hit", "Walk");
        });
        // Hit uses 0.3 s of the step and Walk gets the other 0.15 s, enough to pass its events at
        // 0 and 0.1 s. The transition has no condition and is taken at the end of the clip.
        host.Step(0.45f);
        Assert.Equal("Walk", anim.CurrentStateName);
        Assert.Equal(0.15f, anim.StateTime, 3);
        Assert.Equal(["hit-end", "walk", "step"], receiver.Calls);
    }

    [Fact]
    public void Play_starts_a_state_by_name_from_its_beginning()
    {
        (Host host, LogCapture log, Animator anim, Receiver receiver) = Make(c =>
        {
            c.AddState("Idle", 1f, loop: true);
            c.AddState("WarningAnim", 0.6f).AddEvent(0f, "Mark", "warn");
        });
        host.StepFrames(10);
        Assert.True(anim.Play("WarningAnim"));
        // Play changes the state at once, without a step, while the event at time 0 waits for the
        // next step.
        Assert.Equal("WarningAnim", anim.CurrentStateName);
        host.StepFrames(10);
        // After ten frames the 0.6 s clip is still running, so this call restarts it and "warn"
        // fires a second time.
        Assert.True(anim.Play("WarningAnim"));
        host.Step(Frame);
        Assert.Equal(["warn", "warn"], receiver.Calls);

        // An unknown name returns false, leaves the current state alone and logs a warning.
        Assert.False(anim.Play("Missing"));
        Assert.Equal("WarningAnim", anim.CurrentStateName);
        Assert.Contains(log.At(LogLevel.Warning), l => l.Text.Contains("'Missing'", StringComparison.Ordinal));
    }

    [Fact]
    public void An_animator_on_a_hidden_object_stands_still_and_starts_over_when_shown()
    {
        (Host host, _, Animator anim, Receiver receiver) = Make(c =>
        {
            c.AddState("Walk", 1f, loop: true).AddEvent(0.5f, "Mark", "step");
            c.AddState("Attack", 1f, loop: true);
            c.AddTransition("Walk", "Attack").WhenFlag("isattack");
        });
        GameObject parent = host.CreateObject("Enemy");
        // The animator hangs below a parent, so hiding the parent must stop it even though its own
        // object stays switched on.
        anim.Transform.SetParent(parent.Transform);
        host.StepFrames(20);
        parent.SetActive(false);
        host.StepFrames(60);
        Assert.Empty(receiver.Calls);

        parent.SetActive(true);
        // The event is at 0.5 s, or 30 frames. Had the 20 frames from before the hiding been kept,
        // it would have fired after 10; silence for 29 shows that the clip began again.
        host.StepFrames(29);
        Assert.Empty(receiver.Calls);
        host.Step(Frame);
        Assert.Equal(["step"], receiver.Calls);

        anim.SetBool("isattack", true);
        host.Step(Frame);
        // This time the object itself is switched off and on. With no step in between, the state
        // is back at the first one and the flag is cleared.
        anim.GameObject.SetActive(false);
        anim.GameObject.SetActive(true);
        Assert.Equal("Walk", anim.CurrentStateName);
        Assert.False(anim.GetBool("isattack"));
    }

    [Fact]
    public void Keeping_the_state_on_disable_resumes_where_it_stood()
    {
        (Host host, _, Animator anim, _) = Make(c =>
        {
            c.AddState("Walk", 1f, loop: true);
            c.AddState("Attack", 1f, loop: true);
            c.AddTransition("Walk", "Attack").WhenFlag("isattack");
        });
        anim.KeepStateOnDisable = true;
        anim.SetBool("isattack", true);
        // The first of the 12 steps takes the transition and already counts towards Attack, hence
        // the 12/60 s expected below.
        host.StepFrames(12);
        anim.GameObject.SetActive(false);
        anim.GameObject.SetActive(true);
        Assert.Equal("Attack", anim.CurrentStateName);
        Assert.Equal(12f / 60f, anim.StateTime, 3);
    }

    [Fact]
    public void A_label_hidden_by_its_clip_end_event_plays_again_each_time_it_is_shown()
    {
        (Host host, _, Animator anim, _) = Make(c => c.AddState("Show", 0.5f).AddEventAtEnd("hide"));
        host.StepFrames(29);
        Assert.True(anim.GameObject.ActiveSelf);
        host.Step(Frame);
        Assert.False(anim.GameObject.ActiveSelf);

        // Showing the object starts the clip from zero. If it stayed held at its end, the end
        // event would not fire again and the label would remain visible.
        anim.GameObject.SetActive(true);
        host.StepFrames(29);
        Assert.True(anim.GameObject.ActiveSelf);
        host.Step(Frame);
        Assert.False(anim.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_handler_that_starts_another_state_stops_the_rest_of_the_old_clips_events()
    {
        (Host host, _, Animator anim, Receiver receiver) = Make(c =>
        {
            c.AddState("A", 1f).AddEvent(0.1f, "Mark", "a1").AddEvent(0.2f, "Mark", "a2");
            c.AddState("B", 1f).AddEvent(0f, "Mark", "b0");
        });
        // Starts B from inside A's first event, while A still has an event due in the same step.
        receiver.Then = label =>
        {
            if (label == "a1")
            {
                anim.Play("B");
            }
        };
        // Half a second passes both a1 and a2, but Play drops a2. The rest of the step is not
        // spent in B either, so b0 comes only with the next step.
        host.Step(0.5f);
        Assert.Equal(["a1"], receiver.Calls);
        host.Step(Frame);
        Assert.Equal(["a1", "b0"], receiver.Calls);
    }

    [Fact]
    public void Scaled_time_drives_the_clip_unless_the_animator_asks_for_unscaled_time()
    {
        (Host host, _, Animator anim, _) = Make(c => c.AddState("Spin", 10f, loop: true));
        host.Step(Frame);
        // A time scale of zero freezes the clip at the one frame it has played.
        host.Time.TimeScale = 0f;
        host.StepFrames(30);
        Assert.Equal(Frame, anim.StateTime, 4);

        anim.UseUnscaledTime = true;
        // The scale is still zero, yet these 30 frames count, which makes 31 with the first.
        host.StepFrames(30);
        Assert.Equal(31 * Frame, anim.StateTime, 4);
    }

    [Fact]
    public void An_event_nobody_receives_and_an_unknown_parameter_are_reported()
    {
        (Host host, LogCapture log, Animator anim, _) = Make(c => c.AddState("Attack", 0.2f).AddEvent(0.1f, "Missing"));
        // Setting an unknown parameter does not create it: the call is logged and the value still
        // reads as false below.
        anim.SetBool("nothere", true);
        // Ten frames are 0.167 s, enough to pass the event at 0.1 s.
        host.StepFrames(10);
        Assert.Contains(log.At(LogLevel.Warning), l => l.Text.Contains("'Missing'", StringComparison.Ordinal));
        Assert.Contains(log.At(LogLevel.Warning), l => l.Text.Contains("'nothere'", StringComparison.Ordinal));
        Assert.False(anim.GetBool("nothere"));
    }

    [Fact]
    public void A_pose_follows_the_clip_time()
    {
        (Host host, _, Animator anim, _) = Make(c => c.AddState("Swing", 1f, loop: true).Pose =
            (obj, t) => obj.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 0, t * 90f));
        host.StepSeconds(0.5f);
        // Half a second into the clip the pose gives 0.5 × 90 = 45 degrees; one decimal of
        // precision leaves room for rounding.
        Assert.Equal(45f, anim.Transform.LocalEulerAngles.Z, 1);
    }
}
