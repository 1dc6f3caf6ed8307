/*
 * Exercises game objects and their components through a real host: parenting and path lookup,
 * messages sent by name, destruction, templates, deferred children and searches. A test takes a
 * fresh host from TestHost.Create, builds a small tree, acts on it and reads back the state. The
 * nested component classes are probes that record which callbacks ran, in what order, or what they
 * saw at the time. Changes made from a test body are visible on the next line, whereas a destroy
 * asked for inside Update has to be followed through host.Step, because it lands at the end of
 * that frame.
 */
using System.Numerics;

namespace Songstrike.Engine.Tests;

public sealed class GameObjectTests
{
    /// <summary>
    /// Carries no behaviour, so a test can check lookup and liveness by itself; Value tells
    /// instances apart where several sit on one object.
    /// </summary>
    private sealed class Marker : Component
    {
        public int Value { get; set; }
    }

    [Fact]
    public void Objects_have_a_name_and_a_tag_that_defaults_to_untagged()
    {
        (Host host, _) = TestHost.Create();
        GameObject obj = host.CreateObject("Enemy");
        Assert.Equal("Enemy", obj.Name);
        Assert.True(obj.CompareTag("Untagged"));
        // The tag changes before the component exists, and the component still reports it below,
        // because Tag and Name on a component answer for its object.
        obj.Tag = "Arrow";
        Marker m = obj.AddComponent<Marker>();
        Assert.True(m.CompareTag("Arrow"));
        // Tag comparison is case-sensitive, so "arrow" does not match "Arrow".
        Assert.False(obj.CompareTag("arrow"));
        Assert.Equal("Arrow", m.Tag);
        Assert.Equal("Enemy", m.Name);
    }

    [Fact]
    public void Children_are_reached_by_index_in_the_order_they_were_added()
    {
        (Host host, _) = TestHost.Create();
        GameObject parent = host.CreateObject("parent");
        GameObject a = host.CreateObject("a", parent.Transform);
        GameObject b = host.CreateObject("b", parent.Transform);
        GameObject c = host.CreateObject("c");
        // c starts as a root and is reparented afterwards. It must land behind a and b, as if it
        // had been created under the parent.
        c.Transform.SetParent(parent.Transform);

        Assert.Equal(3, parent.ChildCount);
        Assert.Equal([a, b, c], Enumerable.Range(0, 3).Select(parent.GetChild));
        Assert.Same(parent, b.Parent);
        Assert.Null(parent.Parent);
        // With three children the valid indices are 0 to 2, so 3 is the first one refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => parent.GetChild(3));

        // No frame is running, so the child list has already closed up on the next line: c moves
        // from index 2 to 1.
        host.Destroy(b);
        Assert.Equal([a, c], Enumerable.Range(0, parent.ChildCount).Select(parent.GetChild));
    }

    [Fact]
    public void Find_walks_down_by_direct_child_names()
    {
        (Host host, _) = TestHost.Create();
        GameObject ui = host.CreateObject("UI");
        GameObject panel = host.CreateObject("Panel", ui.Transform);
        GameObject button = host.CreateObject("Button", panel.Transform);
        // Hiding the panel shows that Find ignores the active state; both lookups through it must
        // still succeed.
        panel.SetActive(false);

        Assert.Same(panel, ui.Find("Panel"));
        Assert.Same(button, ui.Find("Panel/Button"));
        // Button is a grandchild of UI. A bare name is matched against direct children, so it
        // takes the path "Panel/Button" to reach it.
        Assert.Null(ui.Find("Button"));
        Assert.Null(ui.Find("Panel/Missing"));
        Assert.Null(ui.Find("Missing/Button"));
    }

    /// <summary>
    /// Offers one method per case of message lookup: an overloaded name, a float parameter, a
    /// virtual method, a private one and one that throws. Calls holds the formatted argument, so a
    /// test sees both which overload ran and the value it received after conversion.
    /// </summary>
    private class Receiver : Component
    {
        public List<string> Calls { get; } = [];

        public void Hit() => Calls.Add("Hit()");

        public void Hit(int power) => Calls.Add($"Hit({power})");

        public void Heal(float amount) => Calls.Add($"Heal({amount})");

        public virtual void Reset() => Calls.Add("base Reset");

        /// <summary>
        /// Private to this base class, while the instance under test is a DerivedReceiver, so the
        /// lookup has to cover private methods of base types too.
        /// </summary>
        private void Secret() => Calls.Add("Secret");

        public void Boom() => throw new InvalidOperationException("boom");
    }

    private sealed class DerivedReceiver : Receiver
    {
        public override void Reset() => Calls.Add("derived Reset");
    }

    /// <summary>
    /// Shares the names Hit and Boom with Receiver but takes a string in Hit, so one message needs
    /// a different conversion on each component.
    /// </summary>
    private sealed class Other : Component
    {
        public List<string> Calls { get; } = [];

        public void Hit(string how) => Calls.Add($"Other.Hit({how})");

        public void Boom() => Calls.Add("Other.Boom");
    }

    /// <summary>
    /// Puts both receivers on one object. The first is created as DerivedReceiver but handed out as
    /// Receiver, which lets the Reset case prove that the override runs. A destructuring caller can
    /// discard the parts it does not need.
    /// </summary>
    private static (Host Host, LogCapture Log, Receiver Receiver, Other Other) Receivers()
    {
        (Host host, LogCapture log) = TestHost.Create();
        GameObject obj = host.CreateObject("target");
        return (host, log, obj.AddComponent<DerivedReceiver>(), obj.AddComponent<Other>());
    }

    [Fact]
    public void A_message_runs_every_operation_of_that_name_on_every_component()
    {
        (_, _, Receiver receiver, Other other) = Receivers();
        // The result counts operations run. The int 5 goes to Hit(int) unchanged and is converted
        // to "5" for Other.Hit(string), which gives 2.
        Assert.Equal(2, receiver.GameObject.SendMessage("Hit", 5));
        Assert.Equal(["Hit(5)"], receiver.Calls);
        Assert.Equal(["Other.Hit(5)"], other.Calls);
    }

    [Fact]
    public void A_message_without_an_argument_takes_the_form_without_a_parameter()
    {
        (_, _, Receiver receiver, Other other) = Receivers();
        // Receiver has both Hit() and Hit(int), and the missing argument selects the first, so its
        // call is logged without a number.
        Assert.Equal(2, receiver.GameObject.SendMessage("Hit"));
        Assert.Equal(["Hit()"], receiver.Calls);
        Assert.Equal(["Other.Hit()"], other.Calls); // Its only form takes a parameter: it gets null.
    }

    /// <summary>
    /// Other has none of these names, so the count stays 1. The int 3 is widened to a float; null
    /// for a float parameter becomes 0, giving "Heal(0)". Reset exists on the base and the derived
    /// class but must run once, as the override.
    /// </summary>
    [Theory]
    [InlineData("Heal", 3, "Heal(3)")]
    [InlineData("Heal", null, "Heal(0)")]
    [InlineData("Reset", null, "derived Reset")]
    [InlineData("Secret", null, "Secret")]
    public void Messages_reach_private_operations_convert_numbers_and_run_an_override_once(string operation, object? argument, string expected)
    {
        (_, _, Receiver receiver, _) = Receivers();
        Assert.Equal(1, receiver.GameObject.SendMessage(operation, argument));
        Assert.Equal([expected], receiver.Calls);
    }

    [Fact]
    public void A_throwing_operation_is_logged_and_the_others_still_run()
    {
        (Host host, LogCapture log, Receiver receiver, Other other) = Receivers();
        // An operation that throws still counts as run: Receiver.Boom and Other.Boom make 2,
        // although the first one failed.
        Assert.Equal(2, receiver.GameObject.SendMessage("Boom"));
        Assert.Equal(["Other.Boom"], other.Calls);
        Assert.Contains(log.At(LogLevel.Error), l => l.Text.Contains("boom", StringComparison.Ordinal));
        Assert.Equal(1, host.ExceptionCount);
    }

    [Fact]
    public void An_argument_that_does_not_fit_is_logged_and_that_operation_skipped()
    {
        (_, LogCapture log, Receiver receiver, _) = Receivers();
        // Unlike a throwing operation, one whose argument cannot be converted was not entered and
        // is not counted, hence 0. Single in the logged text is the runtime's name for float.
        Assert.Equal(0, receiver.GameObject.SendMessage("Heal", "lots"));
        Assert.Empty(receiver.Calls);
        Assert.Contains(log.At(LogLevel.Error), l => l.Text.Contains("does not fit Single", StringComparison.Ordinal));
    }

    [Fact]
    public void No_operation_of_that_name_runs_nothing_and_a_destroyed_component_hears_nothing()
    {
        (Host host, _, Receiver receiver, Other other) = Receivers();
        Assert.Equal(0, receiver.GameObject.SendMessage("Missing"));
        // Destroyed between messages and without a step, so the next Hit finds the receiver alone
        // and returns 1 instead of 2.
        host.Destroy(other);
        Assert.Equal(1, receiver.GameObject.SendMessage("Hit", 1));
        Assert.Empty(other.Calls);
    }

    /// <summary>
    /// Keeps the teardown callbacks in one list, so their order can be asserted and not just their
    /// number.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = [];

        protected internal override void OnDisable() => Calls.Add("disable");

        protected internal override void OnDestroy() => Calls.Add("destroy");
    }

    /// <summary>
    /// Asks for the destruction of Target from within a frame, then checks at once whether it is
    /// still alive. Target is an EngineObject so that the same probe can destroy a component or a
    /// whole object.
    /// </summary>
    private sealed class DestroyOnUpdate : Component
    {
        public EngineObject? Target { get; set; }

        public bool StillAliveInFrame { get; private set; }

        protected internal override void Update()
        {
            Destroy(Target);
            StillAliveInFrame = Target.IsAlive();
        }
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object_and_takes_effect_at_the_end_of_the_frame()
    {
        (Host host, _) = TestHost.Create();
        GameObject obj = host.CreateObject("obj");
        Recorder doomed = obj.AddComponent<Recorder>();
        Marker kept = obj.AddComponent<Marker>();
        DestroyOnUpdate killer = host.CreateObject("killer").AddComponent<DestroyOnUpdate>();
        killer.Target = doomed;
        // One step covers both halves: Update asks for the destroy while the frame runs, and the
        // end of that frame carries it out.
        host.Step(TestHost.Frame);

        Assert.True(killer.StillAliveInFrame);
        Assert.False(doomed.IsAlive());
        // Disable comes before destroy, so a component can rely on OnDisable having run by the
        // time OnDestroy is called.
        Assert.Equal(["disable", "destroy"], doomed.Calls);
        Assert.True(obj.IsAlive());
        Assert.True(kept.IsAlive());
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.Same(kept, obj.GetComponent<Marker>());
    }

    [Fact]
    public void A_walk_of_the_components_keeps_what_it_started_with_when_one_is_destroyed_or_added_meanwhile()
    {
        (Host host, _) = TestHost.Create();
        GameObject obj = host.CreateObject("obj");
        Marker a = obj.AddComponent(new Marker { Value = 1 });
        Marker b = obj.AddComponent(new Marker { Value = 2 });
        Marker c = obj.AddComponent(new Marker { Value = 3 });

        // A component destroyed at once in the middle of a walk (a hit handler destroying a neighbour) leaves the
        // walk's view whole, the destroyed one flagged; a component added then shows only in a later view.
        ComponentView walk = obj.Components;
        var seen = new List<int>();
        foreach (Component component in walk)
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            // Marker 1 is recorded before it changes the list. Marker 2 is then skipped as
            // destroyed, marker 3 is recorded, and marker 4 is not in this view, which leaves [1,
            // 3].
            seen.Add(((Marker)component).Value);
            if (component == a)
            {
                // DestroyImmediate is needed here: the component must be flagged before the loop
                // reaches it.
                host.DestroyImmediate(b);
                obj.AddComponent(new Marker { Value = 4 });
            }
        }

        Assert.Equal([1, 3], seen);
        Assert.Equal([a, b, c], walk.ToArray());
        // A view taken now drops the destroyed marker and includes the added one. It holds three
        // entries, so index 3 is out of range again.
        Assert.Equal([1, 3, 4], obj.Components.Select(static m => ((Marker)m).Value));
        Assert.Equal(3, obj.GetComponents<Marker>().Count());
        Assert.Throws<ArgumentOutOfRangeException>(() => obj.Components[3]);
    }

    [Fact]
    public void Destroying_an_object_destroys_its_children_and_their_components()
    {
        (Host host, _) = TestHost.Create();
        GameObject parent = host.CreateObject("parent");
        GameObject child = host.CreateObject("child", parent.Transform);
        Recorder onChild = child.AddComponent<Recorder>();
        GameObject hiddenChild = host.CreateObject("hidden", parent.Transform);
        // The object is hidden before its Recorder is added, so the component does not awake.
        // Swapping these two lines would wake it and give it callbacks to record.
        hiddenChild.SetActive(false);
        Recorder neverShown = hiddenChild.AddComponent<Recorder>();
        DestroyOnUpdate killer = host.CreateObject("killer").AddComponent<DestroyOnUpdate>();
        // Only the parent is named as target; the children and their components have to go with
        // it.
        killer.Target = parent;
        host.Step(TestHost.Frame);

        Assert.False(parent.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(onChild.IsAlive());
        Assert.False(neverShown.IsAlive());
        Assert.Equal(["disable", "destroy"], onChild.Calls);
        Assert.Empty(neverShown.Calls); // Never awoken, so it has nothing to tear down.
        Assert.DoesNotContain(parent, host.Scenes.Active.RootObjects);
    }

    private sealed class Wiring : Component
    {
        /// <summary>
        /// Starts at -1 so that "Awake has not run" can be told from "Awake ran and saw no
        /// children", which is 0.
        /// </summary>
        public int ChildrenSeenOnAwake { get; private set; } = -1;

        protected internal override void Awake() => ChildrenSeenOnAwake = GameObject.ChildCount;
    }

    /// <summary>
    /// Makes a template whose builder notes each root in the caller's list. Two of its steps are
    /// deliberately unfavourable: it sets a tag that the template's own tag "7" must replace, and
    /// it adds Wiring before the Body child, so an Awake that ran during the build would count 0
    /// children.
    /// </summary>
    private static Template EnemyTemplate(List<GameObject> built) => new("Enemy", root =>
    {
        built.Add(root);
        root.Tag = "overwritten by the builder";
        root.AddComponent<Wiring>();
        GameObject body = root.Host.CreateObject("Body", root.Transform);
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
    }, tag: "7");

    [Fact]
    public void A_template_is_built_afresh_at_a_world_place_under_a_parent_with_its_tag()
    {
        (Host host, _) = TestHost.Create();
        var built = new List<GameObject>();
        Template template = EnemyTemplate(built);
        GameObject track = host.CreateObject("track");
        // The parent is moved and turned so that local and world coordinates differ; a position
        // wrongly taken as local would not end up at (1, 2, 3).
        track.Transform.Position = new Vector3(10, 0, 0);
        track.Transform.EulerAngles = new Vector3(0, 90, 0);
        Quaternion facing = Rotations.FromEuler(new Vector3(0, 180, 0));

        GameObject a = host.Instantiate(template, new Vector3(1, 2, 3), facing, track.Transform);
        GameObject b = host.Instantiate(template, Vector3.Zero, Quaternion.Identity, track.Transform);

        // The builder ran once per Instantiate and was given the very object that the call
        // returned.
        Assert.Equal([a, b], built);
        Assert.Equal("Enemy(Clone)", a.Name);
        Assert.True(a.CompareTag("7"));
        Assert.Same(track, a.Parent);
        AssertNear(new Vector3(1, 2, 3), a.Transform.Position);
        // A quaternion and its negative describe the same rotation, so a dot product near 1 or
        // near -1 both count as equal.
        Assert.True(Quaternion.Dot(facing, a.Transform.Rotation) is > 0.9999f or < -0.9999f);
        Assert.NotSame(a.GetChild(0), b.GetChild(0));
        // Seeing 1 child proves that Awake waited until the builder had finished, since Body was
        // created after Wiring was added.
        Assert.Equal(1, a.GetComponent<Wiring>()!.ChildrenSeenOnAwake);
        Assert.True(a.ActiveInHierarchy);
    }

    [Fact]
    public void A_template_that_starts_hidden_wakes_its_components_when_shown()
    {
        (Host host, _) = TestHost.Create();
        var pooled = new Template("Arrow", root => root.AddComponent<Wiring>(), tag: "Arrow", startsActive: false);
        GameObject arrow = host.Instantiate(pooled, new Vector3(0, 0, 5), Quaternion.Identity);
        Wiring w = arrow.GetComponent<Wiring>()!;

        Assert.False(arrow.ActiveSelf);
        // Still -1: instantiating a template that starts hidden builds its components without
        // waking them, and FindFirst does not return them either.
        Assert.Equal(-1, w.ChildrenSeenOnAwake);
        Assert.Null(host.FindFirst<Wiring>());

        arrow.SetActive(true);
        Assert.Equal(0, w.ChildrenSeenOnAwake);
        Assert.Same(w, host.FindFirst<Wiring>());
    }

    [Fact]
    public void Deferred_children_are_built_once_on_first_show_and_wake_with_it()
    {
        (Host host, _) = TestHost.Create();
        GameObject outer = host.CreateObject("outer");
        outer.SetActive(false);
        GameObject crown = host.CreateObject("crown", outer.Transform);
        crown.SetActive(false);
        int builds = 0;
        // Both crown and its parent are hidden here, so the builder is stored and not run. The
        // counter shows when it runs and that it does not run again.
        crown.DeferChildren(c =>
        {
            builds++;
            host.CreateObject("gem", c.Transform).AddComponent<Wiring>();
        });

        // Shown itself but under a hidden parent: not yet in the hierarchy, so nothing is built.
        crown.SetActive(true);
        Assert.Equal(0, builds);
        Assert.Equal(0, crown.ChildCount);

        outer.SetActive(true);
        Assert.Equal(1, builds);
        GameObject gem = crown.Find("gem")!;
        Assert.True(gem.ActiveInHierarchy);
        // FindFirst skips hidden components, so finding the gem's Wiring shows that it came up
        // together with the crown.
        Assert.Same(gem.GetComponent<Wiring>(), host.FindFirst<Wiring>());

        // Hiding and showing again must reuse the built gem; a second build would leave two
        // children.
        crown.SetActive(false);
        crown.SetActive(true);
        Assert.Equal(1, builds);
        Assert.Equal(1, crown.ChildCount);

        // On an object already shown the build runs at once.
        crown.DeferChildren(c => host.CreateObject("second", c.Transform));
        Assert.NotNull(crown.Find("second"));
    }

    [Fact]
    public void A_deferred_build_that_throws_is_logged_and_the_object_still_shows_with_its_components_awake()
    {
        (Host host, LogCapture log) = TestHost.Create();
        GameObject obj = host.CreateObject("obj");
        obj.SetActive(false);
        Marker own = obj.AddComponent<Marker>();
        obj.DeferChildren(o =>
        {
            // Created before the throw, to show that what a failed build has already made is kept
            // and shown.
            host.CreateObject("made", o.Transform);
            throw new InvalidOperationException("half built");
        });

        obj.SetActive(true);

        // The exception does not escape from SetActive: it becomes a single error in the log, and
        // the object's own component is active afterwards.
        Assert.Single(log.At(LogLevel.Error));
        Assert.True(own.IsActiveAndEnabled);
        Assert.True(obj.Find("made")!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_child_made_under_a_parent_stands_at_its_origin_and_follows_its_shown_state(bool parentShown)
    {
        (Host host, _) = TestHost.Create();
        GameObject parent = host.CreateObject("parent");
        parent.Transform.Position = new Vector3(4, 5, 6);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        // Applied before the leaf is made, so the leaf is born under a parent that is already in
        // the state being tested.
        parent.SetActive(parentShown);

        GameObject leaf = host.CreateObject("leaf", parent.Transform);

        Assert.Same(parent, leaf.Parent);
        Assert.Equal(0, leaf.ChildCount);
        Assert.Empty(leaf.Transform.Children);
        Assert.Throws<ArgumentOutOfRangeException>(() => leaf.GetChild(0));
        Assert.DoesNotContain(leaf, host.Scenes.Active.RootObjects);
        Assert.Equal(Vector3.Zero, leaf.Transform.LocalPosition);
        // A local position of zero puts the leaf exactly on the parent, whatever the parent's
        // rotation.
        AssertNear(new Vector3(4, 5, 6), leaf.Transform.Position);
        // ActiveSelf is the leaf's own switch and stays on under a hidden parent;
        // ActiveInHierarchy also depends on the parent.
        Assert.True(leaf.ActiveSelf);
        Assert.Equal(parentShown, leaf.ActiveInHierarchy);
        Marker m = leaf.AddComponent<Marker>();
        parent.SetActive(true);
        Assert.True(m.IsActiveAndEnabled);
    }

    [Fact]
    public void Find_first_skips_hidden_objects_and_disabled_components()
    {
        (Host host, _) = TestHost.Create();
        GameObject hiddenParent = host.CreateObject("hidden parent");
        Marker underHidden = host.CreateObject("child", hiddenParent.Transform).AddComponent<Marker>();
        // Hidden after the child got its component, so the marker is out of reach through its
        // ancestor and not through a switch of its own.
        hiddenParent.SetActive(false);
        Marker disabled = host.CreateObject("disabled").AddComponent<Marker>();
        disabled.Enabled = false;
        Assert.Null(host.FindFirst<Marker>());

        Marker active = host.CreateObject("active").AddComponent<Marker>();
        Assert.Same(active, host.FindFirst<Marker>());
        Assert.Same(active, active.FindFirst<Marker>());
        Assert.Equal([active], host.FindAll<Marker>());
        // Counts the marker under the hidden parent, the disabled one and the active one:
        // includeHidden covers disabled components as well as hidden objects.
        Assert.Equal(3, host.FindAll<Marker>(includeHidden: true).Count());
        Assert.Contains(underHidden, host.FindAll<Marker>(includeHidden: true));
    }

    /// <summary>
    /// Compares by distance, with a tolerance of 1e-4, because positions that pass through a
    /// rotated parent pick up float rounding.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
