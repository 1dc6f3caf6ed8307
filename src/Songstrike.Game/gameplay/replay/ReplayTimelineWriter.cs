using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Songstrike.Engine;

namespace Songstrike.Game.Replays;

/// <summary>
/// Writes a replay's timeline as it happens, into one buffer that only grows when a run outlasts it, so a warm
/// recorder allocates nothing per step. Each entry is a flag byte, the frames since the previous entry when there
/// are any, and only the fields it carries: pointer places as the change of their bits from the last place (a
/// drag moves by small steps), an event's time bit for bit (a press is judged by it) or "the same as the last".
/// </summary>
public sealed class ReplayTimelineWriter
{
    // Flag bits of a cue's entry.
    internal const byte TimeMask = 0b11;
    internal const byte TimeNone = 0;
    internal const byte TimeRaw = 1;
    internal const byte TimeSame = 2;
    internal const byte HasPosition = 1 << 2;
    internal const byte HasKey = 1 << 3;
    internal const byte HasText = 1 << 4;
    internal const byte HasAmount = 1 << 5;
    internal const byte HasFrames = 1 << 6;
    internal const byte Special = 1 << 7;

    // A special entry's kind, in its flag's low bits.
    internal const byte SpecialStep = 0;
    internal const byte SpecialScreen = 1;
    internal const byte SpecialPause = 2;

    /// <summary>The longest text one event may carry (a dropped file's path, a line typed).</summary>
    public const int MaxText = 4096;

    private byte[] buffer;
    private int frame;
    private double lastTime = double.NaN;
    private Vector2 lastPosition;

    public ReplayTimelineWriter(int capacity = 64 * 1024) => buffer = new byte[Math.Max(256, capacity)];

    public int Length { get; private set; }

    public int Count { get; private set; }

    /// <summary>Forgets everything written; the timeline's frames count from <paramref name="startFrame"/>.</summary>
    public void Reset(int startFrame)
    {
        Length = 0;
        Count = 0;
        frame = startFrame;
        lastTime = double.NaN;
        lastPosition = default;
    }

    /// <summary>The timeline so far, copied out.</summary>
    public byte[] ToArray() => buffer.AsSpan(0, Length).ToArray();

    public void Cue(int at, in InputCue cue)
    {
        Reserve(32 + (cue.Text is null ? 0 : Encoding.UTF8.GetMaxByteCount(Math.Min(cue.Text.Length, MaxText))));
        int flagAt = Length++;
        byte flags = FramesTo(at);
        Varint((uint)cue.Kind);
        if (flags != 0)
        {
            Varint((uint)(at - frame));
            frame = at;
        }

        if (double.IsNaN(cue.At))
        {
            flags |= TimeNone;
        }
        else if (BitConverter.DoubleToInt64Bits(cue.At) == BitConverter.DoubleToInt64Bits(lastTime))
        {
            flags |= TimeSame;
        }
        else
        {
            flags |= TimeRaw;
            BinaryPrimitives.WriteInt64LittleEndian(buffer.AsSpan(Length), BitConverter.DoubleToInt64Bits(cue.At));
            Length += 8;
            lastTime = cue.At;
        }

        if (cue.Position != default)
        {
            flags |= HasPosition;
            Varint(ZigZag(BitConverter.SingleToInt32Bits(cue.Position.X) - (long)BitConverter.SingleToInt32Bits(lastPosition.X)));
            Varint(ZigZag(BitConverter.SingleToInt32Bits(cue.Position.Y) - (long)BitConverter.SingleToInt32Bits(lastPosition.Y)));
            lastPosition = cue.Position;
        }

        // The key slot carries what the kind names: a gamepad event's button or axis, a key event's key.
        uint named = NamedOf(cue);
        if (named != 0 || cue.Kind == InputCueKind.PadAxisMove)
        {
            flags |= HasKey;
            Varint(named);
        }

        if (cue.Text is { } text)
        {
            flags |= HasText;
            ReadOnlySpan<char> kept = text.AsSpan(0, Math.Min(text.Length, MaxText));
            int bytes = Encoding.UTF8.GetByteCount(kept);
            Varint((uint)bytes);
            Length += Encoding.UTF8.GetBytes(kept, buffer.AsSpan(Length));
        }

        if (cue.Amount != 0f)
        {
            flags |= HasAmount;
            BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(Length), cue.Amount);
            Length += 4;
        }

        buffer[flagAt] = flags;
        Count++;
    }

    /// <summary>What an event's key slot holds: its button, its axis or its key, as its kind reads them.</summary>
    internal static uint NamedOf(InputCue cue) => cue.Kind switch
    {
        InputCueKind.PadButtonDown or InputCueKind.PadButtonUp => (uint)cue.Button,
        InputCueKind.PadAxisMove => (uint)cue.Axis,
        _ => (uint)cue.Key,
    };

    public void Step(int at, float delta, bool held)
    {
        Reserve(16);
        SpecialHeader(at, SpecialStep);
        BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(Length), delta);
        Length += 4;
        buffer[Length++] = held ? (byte)1 : (byte)0;
    }

    public void Screen(int at, int width, int height)
    {
        Reserve(16);
        SpecialHeader(at, SpecialScreen);
        Varint((uint)Math.Max(0, width));
        Varint((uint)Math.Max(0, height));
    }

    public void Pause(int at, bool paused)
    {
        Reserve(8);
        SpecialHeader(at, SpecialPause);
        buffer[Length++] = paused ? (byte)1 : (byte)0;
    }

    internal static ulong ZigZag(long value) => (ulong)((value << 1) ^ (value >> 63));

    private void SpecialHeader(int at, byte kind)
    {
        byte flags = (byte)(Special | kind | FramesTo(at));
        buffer[Length++] = flags;
        if ((flags & HasFrames) != 0)
        {
            Varint((uint)(at - frame));
            frame = at;
        }

        Count++;
    }

    private byte FramesTo(int at) => at > frame ? HasFrames : (byte)0;

    private void Varint(ulong value)
    {
        while (value >= 0x80)
        {
            buffer[Length++] = (byte)(value | 0x80);
            value >>= 7;
        }

        buffer[Length++] = (byte)value;
    }

    private void Reserve(int bytes)
    {
        if (Length + bytes > buffer.Length)
        {
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + bytes));
        }
    }
}
