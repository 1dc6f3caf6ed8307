namespace Songstrike.Engine;

/// <summary>Writes log lines to standard error, so standard output stays free for a scripted run's result.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>Lines below this level are not written (the command line's --verbose and --quiet move it).</summary>
    public LogLevel MinimumLevel { get; init; } = LogLevel.Information;

    public void Write(in LogLine line)
    {
        if (line.Level < MinimumLevel)
        {
            return;
        }

        string level = line.Level switch
        {
            LogLevel.Debug => "DEBUG",
            LogLevel.Warning => "WARN ",
            LogLevel.Error => "ERROR",
            _ => "INFO ",
        };
        Console.Error.WriteLine($"[{level}] {line.Text}");
    }
}
