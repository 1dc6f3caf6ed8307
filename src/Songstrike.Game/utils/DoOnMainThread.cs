using Songstrike.Engine;

namespace Solvane.Utils;

/// <summary>
/// The bridge from worker threads to the main thread: any thread queues an action, the main thread runs
/// the queue every frame. The queue is the lock; actions run outside it, so an action may queue more, and
/// those run in the same frame.
/// </summary>
public sealed class DoOnMainThread : SingletonMono<DoOnMainThread>
{
    // Each world's own queue; a worker thread reaches the queue of the world whose flow started it.
    private static readonly HostLocal<Queue<Action>> Queues = new();

    /// <summary>Callable from any thread. Outside any world nothing would run the action, so it is not kept.</summary>
    public static void QueueOnMainThread(Action task)
    {
        if (Host.CurrentOrNull is not { } host)
        {
            return;
        }

        Queue<Action> tasks = TasksOf(host);
        lock (tasks)
        {
            tasks.Enqueue(task);
        }
    }

    private static Queue<Action> TasksOf(Host host) => Queues.GetOrCreate(host, static () => new Queue<Action>());

    /// <summary>Makes sure the dispatcher exists; reaching it through <see cref="SingletonMono{T}.Instance"/> creates it.</summary>
    public void Initial()
    {
    }

    /// <summary>
    /// Runs every queued action. One that throws ends this frame's run with the failure reported by the engine;
    /// what is still queued runs next frame.
    /// </summary>
    public void HandleTasks()
    {
        Queue<Action> tasks = TasksOf(Host);
        while (tasks.Count > 0)
        {
            Action? task = null;
            lock (tasks)
            {
                if (tasks.Count >= 1)
                {
                    task = tasks.Dequeue();
                }
            }

            task?.Invoke();
        }
    }

    protected override void Start() => Host.DontDestroyOnLoad(GameObject);

    protected override void Update() => HandleTasks();
}
