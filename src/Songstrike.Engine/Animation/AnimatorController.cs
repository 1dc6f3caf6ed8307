namespace Songstrike.Engine;

/// <summary>
/// What an <see cref="Animator"/> plays: parameters (flags and triggers), states with their clips and
/// events, and the transitions between them. One controller can serve many animators (every copy of a
/// template); each animator keeps its own parameter values and current state.
/// </summary>
/// <example>
/// <code>
/// var c = new AnimatorController();
/// c.AddState("Run", 0.8f, loop: true);
/// c.AddState("Attack", 0.5f, loop: true).AddEvent(0.25f, "SpawnArrow");
/// c.AddTransition("Run", "Attack").WhenFlag("isattack", true);
/// c.AddTransition("Attack", "Run").WhenFlag("isattack", false);
/// </code>
/// </example>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> states = [];
    private readonly Dictionary<string, AnimatorState> statesByName = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> transitions = [];
    private readonly List<(string Name, AnimatorParameterKind Kind, bool Default)> parameters = [];
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);

    public IReadOnlyList<AnimatorState> States => states;

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>The state an animator starts in: the first one added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    internal int ParameterCount => parameters.Count;

    /// <summary>Adds a state; the first one added is where animators start.</summary>
    public AnimatorState AddState(string name, float length, bool loop = false)
    {
        if (statesByName.ContainsKey(name))
        {
            throw new ArgumentException($"The animator already has a state '{name}'.", nameof(name));
        }

        var state = new AnimatorState(name, length, loop);
        states.Add(state);
        statesByName[name] = state;
        DefaultState ??= state;
        return state;
    }

    public AnimatorState? FindState(string name) => statesByName.GetValueOrDefault(name);

    /// <summary>Declares a flag with its starting value.</summary>
    public AnimatorController AddFlag(string name, bool initial = false)
    {
        int index = Declare(name, AnimatorParameterKind.Flag);
        parameters[index] = parameters[index] with { Default = initial };
        return this;
    }

    public AnimatorController AddTrigger(string name)
    {
        Declare(name, AnimatorParameterKind.Trigger);
        return this;
    }

    /// <summary>A transition from state <paramref name="from"/> to state <paramref name="to"/>; give it conditions.</summary>
    public AnimatorTransition AddTransition(string from, string to) => Add(new AnimatorTransition(this, Require(from), Require(to)));

    /// <summary>A transition taken from whatever state plays; these are checked before the current state's own.</summary>
    public AnimatorTransition AddTransitionFromAny(string to) => Add(new AnimatorTransition(this, null, Require(to)));

    internal bool TryGetParameter(string name, out int index, out AnimatorParameterKind kind)
    {
        if (parameterIndex.TryGetValue(name, out index))
        {
            kind = parameters[index].Kind;
            return true;
        }

        kind = default;
        return false;
    }

    internal bool DefaultOf(int index) => parameters[index].Default;

    internal int Declare(string name, AnimatorParameterKind kind)
    {
        if (parameterIndex.TryGetValue(name, out int index))
        {
            return index;
        }

        parameters.Add((name, kind, false));
        parameterIndex[name] = parameters.Count - 1;
        return parameters.Count - 1;
    }

    private AnimatorState Require(string name) =>
        FindState(name) ?? throw new ArgumentException($"The animator has no state '{name}'.", nameof(name));

    private AnimatorTransition Add(AnimatorTransition transition)
    {
        transitions.Add(transition);
        return transition;
    }
}
