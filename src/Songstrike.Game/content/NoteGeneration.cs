using Solvane.Content;

namespace Solvane.Data;

/// <summary>The one call from a content file to its notes: decrypt, then generate the notes of one difficulty.</summary>
public static class NoteGeneration
{
    // Nobody follows the progress of a synchronous generation; one do-nothing callback serves every call.
    private static Action<float, List<NoteData>>? ignoreProgress;

    /// <summary>
    /// Decrypts <paramref name="data"/> and hands the notes of <paramref name="difficulty"/> to
    /// <paramref name="callbackNoteData"/>. Only empty content reaches <paramref name="errorLog"/>; decryption
    /// and MIDI errors are raised to the caller.
    /// </summary>
    public static void LoadFileContent(byte[] data, Difficulty difficulty, Action<List<NoteData>>? callbackNoteData, Action<string>? errorLog)
    {
        // The MIDI bytes are read once, for their notes, and dropped: they are decrypted into a rented buffer.
        byte[] midi = CryptoHelper.DeCryptContentFileRented(data, out int length);
        try
        {
            var generator = new ContentNoteGenerator();
            ignoreProgress ??= static (_, _) => { };
            generator.GenerateNotes(midi.AsSpan(0, length), difficulty, ignoreProgress,
                notes => callbackNoteData?.Invoke(notes),
                message => errorLog?.Invoke(message));
        }
        finally
        {
            CryptoHelper.ReturnContent(midi);
        }
    }
}
