namespace SongComposer;

/// <summary>One note of a two-bar melodic motif: where it starts (eighth slot 0..15), how long it lasts, and its melodic step.</summary>
internal readonly record struct MotifNote(int Slot, int Slots, int Step);
