/*
 * Checks the replay codec from both sides: what is written must read back unchanged, and damaged
 * bytes must give null and a one-line reason instead of a replay. The round trip fills a timeline
 * with all kinds of input, writes it, reads it and compares header, preferences and entries
 * separately. The refusal tests start from a small good replay made by Sample and
 * SampleWithTimeline. Damage then either changes the finished bytes or writes a wrong replay
 * through the codec, which gives it a valid checksum, so the checks behind the checksum are
 * reached too.
 */
using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Replays;

namespace Songstrike.Game.Tests.Replays;

/// <summary>The replay file: what it keeps, bit for bit, and the one line each kind of damage gives.</summary>
public sealed class ReplayFileTests
{
    /// <summary>
    /// Two cues are made for each input kind, one with the fields that kind uses filled in and one
    /// nearly bare. Enum.GetValues brings a newly added kind into the test by itself.
    /// </summary>
    [Fact]
    public void Every_kind_of_event_and_entry_reads_back_as_it_was_written()
    {
        var cues = new List<(int Frame, InputCue Cue)>();
        int frame = 3;
        foreach (InputCueKind kind in Enum.GetValues<InputCueKind>())
        {
            // Pad buttons and the pad axis carry no key, so these flags choose which of key,
            // button, axis and amount get a value for the kind at hand.
            bool pad = kind is InputCueKind.PadButtonDown or InputCueKind.PadButtonUp, axis = kind == InputCueKind.PadAxisMove;
            cues.Add((frame, new InputCue(12.345678901234 + frame, kind, new Vector2(270.123f + frame, -3.5f), pad || axis ? Key.None : Key.Right,
                kind is InputCueKind.Type or InputCueKind.DropFile ? "héllo/path" : null, kind == InputCueKind.Scroll ? -1.25f : axis ? 0.4f : 0f,
                pad ? PadButton.Start : PadButton.None, axis ? PadAxis.RightX : PadAxis.LeftX)));
            // A NaN time must survive as well. Equals counts NaN as equal to NaN, so the
            // comparison further down still works. The tiny and the large coordinate would show up
            // rounding.
            cues.Add((frame, new InputCue(double.NaN, kind, new Vector2(1e-20f, 8000f))));
            // Frames run 3, 13, 53, 213 and so on, so the gaps between entries grow from 10 to 40
            // to 160 and beyond, and both short and long distances get written.
            frame = (frame * 4) + 1;
        }

        // This starting capacity is far below what is written here, so the writer has to grow and
        // keep what it already holds.
        var writer = new ReplayTimelineWriter(capacity: 16);
        writer.Reset(0);
        writer.Screen(1, 720, 1280);
        foreach ((int at, InputCue cue) in cues)
        {
            writer.Cue(at, cue);
        }

        writer.Step(frame, 0.0123f, held: true);
        writer.Pause(frame + 1, paused: true);
        // One preference of each kind, with the value slots it does not use at zero or null. The
        // negative number and the accented text are there to be kept exactly.
        RunPreference[] found =
        [
            new("HighScore4", RunPreferenceKind.Int, -7, 0f, null),
            new("VOLUME_MUSIC", RunPreferenceKind.Float, 0, 0.35f, null),
            new("typeSong4", RunPreferenceKind.Text, 0, 0f, "Défault"),
            new("DataClear", RunPreferenceKind.Present, 0, 0f, null),
        ];
        // EndFrame is set to the frame of the last entry, because the reader refuses input that
        // comes after the run's end.
        Replay replay = Sample() with { Timeline = writer.ToArray(), EntryCount = writer.Count, EndFrame = frame + 1, Preferences = found };

        Replay read = ReplayCodec.TryRead(ReplayCodec.Write(replay), out string error) ?? throw new InvalidOperationException(error);
        List<ReplayEntry> entries = ReplayCodec.ReadTimeline(read, out _)!;

        // Record equality compares arrays by reference, so both are emptied on each side here and
        // their contents are compared on their own below.
        Assert.Equal(replay with { Timeline = [], Preferences = [] }, read with { Timeline = [], Preferences = [] });
        Assert.Equal(found, read.Preferences);
        Assert.Equal(new ReplayEntry(1, ReplayEntryKind.Screen, Width: 720, Height: 1280), entries[0]);
        // Entry 0 is the screen and the last two are the step and the pause, so the cues are what
        // lies between, in the order they were written.
        Assert.Equal(cues.Select(static c => (c.Frame, c.Cue)), entries.Skip(1).Take(cues.Count).Select(static e => (e.Frame, e.Cue)));
        Assert.Equal(new ReplayEntry(frame, ReplayEntryKind.Step, Delta: 0.0123f, Held: true), entries[^2]);
        Assert.Equal(new ReplayEntry(frame + 1, ReplayEntryKind.Pause, Paused: true), entries[^1]);
    }

    [Fact]
    public void The_recording_knows_every_field_an_input_event_carries()
    {
        // A field added to the queue's events must be written into replays too, or replays of it would differ.
        string[] fields = [.. typeof(InputCue).GetProperties().Select(static p => p.Name).Order()];

        // The names are sorted, so moving a property does not matter, while adding, removing or
        // renaming one does.
        Assert.Equal(["Amount", "At", "Axis", "Button", "Key", "Kind", "Position", "Text"], fields);
    }

    /// <summary>
    /// Pairs a name that Damage knows with the start of the message it must give. A new row needs
    /// its own case there, or Damage throws. Messages are given as beginnings because some go on
    /// with numbers.
    /// </summary>
    public static TheoryData<string, string> Damaged() => new()
    {
        { "empty", "is cut short: too few bytes to be a replay" },
        { "truncated", "is cut short: it declares" },
        { "header cut", "is cut short: it ends" },
        { "wrong magic", "is not a replay (it does not begin with SSRP)" },
        { "future version", "was made by a newer game (replay format 9; this game reads up to 1)" },
        { "version zero", "is damaged: replay format version 0 does not exist" },
        { "flipped byte", "is damaged: its checksum does not match its contents" },
        { "stray bytes", "is damaged: 3 stray bytes after its checksum" },
        { "bad entry count", "is damaged: it declares 5 entries and holds 3" },
        { "input after the end", "is damaged: input at frame 40, after the run's last frame 10" },
        { "huge length", "is damaged: it declares 1099511627776 bytes of input, more than any replay holds" },
        { "huge text", "is damaged: a length of" },
        { "unknown kind", "is damaged: an event of a kind or key this game does not know (200, 0)" },
        { "bad screen", "is damaged: its counts do not add up" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_gives_one_line_saying_why(string damage, string expected)
    {
        byte[] file = Damage(damage);

        Replay? read = ReplayCodec.TryRead(file, out string error);

        Assert.Null(read);
        Assert.StartsWith(expected, error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void Every_cut_of_a_good_file_and_every_flipped_byte_is_refused_in_one_line()
    {
        byte[] good = ReplayCodec.Write(SampleWithTimeline(40));
        // Starts at 0, the empty file, and stops one byte short of the whole, which is the one
        // length that would read.
        for (int length = 0; length < good.Length; length++)
        {
            Assert.Null(ReplayCodec.TryRead(good.AsSpan(0, length), out string error));
            Assert.NotEmpty(error);
        }

        for (int at = 0; at < good.Length; at++)
        {
            byte[] copy = [.. good];
            // XOR with a value other than zero changes the byte whatever it was. Each byte takes
            // its turn, in the header, the timeline and the checksum alike, on a fresh copy so
            // that damage does not add up.
            copy[at] ^= 0x5a;
            Assert.Null(ReplayCodec.TryRead(copy, out string error));
            Assert.NotEmpty(error);
        }
    }

    /// <summary>
    /// A header whose values agree with one another but which has no input of its own. Tests
    /// replace what they need using with.
    /// </summary>
    private static Replay Sample() => new()
    {
        GameVersion = "1.0.0",
        Song = 4,
        Seed = 77,
        Draws = 12,
        StartFrame = 0,
        StartUnscaled = 0.5,
        StartTime = 0.25,
        EndFrame = 10,
        Score = 220,
        Stars = 3,
        Won = true,
        PerfectShare = 0.95f,
        EndedAt = 1_800_000_000,
    };

    /// <summary>
    /// Holds three entries, two of them on frame 1, and ends on the given frame. The "bad entry
    /// count" message relies on there being exactly three.
    /// </summary>
    private static Replay SampleWithTimeline(int lastFrame, Action<ReplayTimelineWriter>? more = null)
    {
        var writer = new ReplayTimelineWriter();
        writer.Reset(0);
        writer.Cue(1, new InputCue(0.1, InputCueKind.PointerDown, new Vector2(270, 800)));
        writer.Cue(1, new InputCue(0.1, InputCueKind.PointerUp, new Vector2(270, 800)));
        writer.Cue(lastFrame, new InputCue(double.NaN, InputCueKind.PointerMove, new Vector2(300, 800)));
        more?.Invoke(writer);
        // EndFrame never falls below 10 and follows a later last frame, so 40 gives 40 and the
        // replay stays valid.
        return Sample() with { Timeline = writer.ToArray(), EntryCount = writer.Count, EndFrame = Math.Max(10, lastFrame) };
    }

    /// <summary>A file that is good but for <paramref name="damage"/>; damage inside passes its checksum, so the parts behind it are what refuse it.</summary>
    private static byte[] Damage(string damage)
    {
        byte[] good = ReplayCodec.Write(SampleWithTimeline(10));
        switch (damage)
        {
            case "empty":
                return [];
            case "truncated":
                // Takes off the four checksum bytes and the last two of the timeline. The header
                // is still whole, so the length it declares is more than what is left.
                return good[..^6];
            case "header cut":
                return good[..12];
            case "wrong magic":
                return [.. "RIFF"u8, .. good[4..]];
            case "future version":
                // Bytes 4 and 5 hold the format version, low byte first. The checksum is not made
                // again, so the expected message also shows that the version is looked at before
                // it.
                return [.. good[..4], 9, 0, .. good[6..]];
            case "version zero":
                return [.. good[..4], 0, 0, .. good[6..]];
            case "flipped byte":
                // The last four bytes are the checksum, so this one belongs to the timeline, and a
                // single changed bit must be noticed.
                good[^6] ^= 1;
                return good;
            case "stray bytes":
                return [.. good, 1, 2, 3];
            case "bad entry count":
                return ReplayCodec.Write(SampleWithTimeline(10) with { EntryCount = 5 });
            case "input after the end":
                // The timeline runs to frame 40 while the end is put back to 10, undoing what
                // SampleWithTimeline does to keep them in step.
                return ReplayCodec.Write(SampleWithTimeline(40) with { EndFrame = 10 });
            case "huge length":
                return WithTimelineLength(good, SampleWithTimeline(10).Timeline.Length, 1L << 40);
            case "huge text":
                // These bytes are put together by hand, since the timeline writer has no call for
                // a wrong length. The text they announce is much longer than what follows.
                return ReplayCodec.Write(SampleWithTimeline(10) with { Timeline = [0b0001_0000, (byte)InputCueKind.Type, 0xff, 0xff, 0x03], EntryCount = 1 });
            case "unknown kind":
                return ReplayCodec.Write(SampleWithTimeline(10) with { Timeline = [0, 200, 1], EntryCount = 1 });
            case "bad screen":
                return ReplayCodec.Write(SampleWithTimeline(10) with { ScreenWidth = 0 });
            default:
                throw new ArgumentOutOfRangeException(nameof(damage));
        }
    }

    /// <summary><paramref name="good"/> with its timeline's declared length (one byte before it) put as <paramref name="length"/>, the checksum made again.</summary>
    private static byte[] WithTimelineLength(byte[] good, int timelineLength, long length)
    {
        // Counts back from the end, where the timeline is followed by the four checksum bytes. The
        // byte before the timeline is its length, which fits in one byte while the timeline is
        // shorter than 128 bytes.
        int timelineAt = good.Length - 4 - timelineLength;
        var bytes = new List<byte>(good[..(timelineAt - 1)]);
        // Writes seven bits at a time, lowest first, with the high bit set on all bytes but the
        // last. 1L << 40 becomes five bytes of 0x80 and then 0x20.
        for (ulong v = (ulong)length; ; v >>= 7)
        {
            bytes.Add((byte)(v >= 0x80 ? v | 0x80 : v));
            if (v < 0x80)
            {
                break;
            }
        }

        bytes.AddRange(good[timelineAt..^4]);
        // The checksum covers all the bytes before it, so it must be worked out after the new
        // length is in place. Otherwise the file would be refused for its checksum and not for its
        // length.
        uint crc = ReplayCodec.Crc32([.. bytes]);
        bytes.AddRange(BitConverter.GetBytes(crc));
        return [.. bytes];
    }
}
