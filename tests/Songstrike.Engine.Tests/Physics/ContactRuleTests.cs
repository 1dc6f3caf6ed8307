/*
 * Pins down when colliders report contacts and to whom. The tests place named objects with
 * PhysicsScene, step the host so that contacts are computed, then compare the strings in
 * ContactRecorder.Calls. A pair with a trigger gives enter and exit, and a solid pair gives a hit.
 * The rest covers contacts dropped by hiding, disabling or destroying, shapes that are moved,
 * turned or scaled, handlers that throw or hide their object, and direct overlap queries. Changes
 * made between steps show up in Calls only after the next step.
 */
using System.Numerics;

namespace Songstrike.Engine.Tests.Physics;

public sealed class ContactRuleTests
{
    private const float Frame = TestHost.Frame;

    /// <summary>
    /// The rows put the trigger on A alone, on B alone and on both, because one trigger is enough
    /// and both sides must still hear the contact.
    /// </summary>
    [Theory]
    [InlineData("box", true, "box", false)]
    [InlineData("sphere", true, "box", false)]
    [InlineData("box", false, "sphere", true)]
    [InlineData("sphere", true, "sphere", true)]
    public void A_pair_with_a_trigger_enters_once_and_exits_once_on_both_sides(string shapeA, bool triggerA, string shapeB, bool triggerB)
    {
        (Host host, _) = TestHost.Create();
        ContactRecorder a = PhysicsScene.Make(host, shapeA, "A", Vector3.Zero, triggerA);
        ContactRecorder b = PhysicsScene.Make(host, shapeB, "B", new Vector3(3, 0, 0), triggerB);
        host.Step(Frame);
        Assert.Empty(a.Calls);

        // The shapes are one unit wide, so 3 apart leaves a gap and 0.5 apart overlaps.
        b.Transform.Position = new Vector3(0.5f, 0, 0);
        host.StepFrames(3);
        // A small move that keeps the overlap must not count as a new enter, and neither may the
        // extra frames.
        b.Transform.Position = new Vector3(0.6f, 0.1f, 0);
        host.StepFrames(3);
        Assert.Equal(["enter:B"], a.Calls);
        Assert.Equal(["enter:A"], b.Calls);

        b.Transform.Position = new Vector3(3, 0, 0);
        host.Step(Frame);
        Assert.Equal(["enter:B", "exit:B"], a.Calls);
        Assert.Equal(["enter:A", "exit:A"], b.Calls);
    }

    [Fact]
    public void Two_solid_colliders_report_a_collision_on_each_touch_and_no_trigger_calls()
    {
        (Host host, _) = TestHost.Create();
        ContactRecorder arrow = PhysicsScene.Box(host, "Arrow", new Vector3(0, 0, -3), size: new Vector3(0.1f, 0.1f, 1f));
        ContactRecorder enemy = PhysicsScene.Sphere(host, "Enemy", Vector3.Zero);
        // The arrow reaches half a unit ahead of its centre and the enemy has radius 0.5, so they
        // first touch at z = -1, after 8 of the 12 moves. The last moves stay in contact and must
        // add no further hit.
        for (int i = 0; i < 12; i++)
        {
            arrow.Transform.Translate(new Vector3(0, 0, 0.25f));
            host.Step(Frame);
        }

        Assert.Equal(["hit:Enemy"], arrow.Calls);
        Assert.Equal(["hit:Arrow"], enemy.Calls);
        // Collision.Collider is the other object's collider, not the arrow's own.
        Assert.Same(enemy.GetComponent<Collider>(), arrow.Others[0]);

        // Moving apart writes nothing for a solid pair, but it ends the contact, so the next touch
        // is a new hit.
        arrow.Transform.Position = new Vector3(0, 0, -3);
        host.Step(Frame);
        arrow.Transform.Position = Vector3.Zero;
        host.Step(Frame);
        Assert.Equal(["hit:Enemy", "hit:Enemy"], arrow.Calls);
    }

    [Fact]
    public void Touching_faces_count_as_overlapping()
    {
        (Host host, _) = TestHost.Create();
        ContactRecorder a = PhysicsScene.Box(host, "A", Vector3.Zero, trigger: true);
        // Both boxes reach 0.5 from their centres, so B's face meets A's exactly at x = 0.5 and
        // counts. C sits at -1.01, which leaves a gap of 0.01 and no contact.
        PhysicsScene.Box(host, "B", new Vector3(1f, 0, 0));
        PhysicsScene.Box(host, "C", new Vector3(1.01f, 0, 0) * -1f);
        host.Step(Frame);
        Assert.Equal(["enter:B"], a.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Hiding_drops_the_contact_without_an_exit_and_showing_again_reports_a_new_enter(bool hideTheTrigger)
    {
        (Host host, _) = TestHost.Create();
        ContactRecorder trigger = PhysicsScene.Box(host, "Trigger", Vector3.Zero, trigger: true);
        ContactRecorder enemy = PhysicsScene.Box(host, "Enemy", new Vector3(0.2f, 0, 0));
        host.Step(Frame);
        // Hiding either side must behave the same, so the checks below look at both recorders
        // whichever object was hidden.
        GameObject hidden = (hideTheTrigger ? trigger : enemy).GameObject;

        hidden.SetActive(false);
        host.StepFrames(3);
        // Neither side hears an exit, not even the one that stayed visible.
        Assert.Equal(["enter:Enemy"], trigger.Calls);
        Assert.Equal(["enter:Trigger"], enemy.Calls);

        // Nothing has moved, but the old contact was dropped on hiding, so the overlap counts as
        // new.
        hidden.SetActive(true);
        host.Step(Frame);
        Assert.Equal(["enter:Enemy", "enter:Enemy"], trigger.Calls);
        Assert.Equal(["enter:Trigger", "enter:Trigger"], enemy.Calls);
    }

    [Fact]
    public void Hiding_and_showing_within_one_frame_still_counts_as_a_new_enter()
    {
        (Host host, _) = TestHost.Create();
        ContactRecorder trigger = PhysicsScene.Box(host, "Trigger", Vector3.Zero, trigger: true);
        PhysicsScene.Box(host, "Enemy", Vector3.Zero);
        host.Step(Frame);
        // No step runs while the object is hidden, so comparing its state from one step to the
        // next would miss the change. The contact has to be dropped by the switch itself.
        trigger.GameObject.SetActive(false);
        trigger.GameObject.SetActive(true);
        host.Step(Frame);
        Assert.Equal(["enter:Enemy", "enter:Enemy"], trigger.Calls);
    }

    [Fact]
    public void Disabling_the_collider_alone_drops_contacts_the_same_way()
    {
        (Host host, _) = TestHost.Create();
        ContactRecorder trigger = PhysicsScene.Box(host, "Trigger", Vector3.Zero, trigger: true);
        ContactRecorder enemy = PhysicsScene.Box(host, "Enemy", Vector3.Zero);
        host.Step(Frame);
        enemy.GetComponent<Collider>()!.Enabled = false;
        // The enemy is moved away while its collider is off, and still no exit is reported. It is
        // moved back before the collider is switched on again, so the next step sees a fresh
        // overlap.
        enemy.Transform.Position = new Vector3(9, 0, 0);
        host.Step(Frame);
        enemy.Transform.Position = Vector3.Zero;
        enemy.GetComponent<Collider>()!.Enabled = true;
        host.Step(Frame);
        Assert.Equal(["enter:Enemy", "enter:Enemy"], trigger.Calls);
    }

    [Fact]
    public void Destroying_an_object_drops_its_contacts_without_an_exit()
    {
        (Host host, _) = TestHost.Create();
        ContactRecorder trigger = PhysicsScene.Box(host, "Trigger", Vector3.Zero, trigger: true);
        ContactRecorder enemy = PhysicsScene.Box(host, "Enemy", Vector3.Zero);
        host.Step(Frame);
        host.Destroy(enemy.GameObject);
        host.StepFrames(2);
        Assert.Equal(["enter:Enemy"], trigger.Calls);
        // The survivor must keep no reference to the destroyed collider, and the physics world
        // must count only the one that is left.
        Assert.Empty(host.Physics.ContactsOf(trigger.GetComponent<Collider>()!));
        Assert.Equal(1, host.Physics.ColliderCount);
    }

    [Fact]
    public void The_other_collider_tells_its_object_tag_and_parent()
    {
        (Host host, _) = TestHost.Create();
        GameObject enemyRoot = host.CreateObject("EnemyRoot");
        enemyRoot.Transform.Position = new Vector3(0, 0, 10);
        // The position is local to the root, so the box starts at z = 10, too far away to touch
        // LosePos.
        ContactRecorder hitBox = PhysicsScene.Box(host, "HitBox", Vector3.Zero, parent: enemyRoot.Transform);
        hitBox.GameObject.Tag = "enemy";
        ContactRecorder lose = PhysicsScene.Box(host, "LosePos", Vector3.Zero, trigger: true);
        host.Step(Frame);
        Assert.Empty(lose.Calls);

        // Only the root moves. The child box follows to z = 0.5 and overlaps, and the collider
        // that is reported belongs to the child, not to the root.
        enemyRoot.Transform.Position = new Vector3(0, 0, 0.5f);
        host.Step(Frame);
        Collider other = Assert.Single(lose.Others);
        Assert.Equal("enemy", other.Tag);
        Assert.True(other.CompareTag("enemy"));
        Assert.Same(hitBox.GameObject, other.GameObject);
        Assert.Same(enemyRoot, other.GameObject.Parent);
        Assert.Same(enemyRoot.Transform, other.Transform.Parent);
    }

    [Fact]
    public void Two_colliders_of_one_object_never_touch_each_other_but_a_child_touches_its_parent()
    {
        (Host host, _) = TestHost.Create();
        ContactRecorder arrow = PhysicsScene.Box(host, "Arrow", Vector3.Zero, trigger: true);
        // The arrow now has a trigger box and a solid sphere in the same place, and these two must
        // ignore each other.
        arrow.GameObject.AddComponent<SphereCollider>();
        ContactRecorder child = PhysicsScene.Box(host, "Child", Vector3.Zero, parent: arrow.Transform);
        host.Step(Frame);
        // The solid child meets both of the arrow's colliders: the trigger box gives the enter and
        // the solid sphere gives the hit. The calls are sorted because their order is not part of
        // the rule.
        Assert.Equal(["enter:Child", "hit:Child"], arrow.Calls.Order());
        Assert.Equal(["enter:Arrow", "hit:Arrow"], child.Calls.Order());
    }

    private sealed class Mover : Component
    {
        protected internal override void Update() => Transform.Translate(new Vector3(1, 0, 0));
    }

    [Fact]
    public void Contacts_are_computed_after_the_frames_movement()
    {
        (Host host, _) = TestHost.Create();
        ContactRecorder trigger = PhysicsScene.Box(host, "Trigger", new Vector3(2, 0, 0), trigger: true);
        // The runner starts with a gap of 1 to the trigger. Mover shifts it by 1 in Update, so the
        // faces meet at x = 1.5 in that same step. Contacts computed before Update would miss it.
        ContactRecorder runner = PhysicsScene.Box(host, "Runner", Vector3.Zero);
        runner.GameObject.AddComponent<Mover>();
        host.Step(Frame);
        Assert.Equal(["enter:Runner"], trigger.Calls);
    }

    [Fact]
    public void Moving_a_parent_moves_the_colliders_below_it()
    {
        (Host host, _) = TestHost.Create();
        GameObject carrier = host.CreateObject("Carrier");
        ContactRecorder guide = PhysicsScene.Box(host, "Guide", new Vector3(0, 0, 1), trigger: true, parent: carrier.Transform);
        PhysicsScene.Box(host, "Enemy", new Vector3(0, 0, 20));
        host.Step(Frame);
        // The guide sits 1 ahead of its carrier, so this puts it at z = 20, right on the enemy,
        // without touching the guide's own transform.
        carrier.Transform.Position = new Vector3(0, 0, 19);
        host.Step(Frame);
        Assert.Equal(["enter:Enemy"], guide.Calls);
    }

    [Fact]
    public void A_turned_box_touches_only_what_its_turned_shape_reaches()
    {
        (Host host, _) = TestHost.Create();
        ContactRecorder bar = PhysicsScene.Box(host, "Bar", Vector3.Zero, trigger: true, size: new Vector3(4, 0.2f, 0.2f));
        // Turned by 45 degrees about y, the bar runs from about (-1.41, 1.41) to (1.41, -1.41) in
        // x and z. OnBar lies on that line, 1.7 from the centre and within the half length of 2.
        // Corner is about 1.84 away from the line, although the bar's bounding box reaches almost
        // 1.49 on both axes.
        bar.Transform.EulerAngles = new Vector3(0, 45, 0);
        // Inside the turned bar's bounding box, far from the bar itself.
        PhysicsScene.Sphere(host, "Corner", new Vector3(1.3f, 0, 1.3f), radius: 0.1f);
        PhysicsScene.Sphere(host, "OnBar", new Vector3(-1.2f, 0, 1.2f), radius: 0.1f);
        host.Step(Frame);
        Assert.Equal(["enter:OnBar"], bar.Calls);
    }

    [Fact]
    public void Colliders_grow_with_the_lossy_scale()
    {
        (Host host, _) = TestHost.Create();
        GameObject big = host.CreateObject("Big");
        big.Transform.LocalScale = new Vector3(4, 1, 1);
        // The parent's scale of 4 stretches the box to reach 2 in x, so it touches FarX at 1.9. In
        // y it still reaches only 0.5, far short of FarY.
        ContactRecorder box = PhysicsScene.Box(host, "Box", Vector3.Zero, trigger: true, parent: big.Transform);
        ContactRecorder ball = PhysicsScene.Sphere(host, "Ball", Vector3.Zero, trigger: true);
        // A sphere stays round and takes the largest scale, so its radius is 0.5 * 6 = 3 and FarY,
        // about 2.82 away, is inside. The x offset of 0.3 would leave FarY outside if the ball
        // were stretched along y alone.
        ball.Transform.LocalScale = new Vector3(1, 6, 1);
        PhysicsScene.Sphere(host, "FarX", new Vector3(1.9f, 0, 0), radius: 0.05f);
        PhysicsScene.Sphere(host, "FarY", new Vector3(0.3f, 2.8f, 0), radius: 0.05f);
        host.Step(Frame);
        Assert.Contains("enter:FarX", box.Calls);
        Assert.Contains("enter:FarY", ball.Calls);
        Assert.DoesNotContain("enter:FarY", box.Calls);
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("bad handler");
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_hear_the_contact()
    {
        (Host host, LogCapture log) = TestHost.Create();
        ContactRecorder trigger = PhysicsScene.Box(host, "Trigger", Vector3.Zero, trigger: true);
        ContactRecorder enemy = PhysicsScene.Box(host, "Enemy", Vector3.Zero);
        trigger.GameObject.AddComponent<Thrower>();
        // This recorder shares the object with Thrower and was added after it. Both it and the
        // enemy on the other side must still be told.
        ContactRecorder second = trigger.GameObject.AddComponent<ContactRecorder>();
        host.Step(Frame);
        Assert.Equal(["enter:Enemy"], second.Calls);
        Assert.Equal(["enter:Trigger"], enemy.Calls);
        Assert.Contains(log.At(LogLevel.Error), l => l.Text.Contains("bad handler", StringComparison.Ordinal));
    }

    [Fact]
    public void A_trigger_that_hides_itself_in_its_handler_hears_no_second_enter_that_frame()
    {
        (Host host, _) = TestHost.Create();
        ContactRecorder lose = PhysicsScene.Box(host, "LosePos", new Vector3(0, 0, -10), trigger: true);
        // Hides the trigger from inside its own enter notification, while a second contact found
        // in the same step is still waiting.
        lose.OnEnter = _ => lose.GameObject.SetActive(false);
        // First and Second are 0.2 wide and 0.6 apart, so they never touch each other, and both
        // overlap LosePos once it moves to the origin.
        ContactRecorder first = PhysicsScene.Box(host, "First", new Vector3(0.3f, 0, 0), size: new Vector3(0.2f));
        ContactRecorder second = PhysicsScene.Box(host, "Second", new Vector3(-0.3f, 0, 0), size: new Vector3(0.2f));
        host.Step(Frame);
        lose.Transform.Position = Vector3.Zero;
        host.Step(Frame);

        // The caught one still hears its own enter; the other enemy's contact is not delivered that frame.
        Assert.Single(lose.Calls);
        // Joining the two lists accepts either enemy as the caught one, since the delivery order
        // is not fixed here.
        Assert.Equal(["enter:LosePos"], first.Calls.Concat(second.Calls));

        // Both enemies overlap again, but OnEnter is still set and hides the trigger after the
        // first enter, so the total becomes 2, not 3.
        lose.GameObject.SetActive(true);
        host.Step(Frame);
        Assert.Equal(2, lose.Calls.Count);
    }

    [Fact]
    public void A_disabled_component_still_hears_its_objects_contacts()
    {
        (Host host, _) = TestHost.Create();
        ContactRecorder trigger = PhysicsScene.Box(host, "Trigger", Vector3.Zero, trigger: true);
        // This disables the recorder, not the collider next to it. Contacts depend on the collider
        // and the object being active, so the notification still arrives.
        trigger.Enabled = false;
        PhysicsScene.Box(host, "Enemy", Vector3.Zero);
        host.Step(Frame);
        Assert.Equal(["enter:Enemy"], trigger.Calls);
    }

    [Fact]
    public void Changing_the_shape_is_noticed_without_movement()
    {
        (Host host, _) = TestHost.Create();
        ContactRecorder trigger = PhysicsScene.Box(host, "Trigger", Vector3.Zero, trigger: true);
        PhysicsScene.Box(host, "Enemy", new Vector3(3, 0, 0));
        host.Step(Frame);
        // A width of 5 reaches x = 2.5, exactly the enemy's near face, so an enter follows though
        // no transform changed. Shifting the centre to -10 then gives the exit.
        trigger.GetComponent<BoxCollider>()!.Size = new Vector3(5, 1, 1);
        host.Step(Frame);
        trigger.GetComponent<BoxCollider>()!.Center = new Vector3(-10, 0, 0);
        host.Step(Frame);
        Assert.Equal(["enter:Enemy", "exit:Enemy"], trigger.Calls);
    }

    [Fact]
    public void Overlap_sphere_finds_what_the_sphere_touches_now()
    {
        (Host host, _) = TestHost.Create();
        PhysicsScene.Box(host, "Near", new Vector3(1, 0, 0));
        PhysicsScene.Sphere(host, "Trigger", new Vector3(0, 1.2f, 0), trigger: true);
        PhysicsScene.Box(host, "Far", new Vector3(5, 0, 0));
        ContactRecorder moved = PhysicsScene.Box(host, "Moved", new Vector3(-40, 0, 0));
        host.Step(Frame);
        // Moved after the last step on purpose: the query has to use current positions, not those
        // from the last contact pass.
        moved.Transform.Position = new Vector3(-1, 0, 0);

        // Near starts at x = 0.5 and the trigger's lowest point is at y = 0.7, so both are within
        // radius 1, while Far starts at 4.5. Names are sorted because the query's order is not
        // being tested.
        string[] all = [.. host.Physics.OverlapSphere(Vector3.Zero, 1f).Select(c => c.Name).Order()];
        string[] solid = [.. host.Physics.OverlapSphere(Vector3.Zero, 1f, includeTriggers: false).Select(c => c.Name).Order()];
        Assert.Equal(["Moved", "Near", "Trigger"], all);
        Assert.Equal(["Moved", "Near"], solid);
    }
}
