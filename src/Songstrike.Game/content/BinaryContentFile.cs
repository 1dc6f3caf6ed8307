using System.Buffers;
using static Solvane.Synth.BinaryContent.BinaryContentHelper;

namespace Solvane.Synth.BinaryContent;

/// <summary>
/// A Standard MIDI File read into memory: the header, one decoded track per track chunk and, on demand, the
/// tracks merged into one time-ordered stream. A file that cannot be read raises "Midi Failed to Load!" with
/// the reason as its inner exception; no partial file is ever returned.
/// </summary>
public sealed class BinaryContentFile
{
    public const string LoadFailedMessage = "Midi Failed to Load!";
    public const string NotMidiMessage = "Not a valid midi file!";
    public const string InvalidTrackMessage = "Invalid track!";
    public const string InvalidVarIntMessage = "Invalid Var Int";

    /// <summary>Beats per minute; the reader leaves it alone, the note generator sets it from the first tempo event.</summary>
    public uint BPM = 120;

    /// <summary>Microseconds per quarter note; see <see cref="BPM"/>.</summary>
    public uint MPQN = 500000;

    public BinaryContentHeader mheader = new();

    public BinaryContentTrack[] tracks = [];

    public BinaryContentTrack combinedTrack = new();

    public BinaryContentFile(byte[] midiData)
        : this(midiData, null)
    {
    }

    /// <summary>With <paramref name="notes"/>, reads the file for its notes alone: the tracks keep no events.</summary>
    internal BinaryContentFile(byte[] midiData, ChartNoteEvents? notes)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(midiData);
            if (notes is not null)
            {
                BinaryContentReader.Read(this, midiData, notes);
                return;
            }

            using var stream = new MemoryStream(midiData, 0, midiData.Length, writable: false, publiclyVisible: true);
            loadStream(stream);
        }
        catch (Exception e)
        {
            throw new InvalidDataException(LoadFailedMessage, e);
        }
    }

    public uint MicroSecondsPerQuarterNote
    {
        get => MPQN;
        set
        {
            MPQN = value;
            BPM = value == 0 ? 0 : 60000000 / value;
        }
    }

    public BinaryContentHeader MidiHeader => mheader;

    /// <summary>The merged track, built on first use; it stays empty for a file with fewer than two tracks.</summary>
    public BinaryContentTrack CombinedTrack
    {
        get
        {
            if (combinedTrack.midiEvents.Length == 0)
            {
                CombineTracks();
            }

            return combinedTrack;
        }
    }

    /// <summary>Reads the header and every track chunk from the stream's current position.</summary>
    public void loadStream(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (stream is MemoryStream memory && memory.TryGetBuffer(out ArraySegment<byte> buffer))
        {
            int start = checked((int)memory.Position);
            int consumed = BinaryContentReader.Read(this, buffer.AsSpan(start, buffer.Count - start));
            memory.Position = start + consumed;
            return;
        }

        // Any other stream is read whole first: the reader works on bytes in memory.
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        BinaryContentReader.Read(this, copy.GetBuffer().AsSpan(0, checked((int)copy.Length)));
    }

    /// <summary>
    /// Decodes the variable-length quantity at <paramref name="currentIndex"/>: seven bits a byte, most
    /// significant first, at most four bytes. <paramref name="numOfBytes"/> receives the bytes it took.
    /// </summary>
    public static uint ReadDeltaTime(byte[] data, int currentIndex, out ushort numOfBytes)
    {
        ArgumentNullException.ThrowIfNull(data);
        uint value = 0;
        for (int i = 0; i < 4; i++)
        {
            byte b = data[currentIndex + i];
            value = (value << 7) | (uint)(b & 0x7F);
            if ((b & 0x80) == 0)
            {
                numOfBytes = (ushort)(i + 1);
                return value;
            }
        }

        throw new FormatException(InvalidVarIntMessage);
    }

    public static byte GetChannel(byte statusbyte) => (byte)(statusbyte & 0x0F);

    /// <summary>
    /// The events of one kind: from the combined track when it has been built and <paramref name="isRequireOriginal"/>
    /// is false, otherwise from every track in order.
    /// </summary>
    public List<BinaryContentEvent> getAllMidiEventsofType(MidiChannelEvent eventChannelType, MidiMetaEvent eventMetaType, bool isRequireOriginal)
    {
        var found = new List<BinaryContentEvent>();
        if (combinedTrack.midiEvents.Length > 0 && !isRequireOriginal)
        {
            Collect(combinedTrack.midiEvents, eventChannelType, eventMetaType, found);
        }
        else
        {
            foreach (BinaryContentTrack track in tracks)
            {
                Collect(track.midiEvents, eventChannelType, eventMetaType, found);
            }
        }

        return found;
    }

    /// <summary>
    /// Merges all tracks into <see cref="combinedTrack"/>: events by absolute tick, events on the same tick by
    /// track index and then by their order in the track. Each merged event's <see cref="BinaryContentEvent.sampleTime"/>
    /// becomes the ticks since the event placed before it. Does nothing for fewer than two tracks.
    /// </summary>
    public void CombineTracks()
    {
        if (tracks.Length < 2 || combinedTrack.midiEvents.Length > 0)
        {
            return;
        }

        var programs = new List<byte>();
        var drumPrograms = new List<byte>();
        uint notes = 0;
        int total = 0;
        foreach (BinaryContentTrack track in tracks)
        {
            AddDistinct(programs, track.programs);
            AddDistinct(drumPrograms, track.drumPrograms);
            notes += track.notesPlayed;
            total += track.midiEvents.Length;
        }

        var merged = new BinaryContentEvent[total];
        ulong totalTime = Merge(tracks, merged);

        combinedTrack = new BinaryContentTrack
        {
            programs = [.. programs],
            drumPrograms = [.. drumPrograms],
            notesPlayed = notes,
            midiEvents = merged,
            totalTime = totalTime,
        };
    }

    /// <summary>
    /// Fills <paramref name="result"/> with all events of the tracks by absolute tick, events of one tick in
    /// track order and then in their order in the track, and rewrites each one's <see cref="BinaryContentEvent.sampleTime"/>
    /// to the ticks since the event placed before it; returns the sum of those. Each track is already in tick
    /// order, so neighbouring runs are merged pairwise, the earlier run winning ties, in log2(tracks) passes
    /// (a heap over the tracks' heads measured slower: real tracks interleave closely). The passes move ticks
    /// and positions in flat arrays rather than the events themselves: storing object references costs a
    /// write barrier each, and the merged ticks then give the new delta times without reading the events.
    /// </summary>
    private static ulong Merge(BinaryContentTrack[] tracks, BinaryContentEvent[] result)
    {
        int total = result.Length;

        // Rented: for a large file these are large, and fresh ones would each be a large-object allocation.
        BinaryContentEvent[] all = ArrayPool<BinaryContentEvent>.Shared.Rent(total);
        ulong[] ticks = ArrayPool<ulong>.Shared.Rent(total);
        ulong[] otherTicks = ArrayPool<ulong>.Shared.Rent(total);
        int[] order = ArrayPool<int>.Shared.Rent(total);
        int[] otherOrder = ArrayPool<int>.Shared.Rent(total);
        try
        {
            var bounds = new List<int>(tracks.Length + 1) { 0 };
            int at = 0;
            foreach (BinaryContentTrack track in tracks)
            {
                foreach (BinaryContentEvent e in track.midiEvents)
                {
                    ticks[at] = e.deltaTimeFromStart;
                    order[at] = at;
                    all[at++] = e;
                }

                bounds.Add(at);
            }

            while (bounds.Count > 2)
            {
                var merged = new List<int>((bounds.Count / 2) + 2) { 0 };
                for (int r = 0; r + 1 < bounds.Count; r += 2)
                {
                    int mid = bounds[r + 1];
                    int hi = r + 2 < bounds.Count ? bounds[r + 2] : mid;
                    MergeRuns(ticks, order, otherTicks, otherOrder, bounds[r], mid, hi);
                    merged.Add(hi);
                }

                (ticks, otherTicks) = (otherTicks, ticks);
                (order, otherOrder) = (otherOrder, order);
                bounds = merged;
            }

            ulong previous = 0;
            ulong totalTime = 0;
            for (int k = 0; k < total; k++)
            {
                BinaryContentEvent e = all[order[k]];
                ulong tick = ticks[k];
                uint since = (uint)(tick - previous);
                e.sampleTime = since;
                totalTime += since;
                previous = tick;
                result[k] = e;
            }

            return totalTime;
        }
        finally
        {
            ArrayPool<BinaryContentEvent>.Shared.Return(all, clearArray: true);
            ArrayPool<ulong>.Shared.Return(ticks);
            ArrayPool<ulong>.Shared.Return(otherTicks);
            ArrayPool<int>.Shared.Return(order);
            ArrayPool<int>.Shared.Return(otherOrder);
        }
    }

    /// <summary>Merges the runs [lo, mid) and [mid, hi) into the other arrays; on equal ticks the left run goes first.</summary>
    private static void MergeRuns(ulong[] ticks, int[] order, ulong[] toTicks, int[] toOrder, int lo, int mid, int hi)
    {
        int i = lo;
        int j = mid;
        int o = lo;
        while (i < mid && j < hi)
        {
            ulong left = ticks[i];
            ulong right = ticks[j];
            if (right < left)
            {
                toTicks[o] = right;
                toOrder[o++] = order[j++];
            }
            else
            {
                toTicks[o] = left;
                toOrder[o++] = order[i++];
            }
        }

        Array.Copy(ticks, i, toTicks, o, mid - i);
        Array.Copy(order, i, toOrder, o, mid - i);
        o += mid - i;
        Array.Copy(ticks, j, toTicks, o, hi - j);
        Array.Copy(order, j, toOrder, o, hi - j);
    }

    private static void Collect(BinaryContentEvent[] events, MidiChannelEvent channelType, MidiMetaEvent metaType, List<BinaryContentEvent> found)
    {
        foreach (BinaryContentEvent e in events)
        {
            if (e.midiChannelEvent == channelType && e.midiMetaEvent == metaType)
            {
                found.Add(e);
            }
        }
    }

    private static void AddDistinct(List<byte> into, byte[] values)
    {
        foreach (byte v in values)
        {
            if (!into.Contains(v))
            {
                into.Add(v);
            }
        }
    }
}
