namespace Songstrike.Game.Import;

/// <summary>
/// One level of an imported song: its name (null for a MIDI chart's own), the note times, the filter gap that
/// keeps them apart, and the accents (the hardest-struck notes) where its two-hit enemies go.
/// </summary>
public sealed record ImportLevel(string? Name, IReadOnlyList<double> Notes, float FilterBeat, IReadOnlyList<double>? Accents = null);
