/*
 * Covers what is settled before the game has a window: whether a display can be used, where native
 * output to standard error goes, and which log level the arguments choose. DisplayProbe.Open takes
 * its environment lookup, its X client and its wait as arguments, so tests can pass DisplayAt, a
 * FakeDisplay and a list that records waits instead of sleeping. It returns null when nothing is
 * wrong and a one-line problem otherwise; an open connection comes out through the last argument
 * and belongs to the caller, who disposes it.
 */
using Songstrike.Desktop;
using Songstrike.Engine;

namespace Songstrike.Desktop.Tests;

public sealed class StartupTruthTests
{
    [Theory]
    [InlineData(null, null, "no display to open a window on")]
    [InlineData("", "", "no display to open a window on")]
    [InlineData(":31987", null, "the display :31987 could not be opened")]
    public void A_missing_or_silent_display_is_named_before_any_window_is_tried(string? display, string? wayland, string expected)
    {
        // This goes through the real Xlib client, so the :31987 row counts on no server answering
        // there. The empty wait action keeps retries from slowing the test.
        string? problem = DisplayProbe.Open(name => name switch
        {
            "DISPLAY" => display,
            "WAYLAND_DISPLAY" => wayland,
            _ => null,
        }, new DisplayProbe.Xlib(), _ => { }, out DisplayProbe.Connection? held);
        Assert.Contains(expected, problem);
        Assert.Null(held);
    }

    [Fact]
    public void A_wayland_session_is_left_to_the_window_library()
    {
        // DISPLAY is unset here, which without the Wayland name would be reported as no display at
        // all.
        Assert.Null(DisplayProbe.Open(name => name == "WAYLAND_DISPLAY" ? "wayland-0" : null, new FakeDisplay(0), _ => { }, out _));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(6)]
    public void A_display_that_drops_the_first_tries_is_tried_again_after_growing_waits(int refusals)
    {
        var x = new FakeDisplay(refusals);
        var waits = new List<TimeSpan>();
        Assert.Null(DisplayProbe.Open(DisplayAt(":7"), x, waits.Add, out DisplayProbe.Connection? held));
        // Three refusals mean four tries with three waits between them, the first three of
        // RetryWaits; no refusals mean one try and no wait.
        Assert.Equal(refusals + 1, x.Tries);
        Assert.Equal(DisplayProbe.RetryWaits.Take(refusals), waits);
        Assert.NotNull(held);
    }

    [Fact]
    public void A_display_that_never_answers_is_named_after_the_last_try()
    {
        var x = new FakeDisplay(int.MaxValue);
        var waits = new List<TimeSpan>();
        Assert.Equal("the display :7 could not be opened", DisplayProbe.Open(DisplayAt(":7"), x, waits.Add, out DisplayProbe.Connection? held));
        Assert.Null(held);
        Assert.Equal(DisplayProbe.RetryWaits, waits);
        // Bounds the whole delay before the message: long enough to outlast a short reset, never
        // more than a second.
        Assert.InRange(waits.Sum(w => w.TotalMilliseconds), 300, 1000);
    }

    [Fact]
    public void The_probe_keeps_its_connection_until_the_window_holds_its_own()
    {
        // A server that resets when its last client leaves drops the window library's connection if the probe
        // closed first; so the probe's stays open until its holder lets it go, and closes exactly once.
        var x = new FakeDisplay(0);
        Assert.Null(DisplayProbe.Open(DisplayAt(":7"), x, _ => { }, out DisplayProbe.Connection? held));
        Assert.Equal(1, x.OpenConnections);
        held!.Dispose();
        // The second Dispose must do nothing: another Close would take Closes to 2 and
        // OpenConnections to -1.
        held.Dispose();
        Assert.Equal(0, x.OpenConnections);
        Assert.Equal(1, x.Closes);
    }

    [Fact]
    public void A_display_without_opengl_is_one_line_and_leaves_no_connection_open()
    {
        // The window library would fail to make its context and crash inside its own start.
        var x = new FakeDisplay(0) { HasGlx = false };
        string? problem = DisplayProbe.Open(DisplayAt(":7"), x, _ => { }, out DisplayProbe.Connection? held);
        Assert.Equal("the display :7 offers no OpenGL (its X server has no GLX extension)", problem);
        Assert.Null(held);
        // The connection did open before GLX was found missing. As the caller gets null and can't
        // close it, the probe has to.
        Assert.Equal(0, x.OpenConnections);
    }

    private static Func<string, string?> DisplayAt(string display) => name => name == "DISPLAY" ? display : null;

    /// <summary>A display that drops its first <c>refusals</c> connections, as a server in the middle of a reset does.</summary>
    private sealed class FakeDisplay(int refusals) : DisplayProbe.IClient
    {
        public bool HasGlx { get; init; } = true;

        public int Tries { get; private set; }

        public int OpenConnections { get; private set; }

        public int Closes { get; private set; }

        public nint Open(string display)
        {
            // Counted before the refusal, so failed tries show as well; with refusals at 3, the
            // fourth try is the first to succeed.
            Tries++;
            if (Tries <= refusals)
            {
                return 0;
            }

            OpenConnections++;
            // Stands for a live connection only by not being 0, the value a refused try returns.
            return 42;
        }

        public bool HasExtension(nint connection, string name) => name == "GLX" && HasGlx;

        public void Close(nint connection)
        {
            Closes++;
            OpenConnections--;
        }
    }

    [Fact]
    public void What_a_call_writes_to_standard_error_lands_in_the_debug_log()
    {
        var log = new EngineLog();
        var capture = new LogCapture();
        log.AddSink(capture);
        int result = NativeLog.Quietly(log, () =>
        {
            // Opened inside the call, as a native library writes to whatever the descriptor is at that moment.
            using var stderr = new StreamWriter(Console.OpenStandardError()) { AutoFlush = true };
            stderr.WriteLine("ALSA lib pcm.c:2666:(snd_pcm_open_noupdate) Unknown PCM default");
            return 7;
        });

        // The call's own result must come through the redirection unchanged.
        Assert.Equal(7, result);
        LogLine line = Assert.Single(capture.Lines);
        // The text arrives as one Debug line, prefixed with "native: " and without its line break.
        Assert.Equal(new LogLine(LogLevel.Debug, "native: ALSA lib pcm.c:2666:(snd_pcm_open_noupdate) Unknown PCM default", 0), line);
    }

    [Theory]
    [InlineData(new string[0], LogLevel.Information)]
    [InlineData(new[] { "--verbose" }, LogLevel.Debug)]
    [InlineData(new[] { "--quiet" }, LogLevel.Warning)]
    public void Verbose_and_quiet_set_the_log_level(string[] args, LogLevel expected)
    {
        Assert.Equal(expected, LaunchOptions.Parse(args, out _)!.LogLevel);
    }

    [Fact]
    public void Verbose_and_quiet_together_conflict()
    {
        // Parse still returns options for this pair; the clash shows only when Conflict is asked,
        // and null would mean none.
        Assert.NotNull(LaunchOptions.Parse(["--verbose", "--quiet"], out _)!.Conflict());
    }
}
