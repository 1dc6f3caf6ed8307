using System.Buffers;
using System.Runtime.CompilerServices;
using Solvane.Data;

namespace Solvane.Synth.BinaryContent;

/// <summary>
/// What the note generator takes from a chart, gathered while the reader walks it: the notes of one difficulty
/// and the first tempo. A chart holds hundreds of thousands of events, and making an event object of each only
/// to pair its notes and drop it spent most of a chart's load in the garbage collector; the reader hands over
/// the note-ons and note-offs as plain values instead. A chart of one track is already in the combined track's
/// order, so they are paired as they come; those of several tracks are kept (tick, key, kind) in track order
/// and paired once merged as the combined track is (<see cref="TickOrder"/>).
/// </summary>
internal sealed class ChartNoteEvents(Difficulty difficulty) : IDisposable
{
    private readonly NotePairer pairer = new(difficulty);
    private bool pairAsRead;
    private Entry[] entries = [];
    private int count;
    private readonly List<int> trackEnds = [];

    /// <summary>Slot [0] of the first tempo event of the first track that has one.</summary>
    public uint? FirstTempo { get; private set; }

    /// <summary>Told the number of tracks before any is read.</summary>
    public void BeginFile(int tracks) => pairAsRead = tracks == 1;

    /// <summary>Makes room for the notes of a track of <paramref name="bytes"/> bytes; a note takes at least three.</summary>
    public void Reserve(int bytes)
    {
        if (pairAsRead)
        {
            return;
        }

        int wanted = count + (bytes / 3) + 1;
        if (wanted > entries.Length)
        {
            Entry[] larger = ArrayPool<Entry>.Shared.Rent(Math.Max(wanted, entries.Length * 2));
            entries.AsSpan(0, count).CopyTo(larger);
            Release();
            entries = larger;
        }
    }

    /// <summary>Keeps a note-on (<paramref name="on"/>) or note-off of <paramref name="key"/> at the absolute <paramref name="tick"/> of its track.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Take(ulong tick, byte key, bool on)
    {
        if (pairAsRead)
        {
            pairer.Take(tick, key, on);
            return;
        }

        Entry[] held = entries;
        if ((uint)count < (uint)held.Length)
        {
            held[count++] = new Entry(tick, key, on);
        }
        else
        {
            Grow(new Entry(tick, key, on));
        }
    }

    /// <summary>Slot [0] of a tempo event; the first one read is the one kept.</summary>
    public void TakeTempo(uint microsecondsPerQuarterNote) => FirstTempo ??= microsecondsPerQuarterNote;

    public void EndTrack() => trackEnds.Add(count);

    /// <summary>The notes of the difficulty, in the order they end in the combined track, timed at <paramref name="secondsPerTick"/>.</summary>
    public List<NoteData> Notes(float secondsPerTick)
    {
        if (!pairAsRead)
        {
            foreach (Entry e in InTimeOrder())
            {
                pairer.Take(e.Tick, e.Key, e.On);
            }
        }

        return pairer.Notes(secondsPerTick);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow(Entry entry)
    {
        Reserve(entries.Length * 3);
        entries[count++] = entry;
    }

    /// <summary>The notes of all tracks in the order of the combined track.</summary>
    private ReadOnlySpan<Entry> InTimeOrder()
    {
        entries = TickOrder.Merge(entries, trackEnds);
        trackEnds.Clear();
        trackEnds.Add(count);
        return entries.AsSpan(0, count);
    }

    public void Dispose()
    {
        pairer.Dispose();
        Release();
        entries = [];
        count = 0;
    }

    private void Release()
    {
        if (entries.Length > 0)
        {
            ArrayPool<Entry>.Shared.Return(entries);
        }
    }

    /// <summary>One note-on (<see cref="On"/>) or note-off of <see cref="Key"/> at the absolute <see cref="Tick"/> of its track.</summary>
    internal readonly record struct Entry(ulong Tick, byte Key, bool On) : ITicked;
}
