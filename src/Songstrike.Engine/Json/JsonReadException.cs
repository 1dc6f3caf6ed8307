namespace Songstrike.Engine;

/// <summary>
/// A JSON text that could not fill a record: malformed, or holding a value of the wrong kind for a field.
/// The message names the line, the position in that line (both counted from 1) and the field's path.
/// </summary>
public sealed class JsonReadException : Exception
{
    public JsonReadException(string message, long? line, long? position, string? path, Exception? inner)
        : base(message, inner)
    {
        Line = line;
        Position = position;
        FieldPath = path;
    }

    /// <summary>The line of the fault, from 1; null when the reader could not tell.</summary>
    public long? Line { get; }

    /// <summary>The byte position within <see cref="Line"/>, from 1.</summary>
    public long? Position { get; }

    /// <summary>Where in the document the fault lies, such as "$.songs[2].name".</summary>
    public string? FieldPath { get; }
}
