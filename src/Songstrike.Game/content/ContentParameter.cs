/*
 * Holds one decoded event value as a kind tag plus two storage fields, with the tag deciding which
 * field counts. Values enter through the From factories or the implicit conversions that forward
 * to them, and the As readers check the tag before they reinterpret the storage. No reader
 * converts between kinds, so whoever fills a slot and whoever reads it must agree on the exact
 * kind. Equality, hashing and text output branch on the same tag.
 */
using System.Globalization;

namespace Solvane.Synth.BinaryContent;

/// <summary>
/// One parameter slot of an event: empty, a byte, an unsigned 32-bit number, a double, a text or a byte
/// array. Numbers live in the slot itself, so filling a slot never boxes.
/// Reading a slot as the wrong kind throws <see cref="InvalidCastException"/>, as unboxing would.
/// </summary>
public readonly struct ContentParameter : IEquatable<ContentParameter>
{
    /// <summary>
    /// A byte or uint zero-extended, or the raw bit pattern of a double; stays 0 for text, byte
    /// arrays and empty slots.
    /// </summary>
    private readonly ulong bits;
    private readonly object? reference;

    private ContentParameter(ContentParameterKind kind, ulong bits, object? reference)
    {
        Kind = kind;
        this.bits = bits;
        this.reference = reference;
    }

    /// <summary>
    /// Relies on Empty being the enum's zero value, which also makes each element of a new slot
    /// array start out empty.
    /// </summary>
    public static ContentParameter Empty => default;

    public ContentParameterKind Kind { get; }

    public bool IsEmpty => Kind == ContentParameterKind.Empty;

    public static ContentParameter FromByte(byte value) => new(ContentParameterKind.Byte, value, null);

    public static ContentParameter FromUInt32(uint value) => new(ContentParameterKind.UInt32, value, null);

    public static ContentParameter FromDouble(double value) => new(ContentParameterKind.Double, BitConverter.DoubleToUInt64Bits(value), null);

    public static ContentParameter FromText(string value) => new(ContentParameterKind.Text, 0, value ?? throw new ArgumentNullException(nameof(value)));

    /// <summary>
    /// Keeps the caller's array without copying, so later changes to that array show through the
    /// slot.
    /// </summary>
    public static ContentParameter FromBytes(byte[] value) => new(ContentParameterKind.Bytes, 0, value ?? throw new ArgumentNullException(nameof(value)));

    public static implicit operator ContentParameter(byte value) => FromByte(value);

    /// <summary>
    /// The static type of the assigned expression picks the kind: the reader casts the tempo to
    /// uint so that AsUInt32 accepts it later, whereas a byte would make that call throw.
    /// </summary>
    public static implicit operator ContentParameter(uint value) => FromUInt32(value);

    public static implicit operator ContentParameter(double value) => FromDouble(value);

    public static implicit operator ContentParameter(string value) => FromText(value);

    public static implicit operator ContentParameter(byte[] value) => FromBytes(value);

    public byte AsByte() => Kind == ContentParameterKind.Byte ? (byte)bits : throw WrongKind(ContentParameterKind.Byte);

    public uint AsUInt32() => Kind == ContentParameterKind.UInt32 ? (uint)bits : throw WrongKind(ContentParameterKind.UInt32);

    public double AsDouble() => Kind == ContentParameterKind.Double ? BitConverter.UInt64BitsToDouble(bits) : throw WrongKind(ContentParameterKind.Double);

    public string AsText() => Kind == ContentParameterKind.Text ? (string)reference! : throw WrongKind(ContentParameterKind.Text);

    public byte[] AsBytes() => Kind == ContentParameterKind.Bytes ? (byte[])reference! : throw WrongKind(ContentParameterKind.Bytes);

    /// <summary>
    /// Kinds must match first, so byte 5 differs from uint 5. Doubles compare by bit pattern: a NaN
    /// equals an identical NaN, but 0.0 and -0.0 differ.
    /// </summary>
    public bool Equals(ContentParameter other) => Kind == other.Kind && Kind switch
    {
        ContentParameterKind.Text => (string)reference! == (string)other.reference!,
        ContentParameterKind.Bytes => ((byte[])reference!).AsSpan().SequenceEqual((byte[])other.reference!),
        _ => bits == other.bits,
    };

    public override bool Equals(object? obj) => obj is ContentParameter other && Equals(other);

    public override int GetHashCode() => Kind switch
    {
        ContentParameterKind.Text => HashCode.Combine(Kind, reference),
        ContentParameterKind.Bytes => HashCode.Combine(Kind, ((byte[])reference!).Length),
        _ => HashCode.Combine(Kind, bits),
    };

    public static bool operator ==(ContentParameter left, ContentParameter right) => left.Equals(right);

    public static bool operator !=(ContentParameter left, ContentParameter right) => !left.Equals(right);

    public override string ToString() => Kind switch
    {
        ContentParameterKind.Empty => "",
        ContentParameterKind.Byte or ContentParameterKind.UInt32 => bits.ToString(CultureInfo.InvariantCulture),
        ContentParameterKind.Double => AsDouble().ToString(CultureInfo.InvariantCulture),
        ContentParameterKind.Text => AsText(),
        _ => Convert.ToHexString(AsBytes()),
    };

    private InvalidCastException WrongKind(ContentParameterKind wanted) => new($"The slot holds {Kind}, not {wanted}.");
}
