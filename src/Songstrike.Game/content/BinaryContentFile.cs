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
        var next = new int[tracks.Length];

        // Each track is already in tick order, so a merge over the track heads gives the order above; the
        // queue's priority breaks equal ticks by track index, and a track's own events leave it in order.
        var heads = new PriorityQueue<int, (ulong Tick, int Track)>(tracks.Length);
        for (int t = 0; t < tracks.Length; t++)
        {
            if (tracks[t].midiEvents.Length > 0)
            {
                heads.Enqueue(t, (tracks[t].midiEvents[0].deltaTimeFromStart, t));
            }
        }

        ulong previous = 0;
        ulong totalTime = 0;
        int slot = 0;
        while (heads.TryDequeue(out int t, out _))
        {
            BinaryContentEvent[] events = tracks[t].midiEvents;
            int i = next[t];

            // Stay on this track while its next event is not later than any other head.
            ulong limit = heads.TryPeek(out _, out (ulong Tick, int Track) other) ? other.Tick : ulong.MaxValue;
            int otherTrack = heads.Count > 0 ? other.Track : int.MaxValue;
            do
            {
                BinaryContentEvent e = events[i++];
                ulong tick = e.deltaTimeFromStart;
                e.sampleTime = (uint)(tick - previous);
                totalTime += e.sampleTime;
                previous = tick;
                merged[slot++] = e;
            }
            while (i < events.Length && (events[i].deltaTimeFromStart < limit || (events[i].deltaTimeFromStart == limit && t < otherTrack)));

            next[t] = i;
            if (i < events.Length)
            {
                heads.Enqueue(t, (events[i].deltaTimeFromStart, t));
            }
        }

        combinedTrack = new BinaryContentTrack
        {
            programs = [.. programs],
            drumPrograms = [.. drumPrograms],
            notesPlayed = notes,
            midiEvents = merged,
            totalTime = totalTime,
        };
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
