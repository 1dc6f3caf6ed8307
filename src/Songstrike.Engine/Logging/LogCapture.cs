/*
 * Appends each written line to a list under a lock and answers queries from an array copied under
 * that same lock, so a reader walks a fixed snapshot while other threads keep logging.
 */
namespace Songstrike.Engine;

/// <summary>A sink that keeps every line, for tests and the developer console's log view.</summary>
public sealed class LogCapture : ILogSink
{
    private readonly List<LogLine> lines = [];
    private readonly Lock gate = new();

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (gate)
            {
                return lines.ToArray();
            }
        }
    }

    /// <summary>
    /// Taken from the snapshot made when the property is read; lines logged later need a new read.
    /// </summary>
    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    public bool Contains(string text) => Lines.Any(l => l.Text == text);

    public IEnumerable<LogLine> At(LogLevel level) => Lines.Where(l => l.Level == level);

    public void Clear()
    {
        lock (gate)
        {
            lines.Clear();
        }
    }

    public void Write(in LogLine line)
    {
        lock (gate)
        {
            lines.Add(line);
        }
    }
}
