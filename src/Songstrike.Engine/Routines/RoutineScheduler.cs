using System.Collections;

namespace Songstrike.Engine;

/// <summary>
/// Resumes routines once a frame. A routine runs at once up to its first wait when started; from then on
/// it is resumed in the routines phase of the frame loop, starting with the step after the one it began in.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Host host;
    private readonly List<RoutineHandle> running = [];
    private readonly List<RoutineHandle> added = [];
    private readonly Dictionary<Component, List<RoutineHandle>> byOwner = [];

    internal RoutineScheduler(Host host) => this.host = host;

    /// <summary>Routines currently alive (waiting or about to run).</summary>
    public int Count => running.Count + added.Count;

    internal RoutineHandle Start(Component owner, IEnumerator body)
    {
        var handle = new RoutineHandle(owner, body);
        if (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            host.Log.Error($"Routine couldn't be started because the game object '{owner.GameObject.Name}' is inactive!");
            handle.Stop();
            return handle;
        }

        if (handle.Advance(host))
        {
            added.Add(handle);
            if (!byOwner.TryGetValue(owner, out List<RoutineHandle>? list))
            {
                byOwner[owner] = list = [];
            }

            list.Add(handle);
        }

        return handle;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Stopping goes through the scheduler that started the routine, like StopAllOf beside it.")]
    internal void Stop(RoutineHandle? handle) => handle?.Stop();

    internal void StopAllOf(Component owner)
    {
        if (byOwner.Remove(owner, out List<RoutineHandle>? list))
        {
            foreach (RoutineHandle h in list)
            {
                h.Stop();
            }
        }
    }

    internal void StopAllOn(GameObject obj)
    {
        ComponentView components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            StopAllOf(components[i]);
        }
    }

    internal void Resume()
    {
        running.AddRange(added);
        added.Clear();

        int write = 0;
        int count = running.Count;
        for (int read = 0; read < count; read++)
        {
            RoutineHandle h = running[read];
            if (h.IsRunning && h.IsReady(host))
            {
                h.Advance(host);
            }

            if (h.IsRunning)
            {
                running[write++] = h;
            }
            else
            {
                Forget(h);
            }
        }

        running.RemoveRange(write, count - write);
    }

    private void Forget(RoutineHandle h)
    {
        // An owner's list stays when it empties: components start routines again and again (an enemy on every
        // hit), and a new list each time is garbage. It goes when the owner's routines are stopped (the owner
        // hidden or destroyed), so no list outlives its component.
        if (byOwner.TryGetValue(h.Owner, out List<RoutineHandle>? list))
        {
            list.Remove(h);
        }
    }
}
