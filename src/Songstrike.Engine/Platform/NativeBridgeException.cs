namespace Songstrike.Engine;

/// <summary>What a native call raises: an unknown class or method, arguments that do not fit, or the native side's own failure.</summary>
public sealed class NativeBridgeException : Exception
{
    public NativeBridgeException()
    {
    }

    public NativeBridgeException(string message)
        : base(message)
    {
    }

    public NativeBridgeException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
