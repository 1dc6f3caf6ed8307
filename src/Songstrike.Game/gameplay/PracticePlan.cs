using Songstrike.Engine;

/// <summary>
/// A practice run as the picker sets it up: which song, where it starts, whether the section loops, and how fast
/// the music and the run go. A practice run earns nothing and tells nobody: no ads, no progress, no song events.
/// It lives with the host, not in the preferences, so a practice run leaves the store as it found it; a restart
/// of the play scene (a loop, a catch, the restart button) plays the same practice again, and a song started from
/// the menu plays a normal run.
/// </summary>
public sealed record PracticePlan(int SongId, PracticeSection Section, bool Loop, float Speed)
{
    /// <summary>The slow speeds a practice run may take, beside full speed.</summary>
    public static readonly float[] Speeds = [1f, 0.75f, 0.5f];

    /// <summary>Seconds of music a practice run starts before its section, so its first enemy comes from down the track.</summary>
    public const float LeadIn = 2f;

    private static readonly HostLocal<PracticePlan> Planned = new();

    /// <summary>The practice the next play scene runs, or null for a normal run.</summary>
    public static PracticePlan? Current
    {
        get => Planned.Value;
        set => Planned.Value = value;
    }

    /// <summary>Sets the practice the next play scene of <paramref name="host"/> runs (null for a normal run), from outside its flow.</summary>
    public static void Set(Host host, PracticePlan? plan) => Planned.Set(host, plan);

    /// <summary>Seconds at the start of the lead-in that stand empty, so the player has a moment before the first enemy.</summary>
    public const float ClearLead = 1f;

    /// <summary>The music time the run starts at: the lead-in before the section, never before the song.</summary>
    public float From => Math.Max(0f, Section.Start - LeadIn);

    /// <summary>Enemies on beats before this music time are out of the run: the empty start of the lead-in, never the section's own.</summary>
    public float ClearUntil => From + Math.Min(ClearLead, (Section.Start - From) / 2f);

    /// <summary>The scene was reloaded by the practice itself (a loop, a catch): it starts running at once.</summary>
    public bool Again { get; init; }

    /// <summary>The speed as the picker writes it: "1x", "0.75x", "0.5x".</summary>
    public static string SpeedLabel(float speed) => speed.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + "x";
}
