namespace Solvane.Data;

/// <summary>One timed note of a chart.</summary>
public sealed record NoteData
{
    /// <summary>Start of the note in seconds from the start of the chart.</summary>
    public float timeAppear;

    /// <summary>The MIDI key of the note.</summary>
    public int nodeID;

    /// <summary>Length in seconds of a held note; 0 for a short one.</summary>
    public float duration;

    /// <summary>Lane: the key modulo 12.</summary>
    public int stringIndex;

    /// <summary>Position of the note in its list.</summary>
    public int noteOrder;

    public NoteDataType type = NoteDataType.Single;

    public bool isSlash;

    public bool isShake;
}
