/*
 * Pins how a command line becomes a LaunchOptions, in two separate steps. Parse reads the
 * arguments and returns null, with a reason in its out string, when one is malformed. Conflict is
 * then asked of the parsed result and gives a message naming the option that cannot stand beside
 * the others, or null when they agree. The tests share no state, since each passes its own
 * arguments.
 */
using Songstrike.Desktop;

namespace Songstrike.Desktop.Tests;

public sealed class LaunchOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // Values are taken both from the next argument and after an equals sign. The line pairs
        // --tour with --song and --headless with --screenshot, which Conflict refuses, and still
        // parses, because those clashes are left to that second step.
        LaunchOptions? o = LaunchOptions.Parse(
            ["--scene", "2", "--song=3", "--frames", "300", "--screenshot", "shot.png", "--headless", "--data-dir", "/tmp/d",
             "--window", "720x1280", "--fullscreen", "--autoplay=miss", "--trace", "t.jsonl", "--record", "r.ssrp", "--ads", "never", "--gm", "--tour", "--stats", "--quality", "4"],
            out string error);
        Assert.NotNull(o);
        Assert.Equal("", error);
        // The whole object is compared, so an option missing from the line must keep its default
        // too.
        Assert.Equal(new LaunchOptions
        {
            Scene = 2,
            Song = 3,
            Frames = 300,
            ScreenshotPath = "shot.png",
            Headless = true,
            DataDir = "/tmp/d",
            WindowWidth = 720,
            WindowHeight = 1280,
            Fullscreen = true,
            Autoplay = "miss",
            TracePath = "t.jsonl",
            RecordPath = "r.ssrp",
            AdsProfile = "never",
            Gm = true,
            Tour = true,
            Stats = true,
            Quality = 4,
        }, o);
        // Without a value the option still switches autoplay on, in the beat mode.
        Assert.Equal("beat", LaunchOptions.Parse(["--autoplay"], out _)!.Autoplay);
        Assert.Equal("hold", LaunchOptions.Parse(["--autoplay=hold"], out _)!.Autoplay);
        Assert.Equal("best.ssrp", LaunchOptions.Parse(["--replay", "best.ssrp"], out _)!.ReplayPath);
    }

    [Fact]
    public void The_main_thread_s_stops_are_read_in_the_order_they_come()
    {
        // The list comes back ascending whatever order it was typed in, with the fraction of 45.5
        // kept.
        Assert.Equal([15, 30, 45.5], LaunchOptions.Parse(["--stall-main", "30,15,45.5"], out _)!.MainStalls);
        Assert.Empty(LaunchOptions.Parse([], out _)!.MainStalls);
    }

    /// <summary>
    /// One comma-separated value carries all three parts: "boss,loop,0.75" gives section 0, loop on
    /// and speed 0.75, and a part left out falls back to no loop or speed 1.
    /// </summary>
    [Theory]
    [InlineData("3", 3, false, 1f)]
    [InlineData("boss", 0, false, 1f)]
    [InlineData("2,loop", 2, true, 1f)]
    [InlineData("1,0.5", 1, false, 0.5f)]
    [InlineData("boss,loop,0.75", 0, true, 0.75f)]
    public void A_practice_and_a_difficulty_are_read(string practice, int section, bool loop, float speed)
    {
        LaunchOptions o = LaunchOptions.Parse(["--practice", practice, "--difficulty", "HARD"], out string error)!;
        Assert.Equal("", error);
        Assert.Equal((section, loop, speed), o.Practice);
        Assert.Equal(RunDifficulty.Hard, o.Difficulty);
        Assert.Null(LaunchOptions.Parse([], out _)!.Practice);
    }

    /// <summary>
    /// Some cases sit close to accepted ones: speed 0.6 fails where 0.5 and 0.75 pass, and a typed
    /// section 0 fails although the word boss yields 0.
    /// </summary>
    [Theory]
    [InlineData("--difficulty", "medium")]
    [InlineData("--difficulty", "1")]
    [InlineData("--practice", "0")]
    [InlineData("--practice", "boss,0.6")]
    [InlineData("--practice", "2,loop,loop")]
    [InlineData("--practice", "2,0.5,0.75")]
    [InlineData("--practice", "")]
    [InlineData("--bogus")]
    [InlineData("--scene", "x")]
    [InlineData("--scene", "-1")]
    [InlineData("--frames", "0")]
    [InlineData("--quality", "6")]
    [InlineData("--frames")]
    [InlineData("--window", "540")]
    [InlineData("--window", "0x960")]
    [InlineData("--autoplay=sometimes")]
    [InlineData("--headless=yes")]
    [InlineData("--screenshot", "")]
    [InlineData("--stall-main", "soon")]
    [InlineData("--stall-main", "10,-1")]
    [InlineData("--stall-main", "10,,20")]
    public void A_bad_line_is_refused_with_a_reason(params string[] args)
    {
        Assert.Null(LaunchOptions.Parse(args, out string error));
        Assert.NotEqual("", error);
    }

    [Theory]
    [InlineData(null, "--tour", "--shots", "pics")]
    [InlineData("--shots", "--shots", "pics")]
    [InlineData("--headless", "--tour", "--headless", "--shots", "pics")]
    [InlineData("--tour", "--tour", "--song", "3")]
    [InlineData("--screenshot", "--headless", "--screenshot", "a.png")]
    [InlineData("--replay", "--replay", "r.ssrp", "--autoplay")]
    [InlineData("--replay", "--replay", "r.ssrp", "--song", "3")]
    [InlineData("--record", "--record", "r.ssrp", "--tour")]
    [InlineData(null, "--replay", "r.ssrp", "--headless", "--trace", "t.jsonl")]
    [InlineData(null, "--record", "r.ssrp", "--autoplay=human:20", "--seed", "3")]
    public void Options_that_make_no_sense_together_are_refused_naming_the_option(string? named, params string[] args)
    {
        // Every line here must be well formed by itself, as a null from Parse would throw before
        // the conflict is looked at.
        string? conflict = LaunchOptions.Parse(args, out _)!.Conflict();
        if (named is null)
        {
            Assert.Null(conflict);
        }
        else
        {
            Assert.Contains(named, conflict);
        }
    }
}
