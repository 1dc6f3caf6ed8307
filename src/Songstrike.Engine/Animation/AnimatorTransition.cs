namespace Songstrike.Engine;

/// <summary>
/// A way from one state (or from any state) to another. It is taken when all its conditions hold: its
/// trigger is set (and is then used up), its flags have the wanted values and, for a clip-end transition,
/// the clip reached its end (the end of each loop for a looping clip). Without any condition a transition
/// waits for the clip's end. Transitions are instant: the new state starts at its clip's beginning.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<(int Index, bool Value)> flags = [];

    internal AnimatorTransition(AnimatorController controller, AnimatorState? from, AnimatorState to)
    {
        Controller = controller;
        From = from;
        To = to;
    }

    internal AnimatorController Controller { get; }

    /// <summary>The state it leaves, or null for a transition from any state.</summary>
    public AnimatorState? From { get; }

    public AnimatorState To { get; }

    public string? Trigger { get; private set; }

    internal int TriggerIndex { get; private set; } = -1;

    /// <summary>Taken only when the clip reaches its end.</summary>
    public bool AtClipEnd { get; private set; }

    /// <summary>For a transition from any state: whether it may restart the state it leads to. Off by default.</summary>
    public bool CanTransitionToSelf { get; set; }

    internal IReadOnlyList<(int Index, bool Value)> Flags => flags;

    /// <summary>Taken when <paramref name="trigger"/> is set; declares the trigger if needed.</summary>
    public AnimatorTransition OnTrigger(string trigger)
    {
        Trigger = trigger;
        TriggerIndex = Controller.Declare(trigger, AnimatorParameterKind.Trigger);
        return this;
    }

    /// <summary>Taken only while flag <paramref name="flag"/> equals <paramref name="value"/>; declares the flag if needed.</summary>
    public AnimatorTransition WhenFlag(string flag, bool value = true)
    {
        flags.Add((Controller.Declare(flag, AnimatorParameterKind.Flag), value));
        return this;
    }

    /// <summary>Taken when the clip reaches its end (with the other conditions holding then).</summary>
    public AnimatorTransition OnClipEnd()
    {
        AtClipEnd = true;
        return this;
    }

    internal bool WaitsForClipEnd => AtClipEnd || (TriggerIndex < 0 && flags.Count == 0);

    internal bool ConditionsHold(bool[] values)
    {
        if (TriggerIndex >= 0 && !values[TriggerIndex])
        {
            return false;
        }

        foreach ((int index, bool value) in flags)
        {
            if (values[index] != value)
            {
                return false;
            }
        }

        return true;
    }

    public override string ToString() => $"{From?.Name ?? "Any"} -> {To.Name}";
}
