using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Songstrike.Engine;

/// <summary>
/// A transform value moving toward a target over a duration of scaled time. The value is computed from the
/// start and end times on the clock each frame, never summed from deltas, so it lands exactly on its target.
/// </summary>
public sealed class Tween
{
    private Action? completed;

    internal Tween(Transform target, TweenProperty property, Vector3 from, Vector3 to, double start, float duration, Ease ease) =>
        Set(target, property, from, to, start, duration, ease);

    /// <summary>A spare made ahead for the runner: ended, held by no one, and given its target by <see cref="Restart"/>.</summary>
    internal Tween()
    {
        Target = null!;
        IsActive = false;
        Unheld = true;
    }

    /// <summary>Whether the runner may reuse this object once it ends: no caller holds it.</summary>
    internal bool Unheld { get; private set; }

    public Transform Target { get; private set; }

    public TweenProperty Property { get; private set; }

    public Vector3 From { get; private set; }

    public Vector3 To { get; private set; }

    public double StartTime { get; private set; }

    public float Duration { get; private set; }

    public Ease Ease { get; private set; }

    /// <summary>True until the tween reaches its target or is killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>Runs <paramref name="action"/> once the target is reached (not when killed).</summary>
    public Tween OnComplete(Action action)
    {
        completed += action;
        return this;
    }

    /// <summary>Starts this object afresh as another tween, for the runner's reuse of unheld tweens.</summary>
    internal void Restart(Transform target, TweenProperty property, Vector3 from, Vector3 to, double start, float duration, Ease ease)
    {
        Set(target, property, from, to, start, duration, ease);
        completed = null;
        IsActive = true;
        Unheld = true;
    }

    /// <summary>Stops the tween where it stands.</summary>
    public void Kill() => IsActive = false;

    /// <summary>The value at game time <paramref name="now"/>.</summary>
    public Vector3 ValueAt(double now)
    {
        float t = Duration <= 0f ? 1f : (float)Math.Clamp((now - StartTime) / Duration, 0.0, 1.0);
        return Vector3.Lerp(From, To, EaseCurves.Evaluate(Ease, t));
    }

    internal bool Apply(double now, EngineLog log)
    {
        if (!IsActive || Target.GameObject.IsDestroyed)
        {
            IsActive = false;
            return false;
        }

        Vector3 v = ValueAt(now);
        switch (Property)
        {
            case TweenProperty.LocalPosition:
                Target.LocalPosition = v;
                break;
            case TweenProperty.LocalZ:
                Vector3 p = Target.LocalPosition;
                Target.LocalPosition = new Vector3(p.X, p.Y, v.Z);
                break;
            default:
                Target.LocalScale = v;
                break;
        }

        if (now - StartTime >= Duration)
        {
            IsActive = false;
            try
            {
                completed?.Invoke();
            }
            catch (Exception e)
            {
                log.Exception(e);
            }

            return false;
        }

        return true;
    }

    [MemberNotNull(nameof(Target))]
    private void Set(Transform target, TweenProperty property, Vector3 from, Vector3 to, double start, float duration, Ease ease)
    {
        Target = target;
        Property = property;
        From = from;
        To = to;
        StartTime = start;
        Duration = duration;
        Ease = ease;
    }
}
