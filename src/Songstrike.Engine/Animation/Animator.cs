namespace Songstrike.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: keeps the current state and its clip time,
/// the flag and trigger values, takes transitions, and fires the clip events by name on the object's
/// components (<see cref="GameObject.SendMessage"/>).
/// <para>
/// It advances once a frame in the animation phase (<see cref="AnimatorSystem"/>) by the scaled frame time
/// times <see cref="Speed"/>: first the transitions whose flags and triggers hold, then the clip moves on.
/// Every event whose time the clip passed this frame fires exactly once per loop, in clip order, so a long
/// frame that spans several loops fires each loop's events. Events at time 0 fire when the state starts;
/// an event at the clip's end fires when it gets there. An animator on a hidden object stands still.
/// </para>
/// <para>
/// Showing the object again (or enabling the animator) starts over: default state, parameters back to
/// their starting values, unless <see cref="KeepStateOnDisable"/> is set. A pooled label therefore plays
/// its clip from the start each time it is shown.
/// </para>
/// </summary>
public sealed class Animator : Component, IRegistryMember
{
    /// <summary>A frame takes at most this many transitions, so states of zero length cannot spin forever.</summary>
    private const int MaxTransitionsPerFrame = 16;

    /// <summary>Events of at most this many loops fire in one frame (a clip far shorter than the frame).</summary>
    private const int MaxLoopsPerFrame = 1000;

    // Window edges get this slack so an event exactly at a loop's end is not lost to rounding.
    private const double Slack = 1e-7;

    // Made on first look unless one is set: a template sets its own at once, and a level makes thousands.
    private AnimatorController? controller;
    private static readonly AnimatorController NoController = new();

    private bool[] values = [];
    private AnimatorState? current;
    private double time;
    private bool justEntered;
    private int serial;
    private float speed = 1f;

    /// <summary>What this animator plays. Setting it starts over from the new controller's default state.</summary>
    public AnimatorController Controller
    {
        get => controller ??= new AnimatorController();
        set
        {
            controller = value ?? new AnimatorController();
            ResetToDefault();
        }
    }

    /// <summary>Multiplier of the clip speed (1 by default; negative counts as 0).</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Advance by unscaled time, so the animator runs while the game's time scale is 0 (menus over a paused run).</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Keep the state and parameters when the object is hidden and shown again.</summary>
    public bool KeepStateOnDisable { get; set; }

    public AnimatorState? CurrentState => current;

    /// <summary>Name of the current state, empty before the first one starts.</summary>
    public string CurrentStateName => current?.Name ?? string.Empty;

    /// <summary>Seconds into the current loop of the current state's clip.</summary>
    public float StateTime
    {
        get
        {
            if (current is null || current.Length <= 0f)
            {
                return 0f;
            }

            return current.Loop ? (float)(time % current.Length) : (float)Math.Min(time, current.Length);
        }
    }

    /// <summary>Progress through the clip: 0 at its start, 1 at its end; a looping clip counts on (2.5 = halfway through the third loop).</summary>
    public float NormalizedTime => current is null || current.Length <= 0f ? 1f : (float)(time / current.Length);

    int IRegistryMember.RegistrySlot { get; set; } = -1;

    // An animator still without a controller plays nothing: it reads a shared empty one rather than making its own
    // in the middle of a run (the one the getter hands out is its own, since a caller may add states to it).
    private AnimatorController Plays => controller ?? NoController;

    public bool IsInState(string name) => current is not null && current.Name == name;

    public void SetBool(string name, bool value)
    {
        if (Find(name, out int index))
        {
            values[index] = value;
        }
    }

    public bool GetBool(string name) => Find(name, out int index, quiet: true) && values[index];

    /// <summary>Sets a trigger: it stays set until a transition uses it up or <see cref="ResetTrigger"/> clears it.</summary>
    public void SetTrigger(string name) => SetBool(name, true);

    public void ResetTrigger(string name) => SetBool(name, false);

    /// <summary>Starts state <paramref name="stateName"/> at once from its beginning (or at a normalized time), even when it already plays.</summary>
    public bool Play(string stateName, float normalizedTime = 0f)
    {
        AnimatorState? state = Plays.FindState(stateName);
        if (state is null)
        {
            Log.Warning($"Animator on '{Name}' has no state '{stateName}'.");
            return false;
        }

        Enter(state);
        if (float.IsFinite(normalizedTime) && normalizedTime > 0f)
        {
            time = (state.Loop ? normalizedTime : Math.Min(normalizedTime, 1f)) * state.Length;
            justEntered = false;
        }

        return true;
    }

    protected internal override void OnEnable()
    {
        if (!KeepStateOnDisable || current is null)
        {
            ResetToDefault();
        }

        Host.Animators.Add(this);
    }

    protected internal override void OnDisable() => Host.Animators.Remove(this);

    /// <summary>One frame: condition transitions, then the clip moves on, firing events and taking clip-end transitions.</summary>
    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        if (current is null)
        {
            if (Plays.DefaultState is null)
            {
                return;
            }

            Enter(Plays.DefaultState);
        }

        EnsureValues();
        AnimatorTransition? taken = FindTransition(atClipEnd: false);
        if (taken is not null)
        {
            Take(taken);
        }

        double remaining = (UseUnscaledTime ? unscaledDelta : scaledDelta) * (double)speed * current!.Speed;
        for (int hops = 0; ; hops++)
        {
            AnimatorState state = current!;
            double length = state.Length;
            double from = time;
            double to = from + remaining;
            double end = length <= 0 ? from : state.Loop ? (Math.Floor((from / length) + Slack) + 1) * length : length;
            AnimatorTransition? exit = to + Slack >= end && hops < MaxTransitionsPerFrame ? FindTransition(atClipEnd: true) : null;
            double stop = exit is not null ? Math.Max(end, from) : length <= 0 ? from : state.Loop ? to : Math.Min(to, length);
            if (!FireEvents(state, from, stop))
            {
                return;
            }

            time = stop;
            if (exit is null)
            {
                break;
            }

            remaining = Math.Max(0, to - stop);
            Take(exit);
        }

        if (current?.Pose is { } pose)
        {
            try
            {
                pose(GameObject, StateTime);
            }
            catch (Exception e)
            {
                Host.ReportException(e);
            }
        }
    }

    private bool FireEvents(AnimatorState state, double from, double to)
    {
        bool inclusive = justEntered;
        justEntered = false;
        IReadOnlyList<AnimationEvent> events = state.Events;
        if (events.Count == 0)
        {
            return true;
        }

        double low = inclusive ? from - Slack : from + Slack, high = to + Slack;
        double length = state.Length;
        long firstLoop = 0, lastLoop = 0;
        if (state.Loop && length > 0)
        {
            firstLoop = (long)Math.Floor(low / length);
            lastLoop = (long)Math.Floor(high / length);
            firstLoop = Math.Max(firstLoop, lastLoop - MaxLoopsPerFrame);
        }

        int mySerial = serial;
        for (long loop = firstLoop; loop <= lastLoop; loop++)
        {
            double start = loop * length;
            for (int i = 0; i < events.Count; i++)
            {
                AnimationEvent e = events[i];
                double at = start + e.Time;
                if (at <= low || at > high)
                {
                    continue;
                }

                if (GameObject.SendMessage(e.Function, e.Argument) == 0)
                {
                    Log.Warning($"Animation event '{e.Function}' of state '{state.Name}' on '{Name}' has no receiver.");
                }

                // A handler may have hidden the object or started another state: this clip stops here.
                if (serial != mySerial || !IsActiveAndEnabled)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private AnimatorTransition? FindTransition(bool atClipEnd)
    {
        IReadOnlyList<AnimatorTransition> transitions = Plays.Transitions;
        if (!atClipEnd)
        {
            // Transitions from any state come first, as they usually mean "whatever happens, go there".
            for (int i = 0; i < transitions.Count; i++)
            {
                AnimatorTransition t = transitions[i];
                if (t.From is null && !t.WaitsForClipEnd && (t.CanTransitionToSelf || t.To != current) && t.ConditionsHold(values))
                {
                    return t;
                }
            }
        }

        for (int i = 0; i < transitions.Count; i++)
        {
            AnimatorTransition t = transitions[i];
            if (t.From == current && t.WaitsForClipEnd == atClipEnd && t.ConditionsHold(values))
            {
                return t;
            }
        }

        return null;
    }

    private void Take(AnimatorTransition transition)
    {
        if (transition.TriggerIndex >= 0)
        {
            values[transition.TriggerIndex] = false;
        }

        Enter(transition.To);
    }

    private void Enter(AnimatorState state)
    {
        current = state;
        time = 0;
        justEntered = true;
        serial++;
    }

    private void ResetToDefault()
    {
        // Kept when its size still fits: a pooled label is reset on every showing.
        if (values.Length != Plays.ParameterCount)
        {
            values = new bool[Plays.ParameterCount];
        }

        for (int i = 0; i < values.Length; i++)
        {
            values[i] = Plays.DefaultOf(i);
        }

        current = null;
        time = 0;
        if (Plays.DefaultState is { } state)
        {
            Enter(state);
        }
    }

    private void EnsureValues()
    {
        // The controller may have gained parameters since this animator started.
        int count = Plays.ParameterCount;
        if (values.Length < count)
        {
            int old = values.Length;
            Array.Resize(ref values, count);
            for (int i = old; i < count; i++)
            {
                values[i] = Plays.DefaultOf(i);
            }
        }
    }

    private bool Find(string name, out int index, bool quiet = false)
    {
        if (!Plays.TryGetParameter(name, out index, out _))
        {
            if (!quiet)
            {
                Log.Warning($"Animator on '{Name}' has no parameter '{name}'.");
            }

            return false;
        }

        EnsureValues();
        return true;
    }
}
