/*
 * Runs the game's own console commands by submitting lines to a DeveloperConsole and checks both
 * the reply and the effect. The quality commands are judged by the engine's level. The ad commands
 * reply at once, while their outcome arrives later through provider callbacks that the tests raise
 * by hand on a ScriptedProvider, and it shows up as log lines beginning with "GMTool:". The
 * initads tests check where the mediator's key comes from, with and without the start-up.
 */
using Solvane.Utils;
using Songstrike.Engine;
using Songstrike.Game.Tests.Ads;
using Songstrike.Game.Tests.Analytics;
using Tallis.GMConsole;

namespace Songstrike.Game.Tests.Console;

public sealed class GMCommandTests
{
    [Theory]
    [InlineData(0, "Quality now set to: Fastest (0)")]
    [InlineData(3, "Quality now set to: Good (3)")]
    [InlineData(5, "Quality now set to: Fantastic (5)")]
    public void Quality_sets_the_engine_level_and_replies_with_its_name_and_number(int level, string reply)
    {
        (Host host, _) = GameTestHost.Create();
        // Starts from a level other than the one asked for, so a command that did nothing would be
        // caught: 3 starts from 1, and 0 and 5 start from 3.
        host.Application.Quality.SetLevel(level == 3 ? 1 : 3);
        DeveloperConsole console = DeveloperConsole.Create(host);

        Assert.Equal(reply, console.Submit("quality " + level));
        Assert.Equal(level, host.Application.Quality.Level);
        // The prefix is cut off the expected reply, since checkquality answers with the name and
        // number alone, such as "Good (3)".
        Assert.Equal(reply["Quality now set to: ".Length..], console.Submit("checkquality"));
    }

    /// <summary>
    /// Levels run from 0 to 5, so 9 ends at 5 and -1 at 0, and the reply names both the level kept
    /// and the one asked for.
    /// </summary>
    [Theory]
    [InlineData(9, "Quality now set to: Fantastic (5) (level 9 is outside the engine's levels 0 to 5; it kept the nearest)", 5)]
    [InlineData(-1, "Quality now set to: Fastest (0) (level -1 is outside the engine's levels 0 to 5; it kept the nearest)", 0)]
    public void A_level_outside_the_list_reaches_the_engine_which_keeps_it_within_the_list_and_the_reply_says_so(int level, string reply, int kept)
    {
        (Host host, _) = GameTestHost.Create();
        DeveloperConsole console = DeveloperConsole.Create(host);

        Assert.Equal(reply, console.Submit("quality " + level));
        Assert.Equal(kept, host.Application.Quality.Level);
    }

    [Fact]
    public void A_level_that_is_not_a_whole_number_changes_nothing_and_says_what_was_expected()
    {
        (Host host, _) = GameTestHost.Create();
        DeveloperConsole console = DeveloperConsole.Create(host);

        Assert.Equal("'high' does not fit level (int) of quality. Usage: quality <level:int>", console.Submit("quality high"));
        // 3 is the level a new test host starts with, so the refused line left it alone.
        Assert.Equal(3, host.Application.Quality.Level);
    }

    /// <summary>
    /// The name is matched without regard to case. help has two argument lists, so it gets two
    /// lines, while quality adds its detail on an indented line.
    /// </summary>
    [Theory]
    [InlineData("help adsreward", "adsreward - AdsReward")]
    [InlineData("help AdsReward", "adsreward - AdsReward")]
    [InlineData("help initads", "initads - AdsInitialized")]
    [InlineData("help quality", "quality <level:int> - Change current quality settings.\n    Params> 0: Fastest, 1: Fast, 2: Simple, 3: Good, 4: Beautiful, 5: Fantastic.")]
    [InlineData("help help", "help - Display all available command\nhelp <command:text> - Display a specific command")]
    public void Help_for_one_command_shows_that_command_only(string line, string reply)
    {
        (Host host, _) = GameTestHost.Create();

        Assert.Equal(reply, DeveloperConsole.Create(host).Submit(line));
    }

    [Fact]
    public void Help_lists_every_command_with_its_description()
    {
        (Host host, _) = GameTestHost.Create();
        DeveloperConsole console = DeveloperConsole.Create(host);

        string help = console.Submit("help");

        // The leading line break makes sure the usage starts a line of its own and is not just
        // found inside another command's text.
        Assert.All(console.Registry.Commands, c => Assert.Contains("\n" + c.Overloads[0].Usage, help));
        Assert.Contains("\ncheckquality - Get current quality settings.", help);
        Assert.Contains("\nadsfull - AdsFull", help);
        Assert.Contains("\nadsbanner - AdsBanner", help);
    }

    [Fact]
    public void Adsreward_replies_at_once_and_logs_the_watched_line_only_when_the_video_pays()
    {
        (AdsWorld world, ScriptedProvider[] providers) = AdsWorld.WithProviders("IronSource");
        using (world)
        {
            DeveloperConsole console = DeveloperConsole.Create(world.Host);

            Assert.Equal("Call Open Ads reward", console.Submit("adsreward"));
            Assert.Single(providers[0].RewardVideoAsks);
            // A second passes without any callback, which shows that asking for the video does not
            // count as having watched it.
            world.Host.StepSeconds(1f);
            Assert.DoesNotContain("GMTool: on watched ad reward", world.Log.Texts);

            // Stands in for the ad network reporting that the video was watched to its reward.
            providers[0].OnRewardedVideoAdRewarded?.Invoke();

            Assert.Single(world.Log.Texts, t => t == "GMTool: on watched ad reward");
            Assert.DoesNotContain("GMTool: on failed watch video reward", world.Log.Texts);
        }
    }

    [Fact]
    public void Adsreward_whose_video_never_opens_reports_the_failure_through_the_fallback_interstitial()
    {
        (AdsWorld world, ScriptedProvider[] providers) = AdsWorld.WithProviders("IronSource");
        using (world)
        {
            DeveloperConsole console = DeveloperConsole.Create(world.Host);
            console.Submit("adsreward");
            // Lets the wait for the video run out, after which the request depends on the
            // interstitial. Raising that one's failure before this step would not test the
            // fallback.
            world.Host.StepSeconds(3.1f);

            providers[0].OnInterstitialRequestFailed?.Invoke();

            Assert.Contains("GMTool: on failed watch video reward", world.Log.Texts);
            Assert.DoesNotContain("GMTool: on watched ad reward", world.Log.Texts);
        }
    }

    [Fact]
    public void Adsfull_and_adsbanner_reply_at_once_and_the_banner_reports_later()
    {
        (AdsWorld world, ScriptedProvider[] providers) = AdsWorld.WithProviders("IronSource");
        using (world)
        {
            DeveloperConsole console = DeveloperConsole.Create(world.Host);

            Assert.Equal("Call Open Ads Full", console.Submit("adsfull"));
            Assert.Equal("Call Open Ads Banner", console.Submit("adsbanner"));
            Assert.Single(providers[0].InterstitialAsks);
            Assert.Contains("Banner 350x100 CUSTOM BOTTOM", providers[0].Calls);
            // The replies come back to the caller and the outcome goes to the log, so no outcome
            // line may exist before a callback has been raised.
            Assert.DoesNotContain(world.Log.Texts, t => t.StartsWith("GMTool:", StringComparison.Ordinal));

            providers[0].OnBannerWatched?.Invoke();
            providers[0].OnBannerAdLoadFailed?.Invoke();

            // Success and failure are raised one after the other for the same banner, and both
            // must be logged, in that order.
            Assert.Equal(["GMTool: on show banner ads success", "GMTool: on show banner ads fail"], world.Log.Texts.Where(t => t.StartsWith("GMTool:", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void Initads_starts_the_mediator_with_the_start_up_settings_key()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        StartupServices.AddTo(t.Host, new TextAsset("BuildSetting", "{ \"ironsrc_android_key\": \"key-from-startup\" }"));
        // The start-up needs this frame before the ad helper is looked up and given its scripted
        // provider, which must be in place before initads runs.
        t.Host.Step(GameTestHost.Frame);
        var provider = new ScriptedProvider("IronSource", () => 0);
        t.Host.FindFirst<AdHelper>()!.CreateProvider = _ => provider;

        Assert.Equal("Call Open Ads initialized", DeveloperConsole.Create(t.Host).Submit("initads"));

        Assert.Equal(["Initialize key-from-startup no tracker"], provider.Calls);
        // Remote services answer on worker threads, so they must finish before the next test
        // builds its world.
        t.Host.FindFirst<FirebaseManager>()?.WaitForWorkers();
    }

    [Fact]
    public void Initads_without_a_start_up_takes_the_build_settings_key()
    {
        // The override is static and shared by the whole test process, so the finally block must
        // clear it even when a check fails.
        BuildSettings.Override = new InitialSettingData { ironsrc_android_key = "key-from-build" };
        try
        {
            (Host host, _) = GameTestHost.Create();
            // The ad helper is added by hand, so no start-up has handed it a key and the one from
            // the build settings is used.
            AdHelper ads = host.CreateObject("Ads").AddComponent<AdHelper>();
            var provider = new ScriptedProvider("IronSource", () => 0);
            ads.CreateProvider = _ => provider;

            DeveloperConsole.Create(host).Submit("initads");

            Assert.Equal(["Initialize key-from-build no tracker"], provider.Calls);
        }
        finally
        {
            BuildSettings.Override = null;
        }
    }

    [Fact]
    public void Without_an_ad_mediator_the_ad_commands_still_reply_and_the_accessor_reports_it()
    {
        (Host host, LogCapture log) = GameTestHost.Create();
        DeveloperConsole console = DeveloperConsole.Create(host);

        // The reply is the same as with a mediator, so only the error in the log tells that no ad
        // was asked for.
        Assert.Equal("Call Open Ads reward", console.Submit("adsreward"));
        Assert.Contains("Adhelper instance is null, is this an error?", log.At(LogLevel.Error).Select(l => l.Text));
    }
}
