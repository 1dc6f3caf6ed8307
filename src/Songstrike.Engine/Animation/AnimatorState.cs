namespace Songstrike.Engine;

/// <summary>
/// One state of an <see cref="AnimatorController"/>: a clip of <see cref="Length"/> seconds that plays once
/// and holds its last moment, or loops. Its events fire as the clip passes their times.
/// </summary>
public sealed class AnimatorState
{
    private readonly List<AnimationEvent> events = [];
    private float speed = 1f;

    internal AnimatorState(string name, float length, bool loop)
    {
        Name = name;
        Length = float.IsFinite(length) && length > 0f ? length : 0f;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Clip length in seconds; 0 makes a state that ends as soon as it starts.</summary>
    public float Length { get; }

    public bool Loop { get; }

    /// <summary>Playback speed of this state's clip (1 by default; negative counts as 0).</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>The events in clip-time order (events at one time keep the order they were added in).</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>
    /// Poses the object at a clip time (seconds into the current loop), once a frame after the events: the
    /// engine's stand-in for authored animation curves (a button that swings, a label that pops).
    /// </summary>
    public Action<GameObject, float>? Pose { get; set; }

    /// <summary>Adds an event at <paramref name="time"/> seconds (clamped into the clip) calling <paramref name="function"/>.</summary>
    public AnimatorState AddEvent(float time, string function, object? argument = null)
    {
        float t = float.IsFinite(time) ? Math.Clamp(time, 0f, Length) : 0f;
        int at = events.Count;
        while (at > 0 && events[at - 1].Time > t)
        {
            at--;
        }

        events.Insert(at, new AnimationEvent(t, function, argument));
        return this;
    }

    /// <summary>Adds an event at the very end of the clip.</summary>
    public AnimatorState AddEventAtEnd(string function, object? argument = null) => AddEvent(Length, function, argument);

    public override string ToString() => $"{Name} ({Length}s{(Loop ? ", loop" : "")})";
}
