/*
 * Tests the dispatcher that carries actions from other threads to the thread stepping the host.
 * Actions are queued through the static QueueOnMainThread and run when host.Step advances a frame,
 * so nothing is expected in the result lists before a step.
 */
using Solvane.Utils;
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Utils;

public sealed class DoOnMainThreadTests
{
    [Fact]
    public void Actions_from_several_threads_run_on_the_main_thread_in_queue_order()
    {
        (Host host, _) = GameTestHost.Create();
        DoOnMainThread.Instance.Initial();
        int mainThread = Environment.CurrentManagedThreadId;
        // A plain list without a lock is enough because the queued actions, not the producers, add
        // to it, and they are expected to run on one thread.
        var ran = new List<(int Producer, int Seq, int Thread)>();

        Thread[] producers = Enumerable.Range(0, 4).Select(p => new Thread(() =>
        {
            for (int i = 0; i < 250; i++)
            {
                // The closure needs its own copy: a for loop has one shared i, and an action run
                // later would read its final value, 250.
                int seq = i;
                DoOnMainThread.QueueOnMainThread(() => ran.Add((p, seq, Environment.CurrentManagedThreadId)));
            }
        })).ToArray();
        foreach (Thread t in producers)
        {
            t.Start();
        }

        // Joining first means that the 4 × 250 = 1000 actions are queued before the first frame is
        // stepped.
        foreach (Thread t in producers)
        {
            t.Join();
        }

        host.Step(GameTestHost.Frame);
        host.Step(GameTestHost.Frame);

        Assert.Equal(1000, ran.Count);
        Assert.All(ran, r => Assert.Equal(mainThread, r.Thread));
        foreach (IGrouping<int, (int Producer, int Seq, int Thread)> byProducer in ran.GroupBy(r => r.Producer))
        {
            // Order is required within one producer; how the four producers interleave is left
            // open.
            Assert.Equal(Enumerable.Range(0, 250), byProducer.Select(r => r.Seq));
        }
    }

    [Fact]
    public void An_action_queued_by_an_action_runs_in_the_same_frame_and_a_failure_defers_the_rest()
    {
        (Host host, LogCapture log) = GameTestHost.Create();
        DoOnMainThread.Instance.Initial();
        var order = new List<string>();
        DoOnMainThread.QueueOnMainThread(() =>
        {
            order.Add("outer");
            DoOnMainThread.QueueOnMainThread(() => order.Add("inner"));
        });
        host.Step(GameTestHost.Frame);
        Assert.Equal(["outer", "inner"], order);

        DoOnMainThread.QueueOnMainThread(() => throw new InvalidOperationException("task failed"));
        DoOnMainThread.QueueOnMainThread(() => order.Add("after failure"));
        host.Step(GameTestHost.Frame);
        // The action behind the throwing one has not run in this frame, but it stays queued and
        // runs in the next step.
        Assert.Equal(["outer", "inner"], order);
        Assert.Contains(log.At(LogLevel.Error), l => l.Text.Contains("task failed", StringComparison.Ordinal));

        host.Step(GameTestHost.Frame);
        Assert.Equal(["outer", "inner", "after failure"], order);
    }

    [Fact]
    public void The_dispatcher_survives_scene_loads()
    {
        (Host host, _) = GameTestHost.Create();
        host.Scenes.Register(1, "menu", _ => { });
        DoOnMainThread dispatcher = DoOnMainThread.Instance;
        host.Step(GameTestHost.Frame);
        host.Scenes.LoadScene(1);
        // Checked right after LoadScene without another step, so the dispatcher must outlive the
        // load itself.
        Assert.True(dispatcher.IsAlive());
        Assert.Same(dispatcher, DoOnMainThread.Instance);
    }
}
