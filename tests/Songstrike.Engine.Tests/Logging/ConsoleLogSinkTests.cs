/*
 * Checks that ConsoleLogSink drops lines below MinimumLevel and prints the rest with a level tag
 * padded to five characters. The test swaps Console.Error for a StringWriter, logs once at four
 * levels, and compares the lines in order.
 */
namespace Songstrike.Engine.Tests;

public sealed class ConsoleLogSinkTests
{
    [Theory]
    [InlineData(LogLevel.Debug, "[DEBUG] d|[INFO ] i|[WARN ] w|[ERROR] e")]
    [InlineData(LogLevel.Information, "[INFO ] i|[WARN ] w|[ERROR] e")]
    [InlineData(LogLevel.Warning, "[WARN ] w|[ERROR] e")]
    public void Lines_below_the_minimum_level_are_not_written(LogLevel minimum, string expected)
    {
        var log = new EngineLog();
        log.AddSink(new ConsoleLogSink { MinimumLevel = minimum });
        TextWriter original = Console.Error;
        var written = new StringWriter();
        Console.SetError(written);
        try
        {
            log.Debug("d");
            log.Info("i");
            log.Warning("w");
            log.Error("e");
        }
        finally
        {
            // Console.Error is shared by the whole process, so it is put back even if logging
            // throws.
            Console.SetError(original);
        }

        Assert.Equal(expected.Split('|'), written.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }
}
