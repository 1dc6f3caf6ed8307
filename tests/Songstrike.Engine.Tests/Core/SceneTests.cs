/*
 * Checks scene loading on a host: immediate loads, loads asked for during a frame, asynchronous
 * loads, reloads and objects that survive them, and then how objects behave once their host is
 * replaced or disposed. WithScenes registers three builders but loads none, so a test loads its
 * first scene itself. Outside a frame, LoadScene acts before it returns; inside one, it waits for
 * the end of the frame. LoadSceneAsync advances over the following steps. Host tests rely on one
 * current host per flow, so the order of creating and disposing hosts matters there.
 */
using System.Collections;
using Songstrike.Engine.Tests.Core;

namespace Songstrike.Engine.Tests;

public sealed class SceneTests
{
    /// <summary>
    /// Counts updates, to show that a component is still running, and destroys, to show that
    /// teardown reached it exactly once.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Updates { get; private set; }

        public int Destroys { get; private set; }

        protected internal override void Update() => Updates++;

        protected internal override void OnDestroy() => Destroys++;
    }

    /// <summary>A host with scenes 0 start-up, 1 menu and 2 play, each holding one root with a child; counts the builds.</summary>
    private static (Host Host, LogCapture Log, int[] Builds) WithScenes()
    {
        (Host host, LogCapture log) = TestHost.Create();
        int[] builds = new int[3];
        string[] names = ["startup", "menu", "play"];
        for (int i = 0; i < names.Length; i++)
        {
            // The builder runs long after the loop. A for loop shares one variable between its
            // closures, so without this copy the builders would see i as 3 and index past the
            // arrays.
            int index = i;
            host.Scenes.Register(index, names[index], scene =>
            {
                builds[index]++;
                GameObject root = host.CreateObject(names[index] + "-root");
                root.AddComponent<Counter>();
                host.CreateObject("child", root.Transform).AddComponent<Counter>();
            });
        }

        return (host, log, builds);
    }

    /// <summary>
    /// The first root is the one the scene's builder made, because it runs before a test adds
    /// objects of its own.
    /// </summary>
    private static GameObject Root(Host host) => host.Scenes.Active.RootObjects[0];

    [Fact]
    public void Loading_at_once_builds_the_scene_and_destroys_everything_of_the_old_one()
    {
        (Host host, LogCapture log, int[] builds) = WithScenes();
        host.Scenes.LoadScene(0);
        GameObject oldRoot = Root(host);
        Counter oldChild = oldRoot.GetChild(0).GetComponent<Counter>()!;
        GameObject hidden = host.CreateObject("hidden");
        // Hidden objects belong to the scene too and must not be left behind by a load.
        hidden.SetActive(false);

        host.Scenes.LoadScene(1);

        Assert.Equal((1, "menu"), (host.Scenes.Active.BuildIndex, host.Scenes.Active.Name));
        // Scene 0 and scene 1 were built once each, and scene 2 was not touched, since registering
        // does not build.
        Assert.Equal([1, 1, 0], builds);
        Assert.Equal("menu-root", Assert.Single(host.Scenes.Active.RootObjects).Name);
        Assert.False(oldRoot.IsAlive());
        Assert.False(oldChild.IsAlive());
        Assert.False(hidden.IsAlive());
        Assert.Equal(1, oldChild.Destroys);
        Assert.Contains("Scene loaded: menu (#1)", log.Texts);
    }

    /// <summary>
    /// Asks for scene 2 in the frame numbered LoadAt and counts the updates it still gets in later
    /// frames. The default of -1 matches no frame, and the check for LoadAt above 0 keeps an unset
    /// loader from counting.
    /// </summary>
    private sealed class Loader : Component
    {
        public int LoadAt { get; set; } = -1;

        public int UpdatesAfterAsking { get; private set; }

        protected internal override void Update()
        {
            if (Time.FrameCount == LoadAt)
            {
                Host.Scenes.LoadScene(2);
            }
            else if (Time.FrameCount > LoadAt && LoadAt > 0)
            {
                UpdatesAfterAsking++;
            }
        }
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_the_end_of_that_frame()
    {
        (Host host, _, _) = WithScenes();
        host.Scenes.LoadScene(1);
        Loader loader = host.CreateObject("loader").AddComponent<Loader>();
        loader.LoadAt = 2;
        // The load is asked for in the second of these steps, and scene 2 is active when the call
        // returns. The loader went with the old scene, so it had no later update to count.
        host.StepFrames(2);

        Assert.Equal(2, host.Scenes.Active.BuildIndex);
        Assert.False(loader.IsAlive());
        Assert.Equal(0, loader.UpdatesAfterAsking);
    }

    [Fact]
    public void An_async_load_reports_progress_and_is_done_once_the_scene_is_in()
    {
        (Host host, _, int[] builds) = WithScenes();
        host.Scenes.LoadScene(1);
        // The call just queues the load: progress is 0 until a step runs, and scene 1 stays
        // active.
        SceneLoadOperation op = host.Scenes.LoadSceneAsync(2);
        Assert.False(op.IsDone);
        Assert.Equal(0f, op.Progress);

        host.Step(TestHost.Frame);
        Assert.False(op.IsDone);
        // The first step brings the load to 0.9 without building anything; the second builds and
        // activates the scene. An operation at 0.9 is therefore waiting, not stuck.
        Assert.Equal(0.9f, op.Progress);
        Assert.Equal(1, host.Scenes.Active.BuildIndex);

        host.Step(TestHost.Frame);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(2, host.Scenes.Active.BuildIndex);
        Assert.Equal(1, builds[2]);
    }

    [Fact]
    public void An_async_load_without_activation_waits_at_nine_tenths_until_allowed()
    {
        (Host host, _, _) = WithScenes();
        host.Scenes.LoadScene(1);
        SceneLoadOperation op = host.Scenes.LoadSceneAsync(2);
        // Set before the first step, because an operation left to itself would be finished after
        // two.
        op.AllowSceneActivation = false;
        host.StepFrames(30);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress);
        Assert.Equal(1, host.Scenes.Active.BuildIndex);

        op.AllowSceneActivation = true;
        // The operation was already at 0.9, so one step after permission is enough to activate the
        // scene.
        host.Step(TestHost.Frame);
        Assert.True(op.IsDone);
        Assert.Equal(2, host.Scenes.Active.BuildIndex);
    }

    private sealed class LoadingPanel : Component
    {
        public List<float> Seen { get; } = [];

        public IEnumerator LoadPlay()
        {
            // Records progress once per resume and once more after the loop, so the last entry is
            // the finished value.
            SceneLoadOperation op = Host.Scenes.LoadSceneAsync(2);
            while (!op.IsDone)
            {
                Seen.Add(op.Progress);
                yield return null;
            }

            Seen.Add(op.Progress);
        }
    }

    [Fact]
    public void A_surviving_routine_can_wait_for_an_async_load()
    {
        (Host host, _, _) = WithScenes();
        host.Scenes.LoadScene(1);
        LoadingPanel panel = host.CreateObject("panel").AddComponent<LoadingPanel>();
        // The panel was created in scene 1, which the load tears down. Without this the routine's
        // owner would be destroyed before it could see the end.
        host.DontDestroyOnLoad(panel.GameObject);
        panel.StartRoutine(panel.LoadPlay());
        host.StepFrames(4);

        // Routines resume before the frame's loads are applied, so each step sees the state the last one left.
        Assert.Equal([0f, 0f, 0.9f, 1f], panel.Seen);
        Assert.True(panel.IsAlive());
        Assert.Equal(2, host.Scenes.Active.BuildIndex);
    }

    [Fact]
    public void Reloading_the_active_scene_builds_it_afresh()
    {
        (Host host, _, int[] builds) = WithScenes();
        host.Scenes.LoadScene(2);
        GameObject before = Root(host);
        // A reload does not reuse the scene that is already active: its builder runs a second
        // time, and the old root is destroyed.
        host.Scenes.ReloadActive();

        Assert.Equal(2, builds[2]);
        Assert.Equal(2, host.Scenes.Active.BuildIndex);
        Assert.False(before.IsAlive());
        Assert.True(Root(host).IsAlive());
        Assert.NotSame(before, Root(host));
    }

    [Fact]
    public void Survivors_keep_their_whole_tree_and_keep_running_across_loads()
    {
        (Host host, _, _) = WithScenes();
        host.Scenes.LoadScene(0);
        GameObject keeper = host.CreateObject("keeper");
        GameObject part = host.CreateObject("part", keeper.Transform);
        Counter counter = part.AddComponent<Counter>();
        // Called on the child on purpose: the whole tree moves to the persistent scene from its
        // root, so keeper survives too.
        host.DontDestroyOnLoad(part);

        host.Scenes.LoadScene(1);
        host.Scenes.LoadScene(2);
        host.StepFrames(3);

        Assert.True(keeper.IsAlive());
        Assert.True(counter.IsAlive());
        Assert.Same(host.Scenes.Persistent, keeper.Scene);
        Assert.Same(host.Scenes.Persistent, part.Scene);
        // The two loads run no frame, so the count equals the three steps and shows that the part
        // is updated once per frame.
        Assert.Equal(3, counter.Updates);
        Assert.Contains(keeper, host.Scenes.Persistent.RootObjects);
        Assert.DoesNotContain(keeper, host.Scenes.Active.RootObjects);
        Assert.Equal(0, counter.Destroys);
    }

    [Fact]
    public void A_component_of_an_earlier_scene_counts_as_absent()
    {
        (Host host, _, _) = WithScenes();
        host.Scenes.LoadScene(1);
        Counter old = Root(host).GetComponent<Counter>()!;
        host.Scenes.LoadScene(2);

        Assert.False(old.IsAlive());
        // The C# reference itself stays non-null after the load. Code that keeps components across
        // scenes has to ask IsAlive or OrNull, since a plain null check still passes.
        Assert.Null(old.OrNull());
        Assert.NotNull(old);
        Assert.Null(host.FindAll<Counter>(includeHidden: true).FirstOrDefault(c => c == old));
    }

    [Fact]
    public void A_host_replaced_while_it_runs_refuses_to_be_used_instead_of_losing_its_objects_silently()
    {
        (Host first, _) = TestHost.Create();
        GameObject obj = first.CreateObject("old world");
        Counter c = obj.AddComponent<Counter>();
        Assert.True(obj.IsAlive());

        // Made while the first host is still undisposed; that is what makes later use of the first
        // one an error and not a quiet "not alive".
        using var second = new Host();
        Assert.Same(second, Host.Current);
        Assert.Contains("replaced by a newer one made in the same flow", Assert.Throws<InvalidOperationException>(() => obj.IsAlive()).Message);
        Assert.Throws<InvalidOperationException>(() => c.OrNull());
        Assert.Throws<InvalidOperationException>(() => first.Step(TestHost.Frame));
        Assert.Throws<InvalidOperationException>(() => first.RunFrame(TestHost.Frame));
        Assert.True(second.CreateObject("new world").IsAlive());
    }

    [Fact]
    public void A_host_disposed_before_the_next_is_made_leaves_its_objects_absent_and_the_flow_to_the_next()
    {
        (Host first, _) = TestHost.Create();
        GameObject obj = first.CreateObject("old world");
        // Disposing first ends the host in an orderly way: its objects answer false without
        // throwing, and they keep doing so once another host is current.
        first.Dispose();
        Assert.Null(Host.CurrentOrNull);
        Assert.False(obj.IsAlive());

        using var second = new Host();
        Assert.Same(second, Host.Current);
        Assert.False(obj.IsAlive());
    }

    [Fact]
    public async Task A_flow_without_a_host_says_so_instead_of_answering_null()
    {
        (Host? seen, string message) = await HostFlowTests.Sibling(() =>
            (Host.CurrentOrNull, Assert.Throws<InvalidOperationException>(() => Host.Current).Message));
        Assert.Null(seen);
        Assert.StartsWith("No host runs in this flow", message);
    }

    [Fact]
    public void An_unregistered_build_index_is_refused()
    {
        (Host host, _, _) = WithScenes();
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Scenes.LoadScene(7));
        // The asynchronous form refuses at the call too, so the caller does not get an operation
        // that could never finish.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Scenes.LoadSceneAsync(-3));
        Assert.False(host.Scenes.IsRegistered(7));
        Assert.True(host.Scenes.IsRegistered(2));
    }
}
