using System.Text;
using Songstrike.Engine;

namespace Tallis.GMConsole;

/// <summary>
/// What the console's view shows: the engine's log lines (from any thread) with the commands and replies
/// between them, the newest <see cref="Capacity"/> kept. Very long texts are cut for the view; the log keeps them whole.
/// </summary>
internal sealed class ConsoleOutput(int capacity) : ILogSink
{
    public const int MaxShownLines = 30;
    public const int MaxShownCharacters = 4000;

    private readonly Lock gate = new();
    private readonly Queue<ConsoleEntry> entries = new();

    public int Capacity { get; } = capacity;

    /// <summary>Goes up with every change, so the view knows when something new arrived.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<ConsoleEntry> Snapshot()
    {
        lock (gate)
        {
            return [.. entries];
        }
    }

    /// <summary>Log lines below this level are left out of the view (the log's other sinks still get them).</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Information;

    public void Write(in LogLine line)
    {
        if (line.Level < MinimumLevel)
        {
            return;
        }

        ConsoleEntryKind kind = line.Level switch
        {
            LogLevel.Warning => ConsoleEntryKind.Warning,
            LogLevel.Error => ConsoleEntryKind.Error,
            _ => ConsoleEntryKind.Info,
        };
        Add(kind, line.Text);
    }

    public void Add(ConsoleEntryKind kind, string text)
    {
        var entry = new ConsoleEntry(kind, text, Shown(kind, text));
        lock (gate)
        {
            entries.Enqueue(entry);
            while (entries.Count > Capacity)
            {
                entries.Dequeue();
            }

            Version++;
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            entries.Clear();
            Version++;
        }
    }

    private static string Shown(ConsoleEntryKind kind, string text)
    {
        string prefix = kind switch
        {
            ConsoleEntryKind.Info => "[Info] ",
            ConsoleEntryKind.Warning => "[Warning] ",
            ConsoleEntryKind.Error => "[Error] ",
            _ => "",
        };

        string[] lines = text.Split('\n');
        var shown = new StringBuilder(prefix);
        int kept = 0;
        foreach (string line in lines)
        {
            int room = MaxShownCharacters - shown.Length;
            if (kept == MaxShownLines || room <= 0)
            {
                break;
            }

            string part = line.TrimEnd('\r');
            shown.Append(kept == 0 ? "" : "\n").Append(part.Length > room ? part[..room] + "..." : part);
            kept++;
        }

        if (kept < lines.Length)
        {
            shown.Append("\n... ").Append(lines.Length - kept).Append(" more lines in the log");
        }

        return shown.ToString();
    }
}
