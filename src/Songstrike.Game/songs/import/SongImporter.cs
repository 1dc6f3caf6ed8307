namespace Songstrike.Game.Import;

/// <summary>Turns a player's file into a song of the game.</summary>
public static class SongImporter
{
    /// <summary>Below this the envelope hardly repeats at the beat period: no beat a player could follow.</summary>
    public const double SteadyEnough = 0.2;
}
