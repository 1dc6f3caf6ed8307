namespace Songstrike.Game.Import;

/// <summary>One level of an imported song: its name (null for a MIDI chart's own), the note times and the filter gap that keeps them apart.</summary>
public sealed record ImportLevel(string? Name, IReadOnlyList<double> Notes, float FilterBeat);
