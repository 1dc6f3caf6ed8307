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
    {
        try
        {
            ArgumentNullException.ThrowIfNull(midiData);
            BinaryContentReader.Read(this, midiData);
        }
        catch (Exception e)
        {
            throw new InvalidDataException(LoadFailedMessage, e);
        }
    }

    /// <summary>Reads the file for its notes alone, gathered into <paramref name="notes"/>: the tracks keep no events.</summary>
    internal BinaryContentFile(ReadOnlySpan<byte> midiData, ChartNoteEvents notes)
    {
        try
        {
            BinaryContentReader.Read(this, midiData, notes);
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
            int consumed = BinaryContentReader.Read(this, buffer.AsSpan(start));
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
    /// Fills <paramref name="merged"/> with the tracks' events in tick order (see <see cref="TickOrder"/>) and
    /// rewrites each one's <see cref="BinaryContentEvent.sampleTime"/> to the ticks since the event placed before
    /// it; returns the sum of those.
    /// </summary>
    private static ulong Merge(BinaryContentTrack[] tracks, BinaryContentEvent[] merged)
    {
        // Each event goes in as its tick and where it lies, so the merge compares values in one flat array instead
        // of reaching into event objects scattered over the heap. No reference goes in: the pooled arrays live
        // long, and each young event stored in one would be one more card for every young collection to scan. A
        // track is one run, being in tick order as read; one whose events were changed out of order since is cut
        // into runs that are, so every file merges into the stable tick order.
        TickedEvent[] placed = ArrayPool<TickedEvent>.Shared.Rent(merged.Length);
        var runEnds = new List<int>(tracks.Length);
        int at = 0;
        for (int t = 0; t < tracks.Length; t++)
        {
            BinaryContentEvent[] events = tracks[t].midiEvents;
            ulong last = 0;
            for (int i = 0; i < events.Length; i++)
            {
                ulong tick = events[i].deltaTimeFromStart;
                if (tick < last)
                {
                    runEnds.Add(at);
                }

                last = tick;
                placed[at++] = new TickedEvent(tick, t, i);
            }

            runEnds.Add(at);
        }

        placed = TickOrder.Merge(placed, runEnds);
        ulong previous = 0;
        ulong totalTime = 0;
        for (int k = 0; k < merged.Length; k++)
        {
            (ulong tick, int track, int index) = placed[k];
            BinaryContentEvent e = tracks[track].midiEvents[index];
            uint since = (uint)(tick - previous);
            e.sampleTime = since;
            totalTime += since;
            previous = tick;
            merged[k] = e;
        }

        ArrayPool<TickedEvent>.Shared.Return(placed);
        return totalTime;
    }

    /// <summary>The event at <see cref="Index"/> of track <see cref="Track"/>, at its absolute <see cref="Tick"/>.</summary>
    private readonly record struct TickedEvent(ulong Tick, int Track, int Index) : ITicked;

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
