namespace Songstrike.Engine;

/// <summary>Writes log lines to standard error, so standard output stays free for a scripted run's result.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogLine line)
    {
        string level = line.Level switch
        {
            LogLevel.Warning => "WARN ",
            LogLevel.Error => "ERROR",
            _ => "INFO ",
        };
        Console.Error.WriteLine($"[{level}] {line.Text}");
    }
}
