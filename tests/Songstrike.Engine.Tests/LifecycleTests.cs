/*
 * Tests the order and timing of component hooks and routines. The tests build a host, attach small
 * private components that append to a list, drive the host with Step, StepFrames or StepSeconds,
 * and compare the whole list, so a missing, extra or misplaced call fails. Awake and OnEnable are
 * expected inside AddComponent, while Start and Update wait for a step. The later tests use
 * Waiter, whose routine marks how far it has got between waits.
 */
using System.Collections;

namespace Songstrike.Engine.Tests;

public sealed class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = [];

        protected internal override void Awake() => Calls.Add("awake");

        protected internal override void OnEnable() => Calls.Add("enable");

        protected internal override void Start() => Calls.Add("start");

        protected internal override void Update() => Calls.Add("update");

        protected internal override void OnDisable() => Calls.Add("disable");

        protected internal override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void Hooks_run_in_the_documented_order()
    {
        (Host host, _) = TestHost.Create();
        // Without a step the list already holds awake and enable, so AddComponent has to run both
        // before it returns to its caller.
        var rec = host.CreateObject("a").AddComponent<Recorder>();
        Assert.Equal(["awake", "enable"], rec.Calls);

        host.Step(TestHost.Frame);
        Assert.Equal(["awake", "enable", "start", "update"], rec.Calls);

        // No step follows, so Destroy itself must run OnDisable and then OnDestroy. The reference
        // stays usable afterwards for reading Calls, although IsAlive turns false.
        host.Destroy(rec.GameObject);
        Assert.Equal(["awake", "enable", "start", "update", "disable", "destroy"], rec.Calls);
        Assert.False(rec.IsAlive());
    }

    [Fact]
    public void Enable_and_disable_fire_only_on_a_real_change_and_a_hidden_parent_hides_children()
    {
        (Host host, _) = TestHost.Create();
        GameObject parent = host.CreateObject("parent");
        GameObject child = host.CreateObject("child", parent.Transform);
        var rec = child.AddComponent<Recorder>();

        // The child is already active, so this call must add no second "enable". Hiding the parent
        // then gives the one "disable", although the child's own flag stays true.
        child.SetActive(true);
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        // The child is already hidden through its parent, so clearing its own flag adds no call.
        // Showing the parent adds none either, because the child's flag now keeps it hidden. Only
        // the last SetActive makes it visible and gives the second "enable".
        child.SetActive(false);
        parent.SetActive(true);
        Assert.False(child.ActiveInHierarchy);
        child.SetActive(true);

        Assert.Equal(["awake", "enable", "disable", "enable"], rec.Calls);
    }

    [Fact]
    public void A_component_added_to_a_hidden_object_wakes_when_first_shown()
    {
        (Host host, _) = TestHost.Create();
        GameObject obj = host.CreateObject("hidden");
        obj.SetActive(false);
        var rec = obj.AddComponent<Recorder>();
        // A whole step passes while the object is hidden, which shows that even Awake is held
        // back, not just Start and Update.
        host.Step(TestHost.Frame);
        Assert.Empty(rec.Calls);

        obj.SetActive(true);
        host.Step(TestHost.Frame);
        Assert.Equal(["awake", "enable", "start", "update"], rec.Calls);
    }

    private sealed class Spawner : Component
    {
        public Recorder? Spawned { get; private set; }

        /// <summary>
        /// The ??= makes this spawn one object in the first Update and leave it alone later, so the
        /// second step can be checked against the same recorder.
        /// </summary>
        protected internal override void Update() => Spawned ??= Host.CreateObject("late").AddComponent<Recorder>();
    }

    [Fact]
    public void Components_created_during_a_frame_join_from_the_next_step()
    {
        (Host host, _) = TestHost.Create();
        var spawner = host.CreateObject("spawner").AddComponent<Spawner>();
        host.Step(TestHost.Frame);
        // The recorder was added in the middle of Update, so it has woken and been enabled, but
        // the running frame must not start or update it. Start and Update both come in the
        // following step.
        Assert.Equal(["awake", "enable"], spawner.Spawned!.Calls);
        host.Step(TestHost.Frame);
        Assert.Equal(["awake", "enable", "start", "update"], spawner.Spawned.Calls);
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on()
    {
        (Host host, LogCapture log) = TestHost.Create();
        host.CreateObject("bad").AddComponent<Thrower>();
        var rec = host.CreateObject("good").AddComponent<Recorder>();
        host.Step(TestHost.Frame);
        Assert.Contains("update", rec.Calls);
        Assert.Contains(log.At(LogLevel.Error), l => l.Text.Contains("boom", StringComparison.Ordinal));
        // Thrower was updated once in the single step, so the count is 1. The recorder's "update"
        // shows that the exception did not end the frame.
        Assert.Equal(1, host.ExceptionCount);
    }

    private sealed class Waiter : Component
    {
        public List<string> Marks { get; } = [];

        /// <summary>
        /// Passes through three kinds of wait in turn: one frame, one second of scaled time, and
        /// one second of real time. The mark after a yield shows that the wait ended.
        /// </summary>
        public IEnumerator Body()
        {
            Marks.Add("begin");
            yield return null;
            Marks.Add("frame");
            yield return new WaitForSeconds(1f);
            Marks.Add("scaled");
            yield return new WaitForSecondsRealtime(1f);
            Marks.Add("real");
        }
    }

    [Fact]
    public void Routines_run_at_once_to_their_first_wait_then_resume_on_the_clock()
    {
        (Host host, _) = TestHost.Create();
        var w = host.CreateObject("w").AddComponent<Waiter>();
        RoutineHandle handle = w.StartRoutine(w.Body());
        Assert.Equal(["begin"], w.Marks);

        host.Step(TestHost.Frame);
        Assert.Equal(["begin", "frame"], w.Marks);

        // With the time scale at 0 the scaled wait must not advance, however long the host runs.
        // The five seconds here would otherwise be enough to end it.
        host.Time.TimeScale = 0f;
        host.StepSeconds(5f);
        Assert.Equal(["begin", "frame"], w.Marks);

        host.Time.TimeScale = 1f;
        // Sixty frames make up the one-second wait. After 59 of them nothing may be marked, and
        // the next one adds "scaled".
        host.StepFrames(59);
        Assert.Equal(["begin", "frame"], w.Marks);
        host.Step(TestHost.Frame);
        Assert.Equal(["begin", "frame", "scaled"], w.Marks);

        // The scale is 0 again, yet the real-time wait must finish within 60 frames. The body then
        // has no more yields, so the handle stops running.
        host.Time.TimeScale = 0f;
        host.StepFrames(60);
        Assert.Equal(["begin", "frame", "scaled", "real"], w.Marks);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void Routines_end_when_their_object_is_hidden_and_stopping_an_idle_handle_does_nothing()
    {
        (Host host, _) = TestHost.Create();
        var w = host.CreateObject("w").AddComponent<Waiter>();
        RoutineHandle handle = w.StartRoutine(w.Body());
        w.GameObject.SetActive(false);
        w.GameObject.SetActive(true);
        // An uninterrupted body would need about 1 + 60 + 60 frames, so 200 leave ample time. Only
        // "begin" remains because hiding ended the routine, and showing the object does not resume
        // it.
        host.StepFrames(200);
        Assert.Equal(["begin"], w.Marks);
        Assert.False(handle.IsRunning);
        // The routine has already ended, so this handle is idle. Both this call and the one with
        // null must return without throwing.
        w.StopRoutine(handle);
        w.StopRoutine(null);
    }
}
