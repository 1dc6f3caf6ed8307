/// <summary>
/// How hard a run's level is laid out. Normal is the level as it always was; the member names are stored as text
/// (the song's chosen difficulty) and written into the progress keys of Easy and Hard, so they never change.
/// </summary>
public enum RunDifficulty
{
    /// <summary>Fewer enemies and no two-hit runs.</summary>
    Easy = 0,

    /// <summary>The level as the beat track lays it out; its progress is the song's original high score and stars.</summary>
    Normal = 1,

    /// <summary>Off-beats between the beats and more two-hit runs.</summary>
    Hard = 2,
}
