/*
 * Turns a Replay into one byte array and back, field by field in a fixed order that Write and
 * TryRead must keep alike. Both directions share the size limits, and TryRead tests lengths,
 * checksum and ranges before it builds the record. It then runs ReadTimeline once as a trial, so a
 * timeline that does not decode is refused at load; ReplayPlayer.For calls ReadTimeline again for
 * the entries it plays. All reading goes through the nested Reader, which remembers its first
 * failure, so callers read many fields and test Failure once afterwards.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Songstrike.Engine;

namespace Songstrike.Game.Replays;

/// <summary>
/// The replay file: the magic "SSRP", a format version (16 bits), the run's facts, the timeline's entry count and
/// byte length, the timeline (<see cref="ReplayTimelineWriter"/>), and a CRC-32 of everything before it. Every
/// number past the version is a variable-length integer, texts are length-first UTF-8. A file that does not read
/// gives one line saying why, never an exception: a damaged or foreign file is a player's everyday accident.
/// </summary>
public static class ReplayCodec
{
    /// <summary>
    /// Fields carry no tags and are known by position alone, so a change of layout needs a higher
    /// number here; TryRead refuses 0 and anything above this.
    /// </summary>
    public const ushort FormatVersion = 1;

    /// <summary>No replay is larger: a long imported song's is a few hundred kilobytes.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    /// <summary>
    /// Counted in UTF-8 bytes when reading; preference keys are held to it as well as the header's
    /// texts.
    /// </summary>
    private const int MaxHeaderText = 256;
    private const int MaxPreferences = 4096;
    private const int MaxPreferenceText = 64 * 1024;
    /// <summary>
    /// TryRead takes the version from bytes 4 and 5, so the magic has to stay four bytes long.
    /// </summary>
    private static readonly byte[] Magic = "SSRP"u8.ToArray();

    /// <summary>
    /// Numbers are clamped and long texts cut here rather than refused, so only a null replay is
    /// turned away by an explicit check.
    /// </summary>
    public static byte[] Write(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var bytes = new List<byte>(replay.Timeline.Length + 128);
        bytes.AddRange(Magic);
        // Low byte first, as TryRead puts it together: version 1 is the bytes 01 00.
        bytes.Add((byte)(FormatVersion & 0xff));
        bytes.Add((byte)(FormatVersion >> 8));
        Text(bytes, replay.GameVersion);
        Text(bytes, replay.Difficulty);
        Text(bytes, replay.AdsProfile);
        // Zigzag folds the sign into the lowest bit, so a small negative number stays short
        // instead of filling ten bytes.
        Varint(bytes, ReplayTimelineWriter.ZigZag(replay.Song));
        Varint(bytes, ReplayTimelineWriter.ZigZag(replay.Seed));
        Varint(bytes, (ulong)Math.Max(0, replay.Draws));
        Varint(bytes, (ulong)Math.Max(0, replay.StartFrame));
        // The clocks go out as their raw bit patterns, so they come back exactly, with no rounding
        // that could shift a replayed run.
        Varint(bytes, (ulong)BitConverter.DoubleToInt64Bits(replay.StartUnscaled));
        Varint(bytes, (ulong)BitConverter.DoubleToInt64Bits(replay.StartTime));
        Varint(bytes, BitConverter.SingleToUInt32Bits(replay.StepSeconds));
        Varint(bytes, (ulong)Math.Max(0, replay.ScreenWidth));
        Varint(bytes, (ulong)Math.Max(0, replay.ScreenHeight));
        Varint(bytes, (ulong)Math.Max(0, replay.EndFrame));
        Varint(bytes, ReplayTimelineWriter.ZigZag(replay.Score));
        // TryRead refuses more than 3 stars, so the value is held to 0 to 3 here.
        Varint(bytes, (ulong)Math.Clamp(replay.Stars, 0, 3));
        bytes.Add(replay.Won ? (byte)1 : (byte)0);
        Varint(bytes, BitConverter.SingleToUInt32Bits(replay.PerfectShare));
        Varint(bytes, ReplayTimelineWriter.ZigZag(replay.EndedAt));
        // Preferences past the first 4096 are dropped, because a larger count would make TryRead
        // refuse the whole file.
        IReadOnlyList<RunPreference> preferences = replay.Preferences.Count > MaxPreferences ? [.. replay.Preferences.Take(MaxPreferences)] : replay.Preferences;
        Varint(bytes, (ulong)preferences.Count);
        foreach (RunPreference p in preferences)
        {
            Text(bytes, p.Key);
            bytes.Add((byte)p.Kind);
            // A Present preference has no case: its key and kind byte are all that is stored, and
            // the reader expects no value after them.
            switch (p.Kind)
            {
                case RunPreferenceKind.Int:
                    Varint(bytes, ReplayTimelineWriter.ZigZag(p.Int));
                    break;
                case RunPreferenceKind.Float:
                    Varint(bytes, BitConverter.SingleToUInt32Bits(p.Float));
                    break;
                case RunPreferenceKind.Text:
                    LongText(bytes, p.Text ?? "");
                    break;
            }
        }

        // The entry count lets ReadTimeline check its result; the byte length lets TryRead find
        // the checksum without decoding the timeline.
        Varint(bytes, (ulong)replay.EntryCount);
        Varint(bytes, (ulong)replay.Timeline.Length);
        bytes.AddRange(replay.Timeline);
        // The span looks straight into the list's storage, so the checksum must be finished before
        // the next Add, which may move that storage.
        uint crc = Crc32(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bytes));
        for (int i = 0; i < 4; i++)
        {
            bytes.Add((byte)(crc >> (8 * i)));
        }

        return [.. bytes];
    }

    /// <summary>Reads a replay file; null with the reason in <paramref name="error"/> when it is not one this game can play.</summary>
    public static Replay? TryRead(ReadOnlySpan<byte> file, out string error)
    {
        var r = new Reader(file);
        // This test has to come first: Skip checks no bounds, and the version bytes are indexed
        // directly.
        if (file.Length < Magic.Length + 2 || !file[..Magic.Length].SequenceEqual(Magic))
        {
            error = file.Length < Magic.Length ? "is cut short: too few bytes to be a replay" : "is not a replay (it does not begin with SSRP)";
            return null;
        }

        r.Skip(Magic.Length);
        int version = file[4] | (file[5] << 8);
        r.Skip(2);
        if (version == 0 || version > FormatVersion)
        {
            error = version == 0
                ? "is damaged: replay format version 0 does not exist"
                : $"was made by a newer game (replay format {version}; this game reads up to {FormatVersion})";
            return null;
        }

        // Reads run left to right in the order Write wrote them. After a failure they all answer
        // zero or empty text, so nothing is tested until the header is through.
        string gameVersion = r.Text(), difficulty = r.Text(), ads = r.Text();
        long song = r.Signed(), seed = r.Signed();
        ulong draws = r.Unsigned(), startFrame = r.Unsigned(), startUnscaled = r.Unsigned(), startTime = r.Unsigned(), step = r.Unsigned();
        ulong width = r.Unsigned(), height = r.Unsigned(), endFrame = r.Unsigned();
        long score = r.Signed();
        ulong stars = r.Unsigned();
        bool won = r.Byte() == 1;
        ulong share = r.Unsigned();
        long endedAt = r.Signed();
        var preferences = new List<RunPreference>();
        int preferenceCount = r.Count(MaxPreferences);
        // A failed Count answers 0, and a failure inside the loop ends it, so a damaged file
        // cannot keep it adding empty preferences.
        for (int i = 0; i < preferenceCount && r.Failure is null; i++)
        {
            string key = r.Text();
            byte kind = r.Byte();
            // Each arm reads just the value its kind carries. An unknown kind must fail, since its
            // size is unknown and no later field could be found.
            preferences.Add(kind switch
            {
                (byte)RunPreferenceKind.Present => new RunPreference(key, RunPreferenceKind.Present, 0, 0f, null),
                (byte)RunPreferenceKind.Int => new RunPreference(key, RunPreferenceKind.Int, (int)Math.Clamp(r.Signed(), int.MinValue, int.MaxValue), 0f, null),
                (byte)RunPreferenceKind.Float => new RunPreference(key, RunPreferenceKind.Float, 0, BitConverter.UInt32BitsToSingle((uint)r.Unsigned()), null),
                (byte)RunPreferenceKind.Text => new RunPreference(key, RunPreferenceKind.Text, 0, 0f, r.Utf8(r.Count(MaxPreferenceText))),
                _ => r.Fail<RunPreference>($"is damaged: a preference of unknown kind {kind}"),
            });
        }

        ulong entries = r.Unsigned(), length = r.Unsigned();
        if (r.Failure is { } headerFailure)
        {
            error = headerFailure;
            return null;
        }

        // Comes before the sums below: with length at most 16 MiB, adding 4 cannot wrap and the
        // cast to int loses nothing.
        if (length > MaxBytes)
        {
            error = $"is damaged: it declares {length} bytes of input, more than any replay holds";
            return null;
        }

        if ((ulong)(file.Length - r.At) < length + 4)
        {
            error = $"is cut short: it declares {length} bytes of input and a checksum, and only {file.Length - r.At} bytes follow";
            return null;
        }

        // The reader now stands on the timeline's first byte, so end is where the four checksum
        // bytes begin.
        int end = r.At + (int)length;
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(file[end..]);
        // The test above ensures at least end + 4 bytes, so a differing file length can only mean
        // extra ones. They are reported ahead of a wrong checksum.
        if (Crc32(file[..end]) != stored || file.Length != end + 4)
        {
            error = file.Length != end + 4 ? $"is damaged: {file.Length - end - 4} stray bytes after its checksum" : "is damaged: its checksum does not match its contents";
            return null;
        }

        float stepSeconds = BitConverter.UInt32BitsToSingle((uint)step);
        // A matching checksum does not prove sensible values, so ranges are tested before the
        // casts below. An entry takes at least one byte, hence entries may not exceed length. The
        // step test is written as a negation so that NaN, which fails both comparisons, is refused
        // too.
        if (song is < int.MinValue or > int.MaxValue || seed is < int.MinValue or > int.MaxValue || draws > int.MaxValue
            || startFrame > int.MaxValue || endFrame > int.MaxValue || endFrame < startFrame || entries > length
            || width is 0 or > 65535 || height is 0 or > 65535 || stars > 3 || !(stepSeconds > 0f && stepSeconds < 1f))
        {
            error = "is damaged: its counts do not add up (song, seed, frames, entries, screen or step out of range)";
            return null;
        }

        var replay = new Replay
        {
            GameVersion = gameVersion,
            Difficulty = difficulty.Length > 0 ? difficulty : Replay.DefaultDifficulty,
            AdsProfile = ads,
            Song = (int)song,
            Seed = (int)seed,
            Draws = (long)draws,
            StartFrame = (int)startFrame,
            StartUnscaled = BitConverter.Int64BitsToDouble((long)startUnscaled),
            StartTime = BitConverter.Int64BitsToDouble((long)startTime),
            StepSeconds = stepSeconds,
            ScreenWidth = (int)width,
            ScreenHeight = (int)height,
            EndFrame = (int)endFrame,
            Score = score is < int.MinValue or > int.MaxValue ? 0 : (int)score,
            Stars = (int)stars,
            Won = won,
            PerfectShare = BitConverter.UInt32BitsToSingle((uint)share),
            EndedAt = endedAt,
            Preferences = preferences,
            EntryCount = (int)entries,
            Timeline = file[r.At..end].ToArray(),
        };
        // The decoded list is dropped; only the success counts. It needs the finished record
        // because decoding uses its start frame, end frame and entry count.
        if (ReadTimeline(replay, out error) is null)
        {
            return null;
        }

        error = "";
        return replay;
    }

    /// <summary>The replay's timeline in order; null with the reason when its entries do not read.</summary>
    public static List<ReplayEntry>? ReadTimeline(Replay replay, out string error)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var r = new Reader(replay.Timeline);
        // The declared count is only a hint for capacity, capped at 65536 so that a false one
        // cannot reserve much memory.
        var list = new List<ReplayEntry>(Math.Min(replay.EntryCount, 1 << 16));
        // Frames, times and positions are stored relative to earlier entries, so these three carry
        // over from entry to entry and the timeline can only be read from its start.
        int frame = replay.StartFrame;
        double lastTime = double.NaN;
        Vector2 lastPosition = default;
        while (r.At < replay.Timeline.Length && r.Failure is null)
        {
            byte flags = r.Byte();
            if ((flags & ReplayTimelineWriter.Special) != 0)
            {
                // A special entry has its frame delta right after the flags, while an input event
                // has its kind in between; the order of reads must follow that.
                frame = Frames(ref r, flags, frame);
                byte kind = (byte)(flags & 0b11);
                // Arguments are evaluated as written, so Delta is read before Held and Width
                // before Height; reordering them would misread the bytes.
                list.Add(kind switch
                {
                    ReplayTimelineWriter.SpecialStep => new ReplayEntry(frame, ReplayEntryKind.Step, Delta: r.Single(), Held: r.Byte() == 1),
                    ReplayTimelineWriter.SpecialScreen => new ReplayEntry(frame, ReplayEntryKind.Screen, Width: r.Count(65535), Height: r.Count(65535)),
                    ReplayTimelineWriter.SpecialPause => new ReplayEntry(frame, ReplayEntryKind.Pause, Paused: r.Byte() == 1),
                    _ => r.Fail<ReplayEntry>($"is damaged: an entry of unknown kind {kind}"),
                });
                continue;
            }

            ulong cueKind = r.Unsigned();
            frame = Frames(ref r, flags, frame);
            // Only the raw form updates lastTime. An event without a time gets NaN and leaves it
            // alone, so a later "same" still means the last raw time.
            double at = (flags & ReplayTimelineWriter.TimeMask) switch
            {
                ReplayTimelineWriter.TimeNone => double.NaN,
                ReplayTimelineWriter.TimeSame => lastTime,
                ReplayTimelineWriter.TimeRaw => lastTime = BitConverter.Int64BitsToDouble(r.Int64()),
                _ => r.Fail<double>("is damaged: an event's time is of an unknown form"),
            };
            Vector2 position = default;
            if ((flags & ReplayTimelineWriter.HasPosition) != 0)
            {
                // X is read before Y, each as a change from the last event that had a position;
                // events without one do not reset it.
                position = lastPosition = new Vector2(Coordinate(ref r, lastPosition.X), Coordinate(ref r, lastPosition.Y));
            }

            ulong key = (flags & ReplayTimelineWriter.HasKey) != 0 ? r.Unsigned() : 0;
            // The limit is in bytes: one UTF-16 character takes at most three in UTF-8.
            string? text = (flags & ReplayTimelineWriter.HasText) != 0 ? r.Utf8(r.Count(ReplayTimelineWriter.MaxText * 3)) : null;
            float amount = (flags & ReplayTimelineWriter.HasAmount) != 0 ? r.Single() : 0f;
            // Without this test a number such as 2^32 + 1 would be cut to 1 and pass for another
            // kind.
            InputCueKind cueAs = cueKind > int.MaxValue ? (InputCueKind)(-1) : (InputCueKind)(int)cueKind;
            bool pad = cueAs is InputCueKind.PadButtonDown or InputCueKind.PadButtonUp;
            bool axis = cueAs == InputCueKind.PadAxisMove;
            // The same number means a pad button, a pad axis or a key depending on the event's
            // kind, so it is checked against that one enum.
            bool named = key <= int.MaxValue && (pad ? Enum.IsDefined((PadButton)(int)key) : axis ? Enum.IsDefined((PadAxis)(int)key) : Enum.IsDefined((Key)(int)key));
            if (r.Failure is null && (!Enum.IsDefined(cueAs) || !named))
            {
                r.Fail<int>($"is damaged: an event of a kind or key this game does not know ({cueKind}, {key})");
            }

            InputCue cue = pad ? new InputCue(at, cueAs, position, Key.None, text, amount, Button: (PadButton)(int)key)
                : axis ? new InputCue(at, cueAs, position, Key.None, text, amount, Axis: (PadAxis)(int)key)
                : new InputCue(at, cueAs, position, (Key)(int)key, text, amount);
            // After a failed read this adds a meaningless entry, which does no harm: the loop ends
            // and the list is not returned.
            list.Add(new ReplayEntry(frame, ReplayEntryKind.Cue, cue));
        }

        // Frames only move forward, so the last entry's frame is the highest and one test covers
        // them all.
        if (r.Failure is null && frame > replay.EndFrame)
        {
            r.Fail<int>($"is damaged: input at frame {frame}, after the run's last frame {replay.EndFrame}");
        }

        if (r.Failure is null && list.Count != replay.EntryCount)
        {
            r.Fail<int>($"is damaged: it declares {replay.EntryCount} entries and holds {list.Count}");
        }

        error = r.Failure ?? "";
        return r.Failure is null ? list : null;
    }

    /// <summary>
    /// Without the flag the entry shares the previous one's frame. With it the delta must be at
    /// least 1 and the sum must fit an int: frame 100 and delta 3 give 103. The reader is passed by
    /// ref because a copy would leave the caller's position behind.
    /// </summary>
    private static int Frames(ref Reader r, byte flags, int frame)
    {
        if ((flags & ReplayTimelineWriter.HasFrames) == 0)
        {
            return frame;
        }

        ulong delta = r.Unsigned();
        return delta == 0 || delta > (ulong)(int.MaxValue - frame) ? r.Fail<int>("is damaged: an entry's frame is out of range") : frame + (int)delta;
    }

    /// <summary>
    /// The change is between the floats' bit patterns, not their values, so places return exactly.
    /// From 1.0 (0x3F800000) a stored 2 unfolds to +1 and gives 0x3F800001, the next float up. The
    /// sum is made in a long so that leaving the int range is noticed.
    /// </summary>
    private static float Coordinate(ref Reader r, float last)
    {
        ulong zig = r.Unsigned();
        long delta = (long)(zig >> 1) ^ -(long)(zig & 1);
        long bits = BitConverter.SingleToInt32Bits(last) + delta;
        return bits is < int.MinValue or > int.MaxValue ? r.Fail<float>("is damaged: a pointer place is out of range") : BitConverter.Int32BitsToSingle((int)bits);
    }

    /// <summary>
    /// Cuts to 64 characters, which come to at most 192 UTF-8 bytes and so stay within the 256 that
    /// Reader.Text accepts.
    /// </summary>
    private static void Text(List<byte> bytes, string text)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(text.Length > MaxHeaderText / 4 ? text[..(MaxHeaderText / 4)] : text);
        Varint(bytes, (ulong)utf8.Length);
        bytes.AddRange(utf8);
    }

    private static void LongText(List<byte> bytes, string text)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        // A text over the limit is stored as empty rather than cut, and the file stays readable.
        if (utf8.Length > MaxPreferenceText)
        {
            utf8 = [];
        }

        Varint(bytes, (ulong)utf8.Length);
        bytes.AddRange(utf8);
    }

    /// <summary>
    /// Seven bits a byte, lowest first, with the top bit set on all but the last. 300 becomes AC
    /// 02; zero takes one byte and a full 64-bit value ten.
    /// </summary>
    private static void Varint(List<byte> bytes, ulong value)
    {
        while (value >= 0x80)
        {
            bytes.Add((byte)(value | 0x80));
            value >>= 7;
        }

        bytes.Add((byte)value);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// Entry n is what eight single-bit steps make of the byte n, so Crc32 can take a byte at a
    /// time. For 128, seven shifts leave 1 and the eighth gives 0xEDB88320.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }

    /// <summary>
    /// The usual CRC-32, starting from all ones and inverted at the end; empty input gives 0. Write
    /// and TryRead must both use it unchanged, or existing files stop matching.
    /// </summary>
    internal static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            c = CrcTable[(c ^ b) & 0xff] ^ (c >> 8);
        }

        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>Reads forward; the first thing that does not read sets <see cref="Failure"/> and every later read answers zero.</summary>
    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> data = data;

        public int At { get; private set; }

        public string? Failure { get; private set; }

        /// <summary>
        /// Checks no bounds; the caller must already know that the bytes are there.
        /// </summary>
        public void Skip(int count) => At += count;

        /// <summary>
        /// Keeps the first reason, since later ones only follow from it, and moves to the end so
        /// that loops over At stop. The type parameter lets a call stand as a value in any switch
        /// arm or expression.
        /// </summary>
        public T Fail<T>(string why)
        {
            Failure ??= why;
            At = data.Length;
            return default!;
        }

        public byte Byte() => Need(1) ? data[At++] : (byte)0;

        /// <summary>
        /// Undoes Varint: AC 02 gives 44 + (2 &lt;&lt; 7) = 300. Running out of bytes midway
        /// answers 0, not the part read so far.
        /// </summary>
        public ulong Unsigned()
        {
            ulong value = 0;
            for (int shift = 0; shift < 64; shift += 7)
            {
                if (!Need(1))
                {
                    return 0;
                }

                byte b = data[At++];
                value |= (ulong)(b & 0x7f) << shift;
                if (b < 0x80)
                {
                    return value;
                }
            }

            return Fail<ulong>("is damaged: a number runs on past 64 bits");
        }

        /// <summary>
        /// Unfolds zigzag, where even numbers are positive and odd ones negative: 4 gives 2 and 3
        /// gives -2.
        /// </summary>
        public long Signed()
        {
            ulong zig = Unsigned();
            return (long)(zig >> 1) ^ -(long)(zig & 1);
        }

        /// <summary>
        /// Tested as a ulong before the cast, so a huge length cannot turn into a negative or small
        /// int.
        /// </summary>
        public int Count(int max)
        {
            ulong value = Unsigned();
            return value > (ulong)max ? Fail<int>($"is damaged: a length of {value} where at most {max} fits") : (int)value;
        }

        public long Int64()
        {
            if (!Need(8))
            {
                return 0;
            }

            long value = BinaryPrimitives.ReadInt64LittleEndian(data[At..]);
            At += 8;
            return value;
        }

        public float Single()
        {
            if (!Need(4))
            {
                return 0f;
            }

            float value = BinaryPrimitives.ReadSingleLittleEndian(data[At..]);
            At += 4;
            return value;
        }

        public string Text() => Utf8(Count(MaxHeaderText));

        /// <summary>
        /// The length is in bytes, not characters. Malformed UTF-8 does not throw: the decoder puts
        /// replacement characters in its place.
        /// </summary>
        public string Utf8(int bytes)
        {
            if (!Need(bytes))
            {
                return "";
            }

            string text = Encoding.UTF8.GetString(data.Slice(At, bytes));
            At += bytes;
            return text;
        }

        /// <summary>
        /// Each read passes here before touching data, which is what makes a failure stick.
        /// Comparing with the bytes left, rather than adding to At, avoids an overflow.
        /// </summary>
        private bool Need(int bytes)
        {
            if (Failure is not null)
            {
                return false;
            }

            if (bytes > data.Length - At)
            {
                Fail<int>("is cut short: it ends in the middle of a field");
                return false;
            }

            return true;
        }
    }
}
