/*
 * Builds the bytes of a MIDI file in memory: a header chunk, a tempo track, then one track per
 * part of the score. TempoTrack and PartEvents collect events with absolute ticks in no particular
 * time order. WriteEvents then sorts them and turns the ticks into the gaps the format stores.
 */
using System.Text;

namespace SongComposer;

/// <summary>Writes a score as a Standard MIDI File, format 1: a tempo track, then one track per instrument.</summary>
internal static class MidiFileWriter
{
    public static byte[] Write(Score score)
    {
        using var stream = new MemoryStream();
        WriteChunk(stream, "MThd", header =>
        {
            WriteUInt16(header, 1);
            // The extra one counts the tempo track, which score.Tracks does not hold.
            WriteUInt16(header, (ushort)(score.Tracks.Count + 1));
            WriteUInt16(header, Score.Ppq);
        });
        WriteChunk(stream, "MTrk", track => WriteEvents(track, TempoTrack(score)));
        foreach (ScoreTrack part in score.Tracks)
        {
            WriteChunk(stream, "MTrk", track => WriteEvents(track, PartEvents(part, score.EndTick)));
        }

        return stream.ToArray();
    }

    private static List<TimedEvent> TempoTrack(Score score)
    {
        int tempo = score.MicrosecondsPerQuarter;
        // The tempo goes out as three bytes, high byte first: 120 bpm is 500000 microseconds, or
        // 07 A1 20. In the time signature the second number is a power of two, so 4 and 2 mean
        // 4/4.
        return
        [
            Meta(0, 0x03, Encoding.ASCII.GetBytes(score.Title)),
            Meta(0, 0x58, [4, 2, 24, 8]),
            Meta(0, 0x51, [(byte)(tempo >> 16), (byte)(tempo >> 8), (byte)tempo]),
            Meta(score.EndTick, 0x2F, []),
        ];
    }

    private static List<TimedEvent> PartEvents(ScoreTrack part, int endTick)
    {
        byte channel = (byte)part.Channel;
        var events = new List<TimedEvent> { Meta(0, 0x03, Encoding.ASCII.GetBytes(part.Name)) };
        if (part.Channel != 9)
        {
            events.Add(new TimedEvent(0, 0, [(byte)(0xC0 | channel), (byte)part.Program]));
        }

        foreach ((int controller, int value) in part.Controllers)
        {
            events.Add(new TimedEvent(0, 0, [(byte)(0xB0 | channel), (byte)controller, (byte)value]));
        }

        foreach (NoteEvent note in part.Notes)
        {
            // At equal ticks note-offs go first, so a repeated pitch is released before it is struck again.
            events.Add(new TimedEvent(note.Tick, 2, [(byte)(0x90 | channel), (byte)note.Pitch, (byte)note.Velocity]));
            // Capping the release at endTick keeps it from sorting after the end-of-track event,
            // which must come last.
            events.Add(new TimedEvent(Math.Min(note.Tick + note.Duration, endTick), 1, [(byte)(0x80 | channel), (byte)note.Pitch, 0]));
        }

        events.Add(Meta(endTick, 0x2F, []));
        return events;
    }

    private static TimedEvent Meta(int tick, byte type, byte[] data)
    {
        var bytes = new List<byte> { 0xFF, type };
        bytes.AddRange(VariableLength(data.Length));
        bytes.AddRange(data);
        return new TimedEvent(tick, type == 0x2F ? 3 : 0, [.. bytes]);
    }

    private static void WriteEvents(Stream track, List<TimedEvent> events)
    {
        int last = 0;
        // This sort is stable, so set-up events with equal tick and order stay as they were added:
        // name, program, controllers.
        foreach (TimedEvent e in events.OrderBy(e => e.Tick).ThenBy(e => e.Order))
        {
            track.Write(VariableLength(e.Tick - last));
            track.Write(e.Bytes);
            last = e.Tick;
        }
    }

    private static void WriteChunk(Stream stream, string id, Action<Stream> body)
    {
        // The body is buffered because a chunk's length has to be written before its content.
        using var content = new MemoryStream();
        body(content);
        stream.Write(Encoding.ASCII.GetBytes(id));
        uint length = (uint)content.Length;
        stream.Write([(byte)(length >> 24), (byte)(length >> 16), (byte)(length >> 8), (byte)length]);
        content.Position = 0;
        content.CopyTo(stream);
    }

    private static void WriteUInt16(Stream stream, ushort value) => stream.Write([(byte)(value >> 8), (byte)value]);

    /// <summary>
    /// Splits a non-negative value into 7-bit groups, high group first, with the top bit set on all
    /// but the last byte. The low group is pushed first and the stack reverses the order: 480 gives
    /// 0x60, then 0x83 for the remaining 3, and comes out as 83 60.
    /// </summary>
    private static byte[] VariableLength(int value)
    {
        var bytes = new Stack<byte>();
        bytes.Push((byte)(value & 0x7F));
        value >>= 7;
        while (value > 0)
        {
            bytes.Push((byte)(0x80 | (value & 0x7F)));
            value >>= 7;
        }

        return [.. bytes];
    }

    /// <summary>A raw event at a tick; Order breaks ties (meta and set-up 0, note-off 1, note-on 2, end of track 3).</summary>
    private readonly record struct TimedEvent(int Tick, int Order, byte[] Bytes);
}
