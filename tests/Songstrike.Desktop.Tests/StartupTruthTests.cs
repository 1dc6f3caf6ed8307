/*
 * Covers what is reported around start-up. DisplayProbe explains a display that cannot be used,
 * NativeLog moves writes to standard error into the engine log, and LaunchOptions turns --verbose
 * and --quiet into a log level.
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
        // The probe reads variables through a lookup function, so the test leaves the real
        // environment alone. An empty value counts like a missing one, and the :31987 case needs
        // that display number to be unused.
        string? problem = DisplayProbe.Problem(name => name switch
        {
            "DISPLAY" => display,
            "WAYLAND_DISPLAY" => wayland,
            _ => null,
        });
        Assert.Contains(expected, problem);
    }

    [Fact]
    public void A_wayland_session_is_left_to_the_window_library()
    {
        Assert.Null(DisplayProbe.Problem(name => name == "WAYLAND_DISPLAY" ? "wayland-0" : null));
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
            // AutoFlush pushes the line out before the call returns, while the redirection is
            // still in place.
            stderr.WriteLine("ALSA lib pcm.c:2666:(snd_pcm_open_noupdate) Unknown PCM default");
            return 7;
        });

        // The wrapped call's own result must come through unchanged.
        Assert.Equal(7, result);
        LogLine line = Assert.Single(capture.Lines);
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
        // Parse accepts the two flags together; only the separate Conflict call reports the clash,
        // so a caller has to ask for it.
        Assert.NotNull(LaunchOptions.Parse(["--verbose", "--quiet"], out _)!.Conflict());
    }
}
