/*
 * Checks the singleton bases and GlobalData, which keeps objects alive across scene loads.
 * GameTestHost.Create makes a new world current, and the static accessors then answer for that
 * world, so each test creates one before it touches an instance. The bases differ in how an
 * instance comes about: Service is created on first access, Registered exists only once its
 * component has been added to an object, and Plain is an ordinary object without a scene.
 */
using Solvane.Utils;
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Utils;

public sealed class SingletonTests
{
    /// <summary>Runs <paramref name="work"/> in a flow of its own, as a test beside this one runs: nothing of this flow goes with it.</summary>
    private static Task<T> Sibling<T>(Func<T> work)
    {
        // Task.Run normally hands the caller's execution context, with its flow-local values, to
        // the new task; suppressing that makes the work start without the caller's world. The
        // suppression must be undone on the thread that began it, so the task is returned and not
        // awaited inside the block.
        using (ExecutionContext.SuppressFlow())
        {
            return Task.Run(work);
        }
    }

    private sealed class Service : SingletonMono<Service>
    {
    }

    private sealed class Registered : MonoBehaviourSingleton<Registered>
    {
    }

    private sealed class Plain : Singleton<Plain>
    {
    }

    [Fact]
    public void Instance_creates_one_object_named_after_the_type_and_recreates_it_after_destruction()
    {
        (Host host, _) = GameTestHost.Create();
        Service first = Service.Instance;
        Assert.Same(first, Service.Instance);
        // The name is the type name wrapped as "[@...]", and the single root object below shows
        // that the second access created nothing.
        Assert.Equal("[@Service]", first.GameObject.Name);
        Assert.Single(host.Scenes.Active.RootObjects);

        host.DestroyImmediate(first.GameObject);
        // Has to be asked before Instance is read again, because that read creates a new object
        // and would make the answer true.
        Assert.False(Service.IsInstanceValid());
        Service second = Service.Instance;
        Assert.NotSame(first, second);
        Assert.True(Service.IsInstanceValid());
    }

    [Fact]
    public void Instance_prefers_a_placed_component_and_lower_case_accessor_answers_nothing_outside_play_mode()
    {
        (Host host, _) = GameTestHost.Create();
        Service placed = host.CreateObject("placed").AddComponent<Service>();
        Assert.Same(placed, Service.Instance);

        (Host editor, _) = GameTestHost.Create(isPlaying: false);
        // The editor world was created last, so it is the one asked. Outside play mode the answer
        // is null and no object appears.
        Assert.Null(Service.instance);
        Assert.Empty(editor.Scenes.Active.RootObjects);
    }

    [Fact]
    public void A_second_registering_component_destroys_its_own_object()
    {
        (Host host, _) = GameTestHost.Create();
        Registered first = host.CreateObject("a").AddComponent<Registered>();
        Registered second = host.CreateObject("b").AddComponent<Registered>();
        // The second component finds the first one registered and removes its own object while it
        // is being added; no frame has to pass.
        Assert.False(second.IsAlive());
        Assert.Same(first, Registered.Instance);

        host.DestroyImmediate(first.GameObject);
        // Unlike Service, this kind is not recreated on access, so the answer stays null until a
        // component is added again.
        Assert.Null(Registered.Instance);
    }

    [Fact]
    public void The_reset_handler_renames_the_object()
    {
        (Host host, _) = GameTestHost.Create();
        GameObject obj = host.CreateObject("whatever");
        obj.AddComponent<Service>();
        // Service has an empty body, so the handler comes from its base. It sets the bare type
        // name, without the "[@...]" of an object created on demand.
        obj.SendMessage("Reset");
        Assert.Equal("Service", obj.Name);
    }

    [Fact]
    public async Task Each_world_has_its_own_instances_when_worlds_run_side_by_side()
    {
        (Host host, _) = GameTestHost.Create();
        // The instances of this world are made first, so a sibling sharing their storage would
        // pick them up and fail the checks below.
        Service mine = Service.Instance;
        Plain plain = Plain.Instance;
        host.CreateObject("registered").AddComponent<Registered>();

        (Service theirs, Plain theirPlain, Registered? theirRegistered) = await Sibling(() =>
        {
            GameTestHost.Create();
            return (Service.Instance, Plain.Instance, Registered.Instance);
        });

        Assert.NotSame(mine, theirs);
        Assert.NotSame(plain, theirPlain);
        // Registered is never made on demand, so null shows that the component registered in the
        // other world is not visible here.
        Assert.Null(theirRegistered);
        Assert.Same(mine, Service.Instance);
        Assert.Same(plain, Plain.Instance);
        Assert.NotNull(Registered.Instance);
        Assert.True(mine.IsAlive());
    }

    [Fact]
    public void Plain_singleton_is_made_once() => Assert.Same(Plain.Instance, Plain.instance);

    [Fact]
    public void Global_data_keeps_one_object_per_name_across_scene_loads()
    {
        (Host host, _) = GameTestHost.Create();
        // The scene sets nothing up; loading it serves to end the objects that are not kept.
        host.Scenes.Register(1, "menu", _ => { });
        GameObject first = host.CreateObject("[@Keeper]");
        first.AddComponent<GlobalData>();
        host.Scenes.LoadScene(1);
        Assert.True(first.IsAlive());

        GameObject second = host.CreateObject("[@Keeper]");
        second.AddComponent<GlobalData>();
        Assert.False(second.IsAlive());
        Assert.Same(first, GlobalData.cache["[@Keeper]"]);

        // A name whose object is gone (a new world) can be kept again.
        (Host next, _) = GameTestHost.Create();
        GameObject third = next.CreateObject("[@Keeper]");
        third.AddComponent<GlobalData>();
        Assert.True(third.IsAlive());
    }
}
