/*
 * Bundles a message type with its payload; the shorter constructors chain to the two-argument one,
 * defaulting to NONE and null.
 */
namespace Solvane.Utils;

/// <summary>A typed message with an optional payload.</summary>
public sealed class Message
{
    public MessageBusType messageType;
    /// <summary>
    /// Null unless a payload was passed, so check before casting.
    /// </summary>
    public object? data;

    public Message()
        : this(MessageBusType.NONE)
    {
    }

    public Message(MessageBusType type)
        : this(type, null)
    {
    }

    public Message(MessageBusType type, object? data)
    {
        messageType = type;
        this.data = data;
    }
}
