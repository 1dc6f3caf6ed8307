namespace Songstrike.Engine;

/// <summary>How much a log line matters; a sink shows the lines at or above its own level.</summary>
public enum LogLevel
{
    /// <summary>Detail for whoever digs into a fault: native libraries' chatter, event dumps. Hidden unless asked for.</summary>
    Debug = -1,
    Information,
    Warning,
    Error,
}
