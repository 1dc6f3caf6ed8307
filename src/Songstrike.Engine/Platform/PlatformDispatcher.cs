using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Songstrike.Engine;

/// <summary>
/// Hands work from the platform (native plug-ins, the advertising-identifier answer) to the host's main thread.
/// Anyone may post from any thread; a runner object in the world runs what was posted at its next frame, in
/// posting order. Work posted while the queue is being run waits for the frame after, so a callback that
/// posts again cannot keep a frame busy forever.
/// </summary>
internal sealed class PlatformDispatcher
{
    private static readonly ConditionalWeakTable<Host, PlatformDispatcher> All = new();

    private readonly ConcurrentQueue<Action> queue = new();
    private PlatformRunner? runner;

    private PlatformDispatcher(Host host) => Host = host;

    public Host Host { get; }

    public int Pending => queue.Count;

    public static PlatformDispatcher For(Host host) => All.GetValue(host, static h => new PlatformDispatcher(h));

    /// <summary>Makes sure the runner lives; called on the main thread by whoever is about to post.</summary>
    public void EnsureRunner()
    {
        if (runner.IsAlive())
        {
            return;
        }

        GameObject obj = Host.CreateObject("[Platform]");
        Host.DontDestroyOnLoad(obj);
        runner = obj.AddComponent<PlatformRunner>();
        runner.Dispatcher = this;
    }

    public void Post(Action work) => queue.Enqueue(work);

    /// <summary>Runs what was posted before this call; an action that throws is logged and the rest still run.</summary>
    public void Drain()
    {
        for (int count = queue.Count; count > 0 && queue.TryDequeue(out Action? work); count--)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Host.Log.Exception(e);
            }
        }
    }
}
