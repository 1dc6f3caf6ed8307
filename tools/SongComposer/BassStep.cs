namespace SongComposer;

/// <summary>One note of a style's one-bar bass figure.</summary>
internal readonly record struct BassStep(int Tick, int Duration, BassTone Tone);
