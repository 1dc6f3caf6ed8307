namespace SongComposer;

/// <summary>One note of a track, in ticks.</summary>
internal readonly record struct NoteEvent(int Tick, int Duration, int Pitch, int Velocity);
