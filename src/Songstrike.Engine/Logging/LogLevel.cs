namespace Songstrike.Engine;

public enum LogLevel
{
    Information,
    Warning,
    Error,
}
