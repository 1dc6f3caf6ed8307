namespace Songstrike.Engine;

/// <summary>
/// The engine's log at four levels. Lines go to every attached sink; many behaviours of the game are
/// observable only as log lines, so tests attach a <see cref="LogCapture"/>.
/// Safe to call from any thread: the remote-services stand-ins log from worker threads.
/// </summary>
public sealed class EngineLog
{
    private readonly Lock gate = new();
    private ILogSink[] sinks = [];

    /// <summary>Frame number stamped on each line; set by the host.</summary>
    internal Func<int> FrameSource { get; set; } = () => 0;

    public void AddSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks = [.. sinks, sink];
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks = sinks.Where(s => s != sink).ToArray();
        }
    }

    public void Debug(string text) => Write(LogLevel.Debug, text);

    public void Info(string text) => Write(LogLevel.Information, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Logs a caught exception as an error line: its type and message, then the stack.</summary>
    public void Exception(Exception exception) => Write(LogLevel.Error, $"{exception.GetType().Name}: {exception.Message}\n{exception.StackTrace}");

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text, FrameSource());
        foreach (ILogSink sink in sinks)
        {
            try
            {
                sink.Write(line);
            }
            catch (IOException)
            {
                // A closed console must not take the game down with it.
            }
        }
    }
}
