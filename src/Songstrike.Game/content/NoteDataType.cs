namespace Solvane.Data;

/// <summary>Kinds of note; the generator makes <see cref="Single"/> and <see cref="Multi"/> (held) notes.</summary>
public enum NoteDataType
{
    Single = 0,
    Multi = 1,
    Slash = 2,
    Shake = 3,
}
