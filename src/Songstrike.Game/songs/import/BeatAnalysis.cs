namespace Songstrike.Game.Import;

/// <summary>What the tracker found in one sound.</summary>
/// <param name="Seconds">The sound's length.</param>
/// <param name="Bpm">The main tempo.</param>
/// <param name="Beats">The tracked beats, in seconds.</param>
/// <param name="OffBeats">Strong onsets half-way between two beats, in seconds.</param>
/// <param name="Steadiness">How strongly the envelope repeats at the beat period, 0..1; noise stays near 0.</param>
/// <param name="Peak">The loudest sample's magnitude.</param>
public sealed record BeatAnalysis(double Seconds, double Bpm, IReadOnlyList<double> Beats, IReadOnlyList<double> OffBeats, double Steadiness, float Peak);
