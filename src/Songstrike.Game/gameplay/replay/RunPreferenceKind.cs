namespace Songstrike.Game.Replays;

/// <summary>How a recorded run read a preference.</summary>
public enum RunPreferenceKind
{
    /// <summary>Only asked whether the key is there (it was).</summary>
    Present,
    Int,
    Float,
    Text,
}
