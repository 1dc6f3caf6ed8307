using System.Buffers;
using System.Runtime.CompilerServices;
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
        : this(midiData, BinaryContentReader.DefaultSideBySideFrom)
    {
    }

    /// <summary>As <see cref="BinaryContentFile(byte[])"/>, decoding tracks side by side from <paramref name="sideBySideFrom"/> bytes on.</summary>
    internal BinaryContentFile(byte[] midiData, int sideBySideFrom)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(midiData);
            BinaryContentReader.Read(this, new ArraySegment<byte>(midiData), sideBySideFrom);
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
            int consumed = BinaryContentReader.Read(this, buffer[start..]);
            memory.Position = start + consumed;
            return;
        }

        // Any other stream is read whole first: the reader works on bytes in memory.
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        BinaryContentReader.Read(this, new ArraySegment<byte>(copy.GetBuffer(), 0, checked((int)copy.Length)));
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
    public void CombineTracks() =>
        // On one core the bands would only be walked one after the other, which saves nothing over the whole merge.
        CombineTracks(Environment.ProcessorCount > 1 ? BandedFrom : int.MaxValue, EventsPerBand);

    /// <summary>
    /// As <see cref="CombineTracks()"/>, merging in bands of about <paramref name="eventsPerBand"/> events from
    /// <paramref name="bandedFrom"/> events on.
    /// </summary>
    internal void CombineTracks(int bandedFrom, int eventsPerBand)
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
        ulong totalTime = Merge(tracks, merged, bandedFrom, eventsPerBand);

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
    /// Fills <paramref name="merged"/> with all events of the tracks by absolute tick, events of one tick in
    /// track order and then in their order in the track, and rewrites each one's <see cref="BinaryContentEvent.sampleTime"/>
    /// to the ticks since the event placed before it; returns the sum of those.
    /// <para>
    /// The total is known and the ticks are small numbers, so this is a counting sort rather than a merge: count
    /// the events of each tick (or of each short span of ticks, when the song is much longer in ticks than it has
    /// events), then place every event, tracks in order and each track in its order, at the next free slot of its
    /// tick. That keeps ties in track and file order with no comparisons, in two passes over the events in the
    /// order they lie in memory, which matters more than anything else here: a merge visits the tracks' events
    /// interleaved, and with hundreds of tracks that is a cache miss an event. Events of one span that are not
    /// already in tick order are put right by an insertion pass; a file so uneven that this would take long is
    /// merged pairwise instead. A large file counted tick by tick is cut into bands of ticks, merged side by side.
    /// </para>
    /// </summary>
    private static ulong Merge(BinaryContentTrack[] tracks, BinaryContentEvent[] merged, int bandedFrom, int eventsPerBand)
    {
        // Filled through a span: its type is checked once here, where each array store would check it again.
        Span<BinaryContentEvent> result = merged;
        if (tracks.Length <= FewTracks)
        {
            return MergeFew(tracks, result) ?? MergePairwise(tracks, result);
        }

        int total = result.Length;
        ulong last = 0;
        foreach (BinaryContentTrack track in tracks)
        {
            BinaryContentEvent[] events = track.midiEvents;
            if (events.Length > 0)
            {
                last = Math.Max(last, events[^1].deltaTimeFromStart);
            }
        }

        // One span a tick, or about two an event when the ticks far outnumber the events.
        int shift = 0;
        while ((last >> shift) >= (ulong)Math.Max(2L * total, MinimumSpans))
        {
            shift++;
        }

        int spans = (int)(last >> shift) + 1;
        if (shift == 0 && total >= bandedFrom && MergeInBands(tracks, merged, spans, eventsPerBand) is ulong banded)
        {
            return banded;
        }

        int[] next = ArrayPool<int>.Shared.Rent(spans);
        try
        {
            Array.Clear(next, 0, spans);
            foreach (BinaryContentTrack track in tracks)
            {
                foreach (BinaryContentEvent e in track.midiEvents)
                {
                    ulong span = e.deltaTimeFromStart >> shift;
                    if (span >= (ulong)spans)
                    {
                        // A track out of tick order (its events changed since reading): no counting to rely on.
                        return MergePairwise(tracks, result);
                    }

                    next[(int)span]++;
                }
            }

            return shift == 0 ? PlaceByTick(tracks, result, next, spans) : PlaceBySpan(tracks, result, next, spans, shift)
                ?? MergePairwise(tracks, result);
        }
        finally
        {
            ArrayPool<int>.Shared.Return(next);
        }
    }

    /// <summary>
    /// From this many events on, a file counted tick by tick is merged in bands of ticks (see
    /// <see cref="MergeInBands"/>): below it the whole merge takes a fraction of a millisecond, less than handing
    /// bands to other threads would save.
    /// </summary>
    private const int BandedFrom = 32_768;

    /// <summary>A band places about this many events: their slice of the merged array then stays in the core's cache.</summary>
    private const int EventsPerBand = 16_384;

    /// <summary>
    /// The counting sort of <see cref="PlaceByTick"/>, cut into bands of ticks that are merged independently, on
    /// several threads where the machine has them. Every track is in tick order, so the events of a band are one
    /// run of each track, and the band's place in the merged array is the number of events before its first
    /// tick: bands share nothing but the tracks they read. A band's tick table and its slice of the merged array
    /// are small enough to stay in the cache, where a whole large file's are not (936 tracks over 240,000 ticks
    /// placed one event at a time miss the cache at almost every store).
    /// Returns null, having changed nothing, when a track is out of tick order or reaches past
    /// <paramref name="ticks"/>; the caller then merges the file whole.
    /// </summary>
    private static ulong? MergeInBands(BinaryContentTrack[] tracks, BinaryContentEvent[] merged, int ticks, int eventsPerBand)
    {
        int total = merged.Length;
        int bands = Math.Clamp(total / eventsPerBand, 1, ticks);
        int width = (ticks + bands - 1) / bands;
        bands = (ticks + width - 1) / width;
        int stride = bands + 1;
        int workers = BinaryContentReader.SideBySide.MaxDegreeOfParallelism;

        // Row t holds where each band begins in track t, and the track's length last.
        int[] starts = ArrayPool<int>.Shared.Rent(tracks.Length * stride);
        try
        {
            bool ordered = true;
            ForEach(tracks.Length, workers, t =>
            {
                if (!FindBands(tracks[t].midiEvents, starts.AsSpan(t * stride, stride), width, ticks))
                {
                    Volatile.Write(ref ordered, false);
                }
            });

            if (!ordered)
            {
                return null;
            }

            ForEach(bands, workers, b => PlaceBand(tracks, merged, starts, stride, b, width, ticks));

            // The gaps add up to the last tick, which is the last track end the caller found.
            return (ulong)(ticks - 1);
        }
        finally
        {
            ArrayPool<int>.Shared.Return(starts);
        }
    }

    /// <summary>Runs <paramref name="body"/> for 0 to <paramref name="count"/> - 1, on the thread pool when there is more than one worker.</summary>
    private static void ForEach(int count, int workers, Action<int> body)
    {
        if (workers <= 1 || count <= 1)
        {
            for (int i = 0; i < count; i++)
            {
                body(i);
            }

            return;
        }

        Parallel.For(0, count, BinaryContentReader.SideBySide, body);
    }

    /// <summary>
    /// Fills <paramref name="row"/> with the index of the first event of each band of <paramref name="width"/>
    /// ticks in <paramref name="events"/>, then the track's length; false when the track is out of tick order or
    /// reaches past <paramref name="ticks"/>.
    /// </summary>
    private static bool FindBands(BinaryContentEvent[] events, Span<int> row, int width, int ticks)
    {
        row[0] = 0;
        int band = 1;
        ulong edge = (ulong)width;
        ulong previous = 0;
        for (int i = 0; i < events.Length; i++)
        {
            ulong tick = events[i].deltaTimeFromStart;
            if (tick < previous || tick >= (ulong)ticks)
            {
                return false;
            }

            previous = tick;
            while (tick >= edge)
            {
                row[band++] = i;
                edge += (ulong)width;
            }
        }

        while (band < row.Length)
        {
            row[band++] = events.Length;
        }

        return true;
    }

    /// <summary>Places the events of band <paramref name="band"/> by counting sort, into the slice of the merged array before which lie all earlier ticks.</summary>
    private static void PlaceBand(BinaryContentTrack[] tracks, BinaryContentEvent[] merged, int[] starts, int stride, int band, int width, int ticks)
    {
        int low = band * width;
        int size = Math.Min(width, ticks - low);
        TickSlot[] table = ArrayPool<TickSlot>.Shared.Rent(size);
        try
        {
            Span<TickSlot> slots = table.AsSpan(0, size);
            slots.Clear();

            // The band's place is the count of events before it; the first tick it fills follows the last tick
            // filled before it.
            int slot = 0;
            ulong previous = 0;
            for (int t = 0; t < tracks.Length; t++)
            {
                BinaryContentEvent[] events = tracks[t].midiEvents;
                int from = starts[(t * stride) + band];
                int to = starts[(t * stride) + band + 1];
                slot += from;
                if (from > 0)
                {
                    previous = Math.Max(previous, events[from - 1].deltaTimeFromStart);
                }

                for (int i = from; i < to; i++)
                {
                    slots[(int)events[i].deltaTimeFromStart - low].Next++;
                }
            }

            int last = (int)previous;
            for (int t = 0; t < size; t++)
            {
                int count = slots[t].Next;
                if (count != 0)
                {
                    slots[t] = new TickSlot(slot, (uint)(low + t - last));
                    slot += count;
                    last = low + t;
                }
            }

            Span<BinaryContentEvent> result = merged;
            for (int t = 0; t < tracks.Length; t++)
            {
                BinaryContentEvent[] events = tracks[t].midiEvents;
                int to = starts[(t * stride) + band + 1];
                for (int i = starts[(t * stride) + band]; i < to; i++)
                {
                    BinaryContentEvent e = events[i];
                    ref TickSlot entry = ref slots[(int)e.deltaTimeFromStart - low];
                    result[entry.Next++] = e;
                    e.sampleTime = entry.Gap;
                    entry.Gap = 0;
                }
            }
        }
        finally
        {
            ArrayPool<TickSlot>.Shared.Return(table);
        }
    }

    /// <summary>Below this many spans a file is counted tick by tick, however few events it has.</summary>
    private const int MinimumSpans = 4096;

    /// <summary>Up to this many tracks, looking at every track's next event is cheaper than counting.</summary>
    private const int FewTracks = 8;

    /// <summary>
    /// Merges a handful of tracks in one pass: each next event is the earliest of the tracks' next events, the
    /// first track winning ties, and is placed and given its new delta time at once. Returns null when a track
    /// turns out not to be in tick order; merging again from the start then rewrites every slot and delta time.
    /// </summary>
    private static ulong? MergeFew(BinaryContentTrack[] tracks, Span<BinaryContentEvent> result)
    {
        int count = tracks.Length;
        Span<int> next = stackalloc int[FewTracks];
        Span<ulong> head = stackalloc ulong[FewTracks];
        for (int t = 0; t < count; t++)
        {
            BinaryContentEvent[] events = tracks[t].midiEvents;
            next[t] = 0;
            head[t] = events.Length > 0 ? events[0].deltaTimeFromStart : ulong.MaxValue;
        }

        ulong previous = 0;
        ulong totalTime = 0;
        for (int k = 0; k < result.Length; k++)
        {
            int earliest = 0;
            ulong tick = head[0];
            for (int t = 1; t < count; t++)
            {
                // Written to compile without a branch: which track is next is as good as random.
                ulong candidate = head[t];
                bool earlier = candidate < tick;
                tick = earlier ? candidate : tick;
                earliest = earlier ? t : earliest;
            }

            BinaryContentEvent[] events = tracks[earliest].midiEvents;
            int at = next[earliest];
            if (at >= events.Length || tick < previous)
            {
                return null; // only a track changed out of tick order gets here
            }

            BinaryContentEvent e = events[at];
            next[earliest] = ++at;
            head[earliest] = at < events.Length ? events[at].deltaTimeFromStart : ulong.MaxValue;
            Follow(e, tick, ref previous, ref totalTime);
            result[k] = e;
        }

        return totalTime;
    }

    /// <summary>
    /// Counting sort on exact ticks: <paramref name="next"/> holds each tick's count. The first event placed on a
    /// tick follows the last occupied tick before it; the rest follow it at 0.
    /// </summary>
    private static ulong PlaceByTick(BinaryContentTrack[] tracks, Span<BinaryContentEvent> result, int[] next, int ticks)
    {
        // Each occupied tick's next free slot beside the gap before it (handed to the first event placed there,
        // then cleared): placing an event then touches one entry of this table, not one in each of two.
        TickSlot[] table = ArrayPool<TickSlot>.Shared.Rent(ticks);
        try
        {
            int slot = 0;
            int previous = 0;
            for (int t = 0; t < ticks; t++)
            {
                int count = next[t];
                if (count != 0)
                {
                    table[t] = new TickSlot(slot, (uint)(t - previous));
                    slot += count;
                    previous = t;
                }
            }

            foreach (BinaryContentTrack track in tracks)
            {
                foreach (BinaryContentEvent e in track.midiEvents)
                {
                    ref TickSlot entry = ref table[(int)e.deltaTimeFromStart];
                    result[entry.Next++] = e;
                    e.sampleTime = entry.Gap;
                    entry.Gap = 0;
                }
            }

            return (ulong)previous;
        }
        finally
        {
            ArrayPool<TickSlot>.Shared.Return(table);
        }
    }

    private struct TickSlot(int next, uint gap)
    {
        public int Next = next;
        public uint Gap = gap;
    }

    /// <summary>
    /// Counting sort on spans of 2^<paramref name="shift"/> ticks, then an insertion pass for the events of a span
    /// that are out of tick order. Returns null, having changed no event, when that pass would take long.
    /// </summary>
    private static ulong? PlaceBySpan(BinaryContentTrack[] tracks, Span<BinaryContentEvent> result, int[] next, int spans, int shift)
    {
        int total = result.Length;
        ulong[] ticks = ArrayPool<ulong>.Shared.Rent(total);
        try
        {
            int slot = 0;
            for (int s = 0; s < spans; s++)
            {
                int count = next[s];
                next[s] = slot;
                slot += count;
            }

            foreach (BinaryContentTrack track in tracks)
            {
                foreach (BinaryContentEvent e in track.midiEvents)
                {
                    ulong tick = e.deltaTimeFromStart;
                    int at = next[(int)(tick >> shift)]++;
                    result[at] = e;
                    ticks[at] = tick;
                }
            }

            // Stable: an event moves back only past later ticks, never past its own.
            long budget = (4L * total) + 1024;
            for (int k = 1; k < total; k++)
            {
                ulong tick = ticks[k];
                if (tick >= ticks[k - 1])
                {
                    continue;
                }

                BinaryContentEvent e = result[k];
                int j = k;
                do
                {
                    ticks[j] = ticks[j - 1];
                    result[j] = result[j - 1];
                    j--;
                    budget--;
                }
                while (j > 0 && ticks[j - 1] > tick);

                ticks[j] = tick;
                result[j] = e;
                if (budget < 0)
                {
                    return null;
                }
            }

            ulong previous = 0;
            ulong totalTime = 0;
            for (int k = 0; k < total; k++)
            {
                Follow(result[k], ticks[k], ref previous, ref totalTime);
            }

            return totalTime;
        }
        finally
        {
            ArrayPool<ulong>.Shared.Return(ticks);
        }
    }

    /// <summary>
    /// The general merge, for tracks that the counting sort cannot place quickly: neighbouring runs are merged
    /// pairwise, the earlier run winning ties, in log2(tracks) passes over flat arrays of ticks and positions.
    /// </summary>
    private static ulong MergePairwise(BinaryContentTrack[] tracks, Span<BinaryContentEvent> result)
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
                Follow(e, ticks[k], ref previous, ref totalTime);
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

    /// <summary>Gives <paramref name="e"/>, placed at <paramref name="tick"/>, the ticks since the event placed before it as its delta time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Follow(BinaryContentEvent e, ulong tick, ref ulong previous, ref ulong totalTime)
    {
        uint since = (uint)(tick - previous);
        e.sampleTime = since;
        totalTime += since;
        previous = tick;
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
