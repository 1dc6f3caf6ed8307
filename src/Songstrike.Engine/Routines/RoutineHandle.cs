using System.Collections;

namespace Songstrike.Engine;

/// <summary>
/// A running resumable routine. It yields what it waits on: null (the next frame), <see cref="WaitForSeconds"/>,
/// <see cref="WaitForSecondsRealtime"/>, any <see cref="IWait"/>, or another iterator, which runs to its end first.
/// </summary>
public sealed class RoutineHandle
{
    private readonly List<IEnumerator> stack = new(2);
    private WaitKind kind;
    private double deadline;
    private IWait? wait;

    internal RoutineHandle(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Add(body);
    }

    private enum WaitKind
    {
        NextFrame,
        ScaledTime,
        RealTime,
        Custom,
    }

    public Component Owner { get; }

    /// <summary>False once the routine ended, was stopped, or its object was hidden or destroyed.</summary>
    public bool IsRunning { get; private set; } = true;

    internal void Stop() => IsRunning = false;

    internal bool IsReady(Host host)
    {
        switch (kind)
        {
            case WaitKind.NextFrame:
                return true;
            case WaitKind.ScaledTime:
                return host.Time.Time + 1e-7 >= deadline;
            case WaitKind.RealTime:
                return host.Time.RealtimeSinceStartup + 1e-7 >= deadline;
            default:
                return !wait!.KeepWaiting(host);
        }
    }

    /// <summary>Runs the routine up to its next wait; false when it ended.</summary>
    internal bool Advance(Host host)
    {
        while (IsRunning && stack.Count > 0)
        {
            IEnumerator top = stack[^1];
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                host.Log.Exception(e);
                IsRunning = false;
                return false;
            }

            if (!IsRunning)
            {
                return false;
            }

            if (!more)
            {
                stack.RemoveAt(stack.Count - 1);
                continue;
            }

            object? yielded = top.Current;
            switch (yielded)
            {
                case null:
                    kind = WaitKind.NextFrame;
                    return true;
                case WaitForSeconds s:
                    kind = WaitKind.ScaledTime;
                    deadline = host.Time.Time + s.Seconds;
                    return true;
                case WaitForSecondsRealtime r:
                    kind = WaitKind.RealTime;
                    deadline = host.Time.RealtimeSinceStartup + r.Seconds;
                    return true;
                case IWait w:
                    kind = WaitKind.Custom;
                    wait = w;
                    return true;
                case IEnumerator nested:
                    stack.Add(nested);
                    continue;
                default:
                    kind = WaitKind.NextFrame;
                    return true;
            }
        }

        IsRunning = false;
        return false;
    }
}
