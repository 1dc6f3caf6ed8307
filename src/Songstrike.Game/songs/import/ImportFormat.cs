namespace Songstrike.Game.Import;

/// <summary>What a player's file holds, told from its first bytes rather than its name.</summary>
public enum ImportFormat
{
    Unknown,
    OggVorbis,
    Mp3,
    Wav,
    Flac,
    Midi,
    Chart,
}
