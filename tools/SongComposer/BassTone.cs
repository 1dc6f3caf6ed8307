namespace SongComposer;

/// <summary>Which tone of the bar's chord a bass note plays.</summary>
internal enum BassTone
{
    Root,
    Fifth,
    Octave,
}
