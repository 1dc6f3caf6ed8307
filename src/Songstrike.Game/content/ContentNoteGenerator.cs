using Solvane.Content;
using Solvane.Synth.BinaryContent;
using static Solvane.Synth.BinaryContent.BinaryContentHelper;

namespace Solvane.Data;

/// <summary>
/// Turns a chart (a MIDI file) into the timed notes of one difficulty. The chart holds every difficulty at
/// once, told apart by key: each difficulty owns a band of keys, and a note belongs to the difficulty whose
/// band holds its key. The whole chart is timed with its first tempo.
/// </summary>
public sealed class ContentNoteGenerator
{
    public const string EmptyContentWarning = "Trying to parse note data from empty MIDI content, stopping progress...";
    public const string EmptyContentError = "MIDI file is empty";

    /// <summary>A note held longer than this many ticks is a long note with a duration.</summary>
    public const int ShortNoteTicks = 86;

    /// <summary>Lowest key of each difficulty's band, indexed by <see cref="Difficulty"/>.</summary>
    public static readonly byte[] lowestNotes = [60, 72, 84, 96, 120];

    /// <summary>Highest key of each difficulty's band, indexed by <see cref="Difficulty"/>.</summary>
    public static readonly byte[] highestNotes = [64, 76, 88, 102, 124];

    /// <summary>The first difficulty whose band holds <paramref name="note"/>; a key in no band counts as <see cref="Difficulty.Easy"/>.</summary>
    public static Difficulty GetSuitableDifficulty(byte note)
    {
        for (int i = 0; i < (int)Difficulty.NUM_TYPE; i++)
        {
            if (lowestNotes[i] <= note && note <= highestNotes[i])
            {
                return (Difficulty)i;
            }
        }

        return Difficulty.Easy;
    }

    /// <summary>
    /// Builds the notes of <paramref name="difficulty"/> from the chart bytes in <paramref name="source"/> (a
    /// byte array) and hands them to the callbacks before returning. Empty content reports "MIDI file is empty"
    /// through <paramref name="OnError"/>; a chart the MIDI reader rejects raises its error to the caller.
    /// </summary>
    public void GenerateNotes(object? source, Difficulty difficulty, Action<float, List<NoteData>>? OnProgress, Action<List<NoteData>>? OnComplete, Action<string>? OnError)
    {
        var bytes = (byte[]?)source;
        if (bytes is null)
        {
            ReportEmpty(OnError);
            return;
        }

        GenerateNotes(bytes.AsSpan(), difficulty, OnProgress, OnComplete, OnError);
    }

    /// <summary>As <see cref="GenerateNotes(object?, Difficulty, Action{float, List{NoteData}}?, Action{List{NoteData}}?, Action{string}?)"/>, from chart bytes wherever they are held.</summary>
    internal void GenerateNotes(ReadOnlySpan<byte> source, Difficulty difficulty, Action<float, List<NoteData>>? OnProgress, Action<List<NoteData>>? OnComplete, Action<string>? OnError)
    {
        if (source.IsEmpty)
        {
            ReportEmpty(OnError);
            return;
        }

        // Only the notes and the first tempo matter here, so the reader gathers those instead of events.
        using var chart = new ChartNoteEvents(difficulty);
        var file = new BinaryContentFile(source, chart);
        if (chart.FirstTempo is uint tempo)
        {
            file.MicroSecondsPerQuarterNote = tempo;
        }

        float secondsPerTick = file.mheader.SecondsPerTick(file.MPQN);
        List<NoteData> notes = chart.Notes(secondsPerTick);

        OnProgress?.Invoke(1f, notes);
        OnComplete?.Invoke(notes);
    }

    private static void ReportEmpty(Action<string>? OnError)
    {
        ContentLog.Warning(EmptyContentWarning);
        OnError?.Invoke(EmptyContentError);
    }
}
