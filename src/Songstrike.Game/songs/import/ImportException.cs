namespace Songstrike.Game.Import;

/// <summary>Why a player's file cannot become a song; the message is the reason a player reads after the file name.</summary>
public sealed class ImportException(string reason, Exception? inner = null) : Exception(reason, inner);
