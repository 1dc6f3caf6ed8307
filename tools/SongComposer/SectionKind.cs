namespace SongComposer;

/// <summary>The parts a song is built from, in the order a listener meets them.</summary>
internal enum SectionKind
{
    Intro,
    Verse,
    Chorus,
    Bridge,
    Outro,
}
