/// <summary>
/// A stretch of a song the player can practise: its name on the picker, and its start and end in seconds of music.
/// The boss's section runs to the end of the song.
/// </summary>
public readonly record struct PracticeSection(string Name, float Start, float End, bool IsBoss);
