/*
 * Tests how EngineLog builds lines and hands them to its sinks. The tests log through a host or a
 * bare EngineLog and read back what LogCapture received. They cover the frame number on a line,
 * the text made from an exception, sinks that throw or are removed, and logging from several
 * threads at once.
 */
namespace Songstrike.Engine.Tests;

public sealed class EngineLogTests
{
    [Fact]
    public void Lines_carry_their_level_text_and_frame()
    {
        (Host host, LogCapture log) = TestHost.Create();
        host.Log.Info("one");
        // Two steps move the frame number from 0 to 2, and the lines logged afterwards must carry
        // 2.
        host.StepFrames(2);
        host.Log.Warning("two");
        host.Log.Error("three");

        Assert.Equal(
            [new LogLine(LogLevel.Information, "one", 0), new LogLine(LogLevel.Warning, "two", 2), new LogLine(LogLevel.Error, "three", 2)],
            log.Lines);
        Assert.Equal(["three"], log.At(LogLevel.Error).Select(l => l.Text));
        Assert.True(log.Contains("two"));
        // "tw" is only the start of "two", so LogCapture.Contains has to match a whole text and
        // not a part of it.
        Assert.False(log.Contains("tw"));
    }

    [Fact]
    public void An_exception_is_logged_as_an_error_with_its_type_and_message()
    {
        var log = new EngineLog();
        var capture = new LogCapture();
        log.AddSink(capture);
        try
        {
            // The exception is really thrown, not just constructed, because .NET fills in the
            // stack trace on throwing. The last assertion looks for this method's name in that
            // trace.
            throw new InvalidOperationException("bad state");
        }
        catch (InvalidOperationException e)
        {
            log.Exception(e);
        }

        LogLine line = Assert.Single(capture.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("InvalidOperationException: bad state\n", line.Text, StringComparison.Ordinal);
        Assert.Contains(nameof(An_exception_is_logged_as_an_error_with_its_type_and_message), line.Text, StringComparison.Ordinal);
    }

    private sealed class ClosedConsole : ILogSink
    {
        public void Write(in LogLine line) => throw new IOException("closed");
    }

    [Fact]
    public void A_removed_sink_hears_nothing_more_and_a_failing_sink_does_not_stop_the_others()
    {
        var log = new EngineLog();
        var first = new LogCapture();
        var second = new LogCapture();
        // The failing sink is added before the two captures, so its IOException would keep lines
        // from them if it escaped the loop over the sinks.
        log.AddSink(new ClosedConsole());
        log.AddSink(first);
        log.AddSink(second);
        log.Info("a");
        log.RemoveSink(first);
        log.Info("b");

        Assert.Equal(["a"], first.Texts);
        Assert.Equal(["a", "b"], second.Texts);
    }

    [Fact]
    public void Lines_from_many_threads_all_arrive()
    {
        var log = new EngineLog();
        var capture = new LogCapture();
        log.AddSink(capture);
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 500; i++)
            {
                log.Info($"{t}:{i}");
            }
        });

        Assert.Equal(4000, capture.Lines.Count);
        // 8 workers times 500 lines gives 4000. Every text is unique, so the distinct count also
        // catches a line that was stored twice in place of a lost one.
        Assert.Equal(4000, capture.Texts.Distinct().Count());
        capture.Clear();
        Assert.Empty(capture.Lines);
    }
}
