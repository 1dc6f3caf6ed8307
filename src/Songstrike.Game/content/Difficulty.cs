namespace Solvane.Data;

/// <summary>The chart's difficulties; each owns a band of keys (see <see cref="ContentNoteGenerator"/>).</summary>
public enum Difficulty
{
    SuperEasy = 0,
    Easy = 1,
    Normal = 2,
    Advanced = 3,
    SuperHard = 4,

    /// <summary>How many difficulties there are; no key belongs to it.</summary>
    NUM_TYPE = 5,
}
