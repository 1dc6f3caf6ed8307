using System.Numerics;

namespace Songstrike.Engine;

/// <summary>Runs the host's tweens once a frame, after routines. A tween dies with its object.</summary>
public sealed class TweenRunner
{
    private readonly Host host;
    private readonly List<Tween> tweens = [];

    // Ended tweens that no caller holds, kept for the next unheld start.
    private readonly Stack<Tween> spare = [];

    internal TweenRunner(Host host) => this.host = host;

    public int Count => tweens.Count;

    public Tween LocalMove(Transform target, Vector3 to, float duration, Ease ease = Ease.OutQuad) =>
        Add(new Tween(target, TweenProperty.LocalPosition, target.LocalPosition, to, host.Time.Time, duration, ease));

    public Tween LocalMoveZ(Transform target, float z, float duration, Ease ease = Ease.OutQuad)
    {
        Vector3 p = target.LocalPosition;
        return Add(new Tween(target, TweenProperty.LocalZ, p, p with { Z = z }, host.Time.Time, duration, ease));
    }

    public Tween Scale(Transform target, Vector3 to, float duration, Ease ease = Ease.OutQuad) =>
        Add(new Tween(target, TweenProperty.Scale, target.LocalScale, to, host.Time.Time, duration, ease));

    /// <summary>
    /// <see cref="LocalMove"/> for a caller that keeps no handle (it cannot be completed or killed one by one,
    /// only through <see cref="KillAll"/>): the tween's object is reused once it ends, so something that moves
    /// on every hit makes no garbage.
    /// </summary>
    public void LocalMoveUnheld(Transform target, Vector3 to, float duration, Ease ease = Ease.OutQuad) =>
        AddUnheld(target, TweenProperty.LocalPosition, target.LocalPosition, to, duration, ease);

    /// <summary><see cref="LocalMoveZ"/> for a caller that keeps no handle; see <see cref="LocalMoveUnheld"/>.</summary>
    public void LocalMoveZUnheld(Transform target, float z, float duration, Ease ease = Ease.OutQuad)
    {
        Vector3 p = target.LocalPosition;
        AddUnheld(target, TweenProperty.LocalZ, p, p with { Z = z }, duration, ease);
    }

    /// <summary>
    /// Makes spares for <paramref name="count"/> unheld tweens running at once, and room for them among the running
    /// ones, so that the first crowd of them (a run's first quick knockbacks) makes nothing either; a scene calls it
    /// while it loads.
    /// </summary>
    public void ReserveUnheld(int count)
    {
        tweens.EnsureCapacity(tweens.Count + count);
        while (spare.Count < count)
        {
            spare.Push(new Tween());
        }
    }

    /// <summary>Kills every tween of <paramref name="target"/>.</summary>
    public void KillAll(Transform target)
    {
        foreach (Tween t in tweens)
        {
            if (t.Target == target)
            {
                t.Kill();
            }
        }
    }

    internal void Update()
    {
        double now = host.Time.Time;
        int write = 0;
        int count = tweens.Count;
        for (int read = 0; read < count; read++)
        {
            Tween t = tweens[read];
            if (t.Apply(now, host.Log))
            {
                tweens[write++] = t;
            }
            else if (t.Unheld)
            {
                spare.Push(t);
            }
        }

        // Tweens added by a completion handler landed after count; keep them.
        tweens.RemoveRange(write, count - write);
    }

    private void AddUnheld(Transform target, TweenProperty property, Vector3 from, Vector3 to, float duration, Ease ease)
    {
        Tween tween = spare.Count > 0 ? spare.Pop() : new Tween(target, property, from, to, host.Time.Time, duration, ease);
        tween.Restart(target, property, from, to, host.Time.Time, duration, ease);
        tweens.Add(tween);
    }

    private Tween Add(Tween tween)
    {
        tweens.Add(tween);
        return tween;
    }
}
