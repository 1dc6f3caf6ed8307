namespace Songstrike.Engine;

/// <summary>Receives every line the engine logs, on the thread that logged it.</summary>
public interface ILogSink
{
    void Write(in LogLine line);
}
