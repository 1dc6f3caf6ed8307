using System.Numerics;
using Songstrike.Engine;

/// <summary>
/// The hero. Its own object turns to aim; <see cref="PlayerParent"/> is the carrier that runs down the track.
/// The layout hands it the boss section's music times; the run drives the flags.
/// </summary>
public sealed partial class PlayerController : Component
{
    /// <summary>The carrier that runs forward; the hero's object rides on it.</summary>
    public GameObject? PlayerParent;

    /// <summary>The aim guide, shown while the finger is down.</summary>
    public GameObject? arrowGuide;

    public bool isPlay;

    public bool isRun;

    public Vector3 mouseLastPosX;

    public bool isPress;

    /// <summary>Accumulated aim angle in degrees, deliberately unbounded.</summary>
    public float angleclamp;

    public bool shot1shot;

    /// <summary>Inside the boss section: run at half speed.</summary>
    public bool check;

    /// <summary>Music time at which the boss section begins; 0 when the level has no boss.</summary>
    public float timeBossStart;

    /// <summary>Music time at which the boss section ends; 0 when the level has no boss.</summary>
    public float timeBossEnd;

    public GameObject? arrow;

    public float timeMusic;
}
