/*
 * Submits developer commands as text lines and checks both the reply and the change each one makes
 * in the service behind it. Submit returns the reply directly, so the commands run without opening
 * the window or pressing a key. Commands that only start something, such as a chart load or a
 * promotion, reply at once, and their result is read from the host afterwards, for the promotions
 * after stepping time forward.
 */
using Solvane.CrossPromotion;
using Songstrike.Engine;
using Songstrike.Game.Tests.Analytics;
using Songstrike.Sdk.Ads;
using Songstrike.Sdk.CrossPromotion;
using Songstrike.Sdk.RemoteServices;
using Tallis.GMConsole;

namespace Songstrike.Game.Tests.Console;

/// <summary>
/// Tests that need the analytics store use ServicesTestHost and dispose it; the rest run on the
/// plain test host.
/// </summary>
public sealed class SongstrikeCommandsTests
{
    [Fact]
    public void Analytics_shows_the_latest_events_oldest_first_each_with_the_back_ends_it_went_to()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        // The same name and parameters recorded for two back ends count as one event with both
        // listed, so three records make two events.
        t.Store.RecordEvent("engine", "button_click", new Dictionary<string, object> { ["btnPlay"] = "success" });
        t.Store.RecordEvent("remote", "button_click", new Dictionary<string, object> { ["btnPlay"] = "success" });
        t.Store.RecordEvent("engine", "song_start", new Dictionary<string, object>());
        DeveloperConsole console = DeveloperConsole.Create(t.Host);

        string[] lines = console.Submit("analytics").Split('\n');

        Assert.Equal("Latest 2 analytics events, oldest first:", lines[0]);
        // Only the end of the line is compared, as something variable stands before the name. An
        // event without parameters shows no braces at all.
        Assert.EndsWith("  button_click {\"btnPlay\":\"success\"}  -> engine, remote", lines[1]);
        Assert.EndsWith("  song_start  -> engine", lines[2]);
        Assert.Equal(3, lines.Length);
        Assert.Equal("Latest 1 analytics events, oldest first:", console.Submit("analytics 1").Split('\n')[0]);
    }

    /// <summary>
    /// Both limits are inclusive, so 0 and 101 are the nearest refused counts. Without a count the
    /// command uses its own default and gets as far as finding the store empty.
    /// </summary>
    [Theory]
    [InlineData("analytics 0", "count must be from 1 to 100")]
    [InlineData("analytics 101", "count must be from 1 to 100")]
    [InlineData("analytics", "No analytics events recorded yet.")]
    public void Analytics_answers_a_bad_count_and_an_empty_store(string line, string reply)
    {
        using ServicesTestHost t = ServicesTestHost.Create();

        Assert.Equal(reply, DeveloperConsole.Create(t.Host).Submit(line));
    }

    [Fact]
    public void Hitbar_shows_and_switches_the_hit_error_bar_and_keeps_it_on_a_bad_state()
    {
        (Host host, _) = GameTestHost.Create();
        DeveloperConsole console = DeveloperConsole.Create(host);
        // The bar is on when nothing has been stored yet, and the command without an argument only
        // reports.
        Assert.Equal("Hit-error bar: on", console.Submit("hitbar"));
        Assert.Equal("Hit-error bar: off", console.Submit("hitbar off"));
        Assert.False(HitErrorBar.IsOn(host.Preferences));
        // The reply repeats the refused word, and the preference keeps the "off" set just before.
        Assert.Equal("hitbar takes on or off, not 'maybe'", console.Submit("hitbar maybe"));
        Assert.False(HitErrorBar.IsOn(host.Preferences));
        // The state is read without regard to case, and "on" is stored as the integer 1.
        Assert.Equal("Hit-error bar: on", console.Submit("hitbar ON"));
        Assert.Equal(1, host.Preferences.GetInt(HitErrorBar.Key));
    }

    [Fact]
    public void Adsprofile_shows_and_switches_the_local_ad_networks_profile_and_keeps_it_on_an_unknown_name()
    {
        (Host host, _) = GameTestHost.Create();
        DeveloperConsole console = DeveloperConsole.Create(host);
        // The list of names comes from the profile type itself, so a new profile does not break
        // the expected replies.
        string known = string.Join(", ", AdNetworkProfile.Names);

        Assert.Equal($"Local ad network profile: always (known: {known})", console.Submit("adsprofile"));
        Assert.Equal("Local ad network profile now: slow", console.Submit("adsprofile slow"));
        Assert.Equal($"Unknown profile 'bogus'; the local ad network knows: {known}", console.Submit("adsprofile bogus"));
        // Reads the network's own profile to show that "slow" really reached it and that the
        // unknown name left it in place.
        Assert.Equal(AdNetworkProfile.Slow, LocalAdNetwork.For(host).Profile);
    }

    /// <summary>
    /// Without arguments both title and body get default texts; quotes keep the words of one
    /// argument together; a title alone gives an empty body, not the default one.
    /// </summary>
    [Theory]
    [InlineData("push", "Songstrike", "A push message from the developer console")]
    [InlineData("push \"Big news\" \"New songs today\"", "Big news", "New songs today")]
    [InlineData("push Hello", "Hello", "")]
    public void Push_delivers_a_message_to_the_remote_services(string line, string title, string body)
    {
        (Host host, _) = GameTestHost.Create();
        var received = new List<RemoteMessage>();
        // The listener has to be in place before the command runs, since the message is delivered
        // while the command is handled.
        RemoteServices.For(host).Messaging.MessageReceived += (_, e) => received.Add(e.Message);

        string reply = DeveloperConsole.Create(host).Submit(line);

        RemoteMessage message = Assert.Single(received);
        Assert.Equal(new RemoteNotification(title, body), message.Notification);
        Assert.Equal($"Delivered a push message \"{title}\" to the remote services", reply);
    }

    [Fact]
    public void Sample_starts_the_chart_samples_load_on_a_sample_component()
    {
        (Host host, _) = GameTestHost.Create();

        string reply = DeveloperConsole.Create(host).Submit("sample");

        Assert.Equal("Loading the chart sample Content_Sample.bin; its notes follow in the log", reply);
        // The host had no such component before, so finding one means the command added it.
        Assert.NotNull(host.FindFirst<SampleReadContents>());
    }

    [Fact]
    public void The_cross_promotion_commands_activate_the_plugin_and_report_the_rewarded_promotions_end()
    {
        (Host host, LogCapture log) = GameTestHost.Create();
        // The plugin is installed before any command, and stays uninitialized until cproinit is
        // run and time has passed.
        InHouseAdsPlugin plugin = InHouseAdsPlugin.Install(host);
        DeveloperConsole console = DeveloperConsole.Create(host);

        Assert.Equal("Call cross-promotion initialize", console.Submit("cproinit"));
        // Initialization takes a while after the reply, so time is stepped before the flag is
        // read.
        host.StepSeconds(1.5f);
        Assert.True(plugin.IsInitialized);
        Assert.Equal(nameof(InHouseCrossPromotionHelper), host.FindFirst<InHouseCrossPromotionHelper>()!.GameObject.Name);

        Assert.Equal("Call cross-promotion reward video", console.Submit("cproreward"));
        // Half a second beyond the promotion's length lets it play to the end, which is what makes
        // the completion line say True.
        host.StepSeconds(plugin.RewardedSeconds + 0.5f);

        Assert.Contains("GMTool: cross-promotion reward video completed: True", log.Texts);
        Assert.Equal("Call cross-promotion banner", console.Submit("cprobanner"));
        // The banner's state is read one frame after the request.
        host.Step(GameTestHost.Frame);
        Assert.True(plugin.State.BannerVisible);
    }
}
