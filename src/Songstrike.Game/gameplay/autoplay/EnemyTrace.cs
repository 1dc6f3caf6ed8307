namespace Songstrike.Game.Autoplay;

/// <summary>
/// What one enemy of a run did, against the beat it stands on: when the hero reached its place on the track,
/// when it died, when it caught the hero. Times are music times in seconds; null when it never happened.
/// </summary>
public sealed class EnemyTrace
{
    internal EnemyTrace(int index, float beat, string kind, float z)
    {
        Index = index;
        Beat = beat;
        Kind = kind;
        Z = z;
    }

    /// <summary>The beat's index in the beat list.</summary>
    public int Index { get; }

    /// <summary>The beat's music time.</summary>
    public float Beat { get; }

    /// <summary>"one-hit", "two-hit", "cross-shot" or "boss".</summary>
    public string Kind { get; }

    /// <summary>Where it stood along the track when the run began.</summary>
    public float Z { get; }

    /// <summary>Where it stood across the track when the run began, so a player outside the game can aim from it.</summary>
    public float X { get; init; }

    /// <summary>When the hero last reached <see cref="Z"/>.</summary>
    public float? Met { get; internal set; }

    public float? Died { get; internal set; }

    /// <summary>Arrow hits on it that scored perfect, and those that scored good.</summary>
    public int Perfect { get; internal set; }

    public int Good { get; internal set; }

    /// <summary>Each time it caught the hero.</summary>
    public List<float> Caught { get; } = [];

    /// <summary>The boss only: its nine hit beats and where the slowed hero was due at each.</summary>
    public List<SectionBeat> Section { get; } = [];
}
