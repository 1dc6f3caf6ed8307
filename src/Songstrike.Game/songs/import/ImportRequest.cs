using Solvane.Data;

namespace Songstrike.Game.Import;

/// <summary>What a player asks of an import besides the file: display texts, and for a MIDI file its difficulty (null: the fullest one).</summary>
public sealed record ImportRequest(string Path, string? Title = null, string? Artist = null, Difficulty? Difficulty = null);
