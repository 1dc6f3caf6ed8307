namespace SongComposer;

/// <summary>The time-keeping cymbal (or ghost-snare) layer of a style's drums.</summary>
internal enum HatPattern
{
    Eighths,
    Sixteenths,
    Ride,
    OpenOffbeats,
    SnareGhosts,
}
