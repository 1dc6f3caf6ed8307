namespace Songstrike.Game.Replays;

/// <summary>One row of a song's table of personal bests.</summary>
/// <param name="EndedAt">When the run ended, seconds since 1970 (UTC).</param>
/// <param name="Accuracy">The share of hits that were perfect, 0 to 1.</param>
public readonly record struct PersonalBest(long EndedAt, int Score, float Accuracy, int Stars, string Difficulty);
