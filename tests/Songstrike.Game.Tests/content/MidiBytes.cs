/*
 * Builds Standard MIDI File bytes in memory, correct or deliberately broken, for the reader tests.
 * File joins one Header with a Track per body, while Meta and Text make single events whose
 * lengths come from VarInt. A body has to bring its own delta times and its closing EndOfTrack,
 * since nothing here adds them. LoadFailure is the checking side: it feeds bytes to the reader and
 * hands back the inner exception.
 */
using System.Buffers.Binary;
using System.Text;
using Solvane.Synth.BinaryContent;

namespace Songstrike.Game.Tests.Content;

/// <summary>Small MIDI byte fixtures: a header, track chunks and events written as absolute ticks.</summary>
internal static class MidiBytes
{
    /// <summary>
    /// Starts with its own delta time of 0, so it can be appended directly after the last event of
    /// a body.
    /// </summary>
    public static readonly byte[] EndOfTrack = [0x00, 0xFF, 0x2F, 0x00];

    public static byte[] File(int format, int division, params byte[][] trackBodies)
    {
        var parts = new List<byte[]> { Header(format, trackBodies.Length, division) };
        parts.AddRange(trackBodies.Select(Track));
        return Concat([.. parts]);
    }

    /// <summary>A format-1 file at 480 ticks per quarter note.</summary>
    public static byte[] File(params byte[][] trackBodies) => File(1, 480, trackBodies);

    /// <summary>
    /// The count is written as given, so a test can declare more or fewer tracks than follow.
    /// </summary>
    public static byte[] Header(int format, int trackCount, int division)
    {
        var header = new byte[14];
        "MThd"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), 6);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(8), (ushort)format);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(10), (ushort)trackCount);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(12), (ushort)division);
        return header;
    }

    public static byte[] Track(byte[] body) => Chunk("MTrk", body);

    /// <summary>
    /// The id must be four ASCII characters, because the length starts at offset 4 and the body at
    /// offset 8. Passing declaredLength makes the length field disagree with the body actually
    /// written.
    /// </summary>
    public static byte[] Chunk(string id, byte[] body, int? declaredLength = null)
    {
        var chunk = new byte[8 + body.Length];
        Encoding.ASCII.GetBytes(id).CopyTo(chunk, 0);
        BinaryPrimitives.WriteInt32BigEndian(chunk.AsSpan(4), declaredLength ?? body.Length);
        body.CopyTo(chunk, 8);
        return chunk;
    }

    public static byte[] Concat(params byte[][] parts) => [.. parts.SelectMany(p => p)];

    /// <summary>
    /// Seven bits per byte, highest group first, with the top bit set on all but the last byte. For
    /// 480 the low group gives 0x60, the remaining 3 is put in front as 0x83, and the result is 83
    /// 60. Zero still gives one byte.
    /// </summary>
    public static byte[] VarInt(uint value)
    {
        var bytes = new List<byte> { (byte)(value & 0x7F) };
        while ((value >>= 7) != 0)
        {
            bytes.Insert(0, (byte)(0x80 | (value & 0x7F)));
        }

        return [.. bytes];
    }

    /// <summary>A meta event with delta 0: FF type length data.</summary>
    public static byte[] Meta(byte type, byte[] data) => Concat([0x00, 0xFF, type], VarInt((uint)data.Length), data);

    public static byte[] Text(byte type, string text) => Meta(type, Encoding.UTF8.GetBytes(text));

    /// <summary>Loads <paramref name="bytes"/>, which must fail, and returns the reason behind "Midi Failed to Load!".</summary>
    public static Exception LoadFailure(byte[] bytes)
    {
        var error = Assert.Throws<InvalidDataException>(() => new BinaryContentFile(bytes));
        Assert.Equal("Midi Failed to Load!", error.Message);
        Assert.NotNull(error.InnerException);
        return error.InnerException;
    }
}
