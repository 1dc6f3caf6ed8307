using System.Buffers;
using System.Runtime.CompilerServices;
using Solvane.Data;

namespace Solvane.Synth.BinaryContent;

/// <summary>
/// Pairs note-ons and note-offs, fed in the combined track's order, into the notes of one difficulty. Each
/// note-off closes the latest pending note-on of its key (so overlapping notes of one key close in reverse
/// order), whatever the difficulty; a note-off with no pending note-on is ignored and touches no other key.
/// Notes are kept as ticks until <see cref="Notes"/>: the chart's tempo, which times them, may come later.
/// </summary>
internal sealed class NotePairer : IDisposable
{
    private readonly bool[] wanted = new bool[256];

    // Each key's pending note-ons form a stack threaded through two flat arrays: latest[key] is the number of
    // its most recent pending note-on (or -1), below[n] the one pending under note-on n, onTick[n] its tick.
    private readonly int[] latest = new int[256];
    private int[] below = [];
    private ulong[] onTick = [];
    private int ons;

    private Ended[] ended = [];
    private int endedCount;

    public NotePairer(Difficulty difficulty)
    {
        // Whether each key belongs to the wanted band, asked once per key rather than once per note.
        for (int key = 0; key < wanted.Length; key++)
        {
            wanted[key] = ContentNoteGenerator.GetSuitableDifficulty((byte)key) == difficulty;
        }

        latest.AsSpan().Fill(-1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Take(ulong tick, byte key, bool on)
    {
        int top = latest[key];
        if (on)
        {
            if (ons == onTick.Length)
            {
                GrowPending();
            }

            onTick[ons] = tick;
            below[ons] = top;
            latest[key] = ons++;
        }
        else if (top >= 0)
        {
            latest[key] = below[top];
            if (wanted[key])
            {
                if (endedCount == ended.Length)
                {
                    ended = Grow(ended, endedCount);
                }

                ended[endedCount++] = new Ended(onTick[top], tick, key);
            }
        }
    }

    /// <summary>The notes ended so far, in the order they ended, timed at <paramref name="secondsPerTick"/>.</summary>
    public List<NoteData> Notes(float secondsPerTick)
    {
        var notes = new List<NoteData>(endedCount);
        for (int i = 0; i < endedCount; i++)
        {
            Ended e = ended[i];
            float ticks = (float)(e.Off - e.On);
            float duration = ticks > ContentNoteGenerator.ShortNoteTicks ? secondsPerTick * ticks : 0f;
            notes.Add(new NoteData
            {
                timeAppear = secondsPerTick * (float)e.On,
                nodeID = e.Key,
                duration = duration,
                stringIndex = e.Key % 12,
                noteOrder = i,
                type = duration > 0 ? NoteDataType.Multi : NoteDataType.Single,
            });
        }

        return notes;
    }

    public void Dispose()
    {
        Return(below);
        Return(onTick);
        Return(ended);
        below = [];
        onTick = [];
        ended = [];
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void GrowPending()
    {
        below = Grow(below, ons);
        onTick = Grow(onTick, ons);
    }

    /// <summary>A rented array twice as large holding the first <paramref name="used"/> items of <paramref name="held"/>, which goes back to the pool.</summary>
    private static T[] Grow<T>(T[] held, int used)
    {
        T[] larger = ArrayPool<T>.Shared.Rent(Math.Max(1024, held.Length * 2));
        held.AsSpan(0, used).CopyTo(larger);
        Return(held);
        return larger;
    }

    private static void Return<T>(T[] held)
    {
        if (held.Length > 0)
        {
            ArrayPool<T>.Shared.Return(held);
        }
    }

    /// <summary>A note of the wanted band: the ticks of its note-on and note-off, and its key.</summary>
    private readonly record struct Ended(ulong On, ulong Off, byte Key);
}
