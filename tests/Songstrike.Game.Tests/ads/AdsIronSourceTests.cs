/*
 * Tests the IronSource adapter directly against the simulated network, with no mediator in
 * between. The constructor records the adapter's notifications by name in one list, so tests can
 * compare what was raised and in what order, and the network's call counts show what was asked of
 * it. Tests either start only the interstitial unit with UseInterstitials or run the whole
 * start-up routine with RunInitialization, then advance time with Step. The build settings are
 * shared by the process, so a test that needs other settings replaces them before start-up and
 * Dispose clears them.
 */
using Songstrike.Engine;
using Songstrike.Sdk.Ads;

namespace Songstrike.Game.Tests.Ads;

/// <summary>
/// xUnit creates a new instance for each test case, so the host, network, adapter and list of
/// notifications start fresh every time.
/// </summary>
public sealed class AdsIronSourceTests : IDisposable
{
    private readonly Host host;
    private readonly LogCapture log;
    private readonly LocalAdNetwork network;
    private readonly AdsIronSource adapter;
    private readonly List<string> raised = [];

    public AdsIronSourceTests()
    {
        // Puts known settings in place before the host and adapter exist, so no test depends on
        // what an earlier one left behind.
        BuildSettings.Use(new InitialSettingData());
        (host, log) = GameTestHost.Create();
        network = LocalAdNetwork.For(host);
        adapter = new AdsIronSource(network);
        // The show-failed notification is left out of these subscriptions because the adapter
        // behaves differently when someone listens to it. The test for rejected shows adds that
        // handler itself.
        adapter.OnInitialized += () => raised.Add("Initialized");
        adapter.OnInterstitialRequestFailed += () => raised.Add("RequestFailed");
        adapter.OnInterstitialRequestSuccess += () => raised.Add("RequestSuccess");
        adapter.OnInterstitialShowSuccess += () => raised.Add("ShowSuccess");
        adapter.OnInterstitialClicked += () => raised.Add("Clicked");
        adapter.OnInterstitialClosed += () => raised.Add("Closed");
        adapter.OnRewardedVideoAdShowFailed += () => raised.Add("RewardShowFailed");
        adapter.OnBannerAdLoadFailed += () => raised.Add("BannerFailed");
        adapter.OnBannerAdLoaded += () => raised.Add("BannerLoaded");
    }

    public void Dispose() => BuildSettings.Use(null);

    [Fact]
    public void Showing_with_nothing_loaded_asks_one_load_ignores_the_retries_and_shows_when_ready()
    {
        // With a latency of 2 s the load is still running through the four retries, which end at
        // about 1.2 s. The later step of 1 s reaches about 2.2 s, where the load completes and the
        // waiting show goes out.
        UseInterstitials(AdNetworkProfile.Always with { LoadLatency = 2f });
        adapter.ShowInterstitial();
        Assert.True(adapter.showingInterstitial);
        for (int i = 0; i < 4; i++)
        {
            Step(0.3f);
            adapter.ShowInterstitial();
        }

        Assert.Equal(1, network.CallCount(AdNetworkCall.LoadInterstitial));
        Assert.Equal(0, network.CallCount(AdNetworkCall.ShowInterstitial));
        Step(1f);
        Assert.Equal(1, network.CallCount(AdNetworkCall.ShowInterstitial));
        // Five calls to ShowInterstitial led to one click, so the repeated calls are absorbed
        // while a load is under way. The click is reported before the load's success.
        Assert.Equal(["Clicked", "RequestSuccess"], raised);
        Assert.Contains("Ads - IronSource interstitial ready", log.Texts);
        Step(0.3f);
        Assert.Equal(["Clicked", "RequestSuccess", "ShowSuccess"], raised);
        Assert.Equal(AdCard.Interstitial, network.Screen.Card);
    }

    [Fact]
    public void Three_failed_loads_of_one_request_retry_twice_report_each_failure_and_leave_the_adapter_idle()
    {
        UseInterstitials(AdNetworkProfile.Never);
        // One request makes the first load and two retries, three in all, and each failure is
        // reported separately. A listener therefore hears three failures for a single request.
        adapter.ShowInterstitial();
        Step(3f);
        Assert.Equal(3, log.Texts.Count(t => t == "Ads - IronSource interstitial not loaded, code: 509, description : No fill"));
        Assert.Equal(3, network.CallCount(AdNetworkCall.LoadInterstitial));
        Assert.Equal(["RequestFailed", "RequestFailed", "RequestFailed"], raised);
        Assert.False(adapter.RequestingInterstitial);
        Assert.False(adapter.showingInterstitial);

        // The next request starts over with a fresh count.
        adapter.ShowInterstitial();
        Assert.Equal(4, network.CallCount(AdNetworkCall.LoadInterstitial));
        // The count has to be back at zero here, or the new request would start with its retries
        // already used up.
        Assert.Equal(0, adapter.InterstitialAttempts);
    }

    [Theory]
    [InlineData(true, new[] { "Clicked", "RequestFailed" })]
    [InlineData(false, new[] { "Clicked" })]
    public void A_show_the_network_rejects_reports_a_request_failure_when_heard_and_loads_afresh_without_showing(bool listened, string[] expected)
    {
        if (listened)
        {
            // Listening is what makes the adapter report a rejected show. It reports it as a
            // request failure, so this handler's own "ShowFailed" never appears in the expected
            // lists.
            adapter.OnInterstitialShowFailed += () => raised.Add("ShowFailed");
        }

        UseInterstitials(AdNetworkProfile.Always with { ShowFailureRate = 1f });
        // Loads in the background without asking for a show, and the 0.6 s that follow let the
        // load finish. The show below then goes straight to the network and meets the rejection.
        adapter.RequestInterstial(false);
        Step(0.6f);
        raised.Clear();
        adapter.ShowInterstitial();
        Step(0.3f);
        Assert.Equal(expected, raised);
        Assert.Contains("Ads - IronSource interstitial not shown, code :  521, description : Show failed", log.Texts);
        Assert.True(adapter.RequestingInterstitial);
        // The replacement load must not carry the show wish along, or the interstitial would
        // appear by itself once loaded.
        Assert.False(adapter.showingInterstitial);
        Assert.Equal(2, network.CallCount(AdNetworkCall.LoadInterstitial));
    }

    [Fact]
    public void A_show_that_throws_becomes_a_request_failure_without_the_click()
    {
        UseInterstitials(AdNetworkProfile.Always);
        adapter.RequestInterstial(false);
        Step(0.6f);
        raised.Clear();
        // The exception comes out of the show call itself, so the failure is reported before
        // ShowInterstitial returns and no step is needed. The click is raised only when that call
        // succeeds.
        network.FailNextCall(AdNetworkCall.ShowInterstitial);
        adapter.ShowInterstitial();
        Assert.Equal(["RequestFailed"], raised);
    }

    [Fact]
    public void Closing_an_interstitial_starts_the_next_background_load()
    {
        UseInterstitials(AdNetworkProfile.Always);
        adapter.ShowInterstitial();
        Step(0.6f);
        // Long enough for the shown interstitial to close by itself, which starts the second load
        // counted below.
        Step(5.5f);
        Assert.Contains("Closed", raised);
        Assert.Equal(2, network.CallCount(AdNetworkCall.LoadInterstitial));
        Step(0.6f);
        // The next interstitial is loaded and waiting but not on screen, so the following request
        // can be shown without a wait.
        Assert.True(network.IsInterstitialReady());
        Assert.False(adapter.showingInterstitial);
    }

    [Fact]
    public void Showing_a_rewarded_video_with_none_available_fails_at_once()
    {
        // Only the interstitial unit is started, so no rewarded video can be available. The
        // adapter checks this first and reports the failure without calling the network's show.
        UseInterstitials(AdNetworkProfile.Always);
        adapter.ShowRewardVideo();
        Assert.Equal(["RewardShowFailed"], raised);
        Assert.Equal(0, network.CallCount(AdNetworkCall.ShowRewardedVideo));
    }

    /// <summary>
    /// The positions are passed as plain numbers so that values besides top can be tried. Only 1
    /// gives the top; 0 and 2 both end at the bottom.
    /// </summary>
    [Theory]
    [InlineData(0, BannerPosition.Bottom)]
    [InlineData(1, BannerPosition.Top)]
    [InlineData(2, BannerPosition.Bottom)]
    public void Only_the_top_position_puts_the_banner_at_the_top(int position, BannerPosition expected)
    {
        RunInitialization();
        adapter.ShowbannerAds(new AdsBannerSize(350, 100), (AdsBannerPosition)position);
        Step(0.6f);
        Assert.Contains("BannerLoaded", raised);
        Assert.Equal((true, expected, 350, 100), (network.Screen.BannerVisible, network.Screen.BannerPosition, network.Screen.BannerWidth, network.Screen.BannerHeight));
        Assert.Contains("[AdsIronSource] show banner", log.Texts);
    }

    [Fact]
    public void With_banners_switched_off_the_unit_stays_down_but_banner_calls_still_reach_the_network()
    {
        // Replaces the constructor's settings and must come before initialization, which decides
        // there which units to start.
        BuildSettings.Use(new InitialSettingData { is_banner_active = false });
        RunInitialization();
        adapter.ShowBannerAdsPlacement(AdsBannerSize.BANNER, AdsBannerPosition.TOP, "menu");
        adapter.HideBannerAds();
        adapter.DestroyBannerAds();
        Step(0.6f);
        Assert.False(network.IsUnitInitialized(AdUnit.Banner));
        // The setting stops only the unit from starting. Each banner call is still passed on, and
        // the load simply never leads to a loaded notification.
        Assert.Equal((1, 1, 1), (network.CallCount(AdNetworkCall.LoadBanner), network.CallCount(AdNetworkCall.HideBanner), network.CallCount(AdNetworkCall.DestroyBanner)));
        Assert.DoesNotContain("BannerLoaded", raised);
    }

    [Fact]
    public void A_banner_load_that_throws_is_reported_as_a_load_failure()
    {
        RunInitialization();
        network.FailNextCall(AdNetworkCall.LoadBanner);
        adapter.ShowbannerAds(AdsBannerSize.SMART, AdsBannerPosition.BOTTOM);
        // Initialization has already raised its own notification by this point, so the failed load
        // comes second in the list.
        Assert.Equal(["Initialized", "BannerFailed"], raised);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Initialization_starts_the_units_asks_a_first_load_after_a_second_and_defers_the_rewarded_unit_when_told(bool deferRewarded)
    {
        BuildSettings.Use(new InitialSettingData { is_intertitial_reward_active = deferRewarded });
        var runner = host.CreateObject("runner").AddComponent<RoutineRunner>();
        // The routine runs up to its first wait inside StartRoutine, so the checks that follow
        // hold before any frame is stepped.
        runner.StartRoutine(adapter.Initialize("key-1", null));
        Assert.Equal(["Initialized"], raised);
        // Ready here means that the adapter can be used, not that an advertisement is loaded: the
        // first load is asked for only about a second later.
        Assert.True(adapter.IsInterstitialReady());
        Assert.True(adapter.IsRewardVideoReady());
        Assert.True(network.ClientSideCallbacks);
        Assert.Equal("local-advertiser-0001", network.UserId);
        Assert.Equal(deferRewarded, log.Texts.Contains("Ads init notthing"));
        // The order is part of the check: the advertiser id is fetched, then the integration is
        // validated, and only then is the network initialized.
        Assert.Equal(
            [
                "Ads - Initializing IronSource:",
                "Ads - IronSource Advertiser Id : local-advertiser-0001",
                "Ads - IronSource validateIntegration",
                "LocalAdNetwork 1.0",
                "Ads - IronSource Init",
            ],
            log.Texts.Where(t => t.StartsWith("Ads - ", StringComparison.Ordinal) || t.StartsWith("LocalAdNetwork ", StringComparison.Ordinal)));
        Assert.Equal(LogLevel.Warning, log.Lines.First(l => l.Text == "Ads - Initializing IronSource:").Level);
        // The app key must stay out of the log, whichever line might mention it.
        Assert.DoesNotContain(log.Texts, t => t.Contains("key-1", StringComparison.Ordinal));

        // The steps end at 0.95, 1.05, 1.95 and 2.05 s. They bracket the first load at one second
        // and the deferred rewarded unit at two seconds, while an undeferred unit is already up at
        // the second stop.
        Step(0.95f);
        Assert.Equal(0, network.CallCount(AdNetworkCall.LoadInterstitial));
        Step(0.1f);
        Assert.Equal(1, network.CallCount(AdNetworkCall.LoadInterstitial));
        Assert.Equal(!deferRewarded, network.IsUnitInitialized(AdUnit.RewardedVideo));
        Step(0.9f);
        Assert.Equal(!deferRewarded, network.IsUnitInitialized(AdUnit.RewardedVideo));
        Step(0.1f);
        Assert.True(network.IsUnitInitialized(AdUnit.RewardedVideo));
    }

    [Fact]
    public void A_failure_during_initialization_leaves_the_adapter_unusable_but_still_reports_and_asks_a_load()
    {
        network.FailNextCall(AdNetworkCall.ValidateIntegration);
        RunInitialization();
        // The notification is sent even though start-up failed. The mediator builds its lists only
        // after its providers have reported, so a silent adapter would hold up the others.
        Assert.Equal(["Initialized"], raised);
        Assert.False(adapter.IsInterstitialReady());
        Assert.False(network.IsUnitInitialized(AdUnit.Interstitial));
        Step(1.1f);
        Assert.Equal(1, network.CallCount(AdNetworkCall.LoadInterstitial));
        // The load went to a unit that was never started, so it brings neither success nor
        // failure, and the list stays as it was.
        Step(3f);
        Assert.Equal(["Initialized"], raised);
    }

    /// <summary>
    /// An empty key does not stop start-up before the check, so a missing key shows in the log as
    /// part of the report.
    /// </summary>
    [Theory]
    [InlineData("key-1", "integration checked: app key set, Interstitial")]
    [InlineData("", "integration checked: app key missing, Interstitial")]
    public void The_integration_check_reports_the_app_key_the_units_are_started_with(string key, string report)
    {
        var runner = host.CreateObject("runner").AddComponent<RoutineRunner>();
        runner.StartRoutine(adapter.Initialize(key, null));
        Step(0.1f);
        Assert.Equal(["[LocalAdNetwork] " + report], log.Texts.Where(static t => t.Contains("integration checked", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A name that matches no profile, such as "sometimes", falls back to "always" and does not
    /// fail.
    /// </summary>
    [Theory]
    [InlineData("never", "never")]
    [InlineData("closed-first", "closed-first")]
    [InlineData("sometimes", "always")]
    public void The_network_plays_the_profile_the_settings_name_unless_one_was_chosen(string setting, string expected)
    {
        BuildSettings.Use(new InitialSettingData { local_ads_profile = setting });
        RunInitialization();
        Assert.Equal(expected, network.Profile.Name);
    }

    [Fact]
    public void A_profile_chosen_before_initialization_wins_over_the_settings()
    {
        BuildSettings.Use(new InitialSettingData { local_ads_profile = "never" });
        // The choice has to be made before initialization, which applies the profile from the
        // settings only when none has been chosen.
        network.UseProfile("slow");
        RunInitialization();
        Assert.Equal("slow", network.Profile.Name);
    }

    [Fact]
    public void The_pause_state_reaches_the_network_and_a_failure_there_is_ignored()
    {
        adapter.OnApplicationPaused(true);
        Assert.True(network.IsPaused);
        network.FailNextCall(AdNetworkCall.SetPaused);
        adapter.OnApplicationPaused(false);
        // The failed call is swallowed by the adapter, so the network keeps its last known state
        // and stays paused.
        Assert.True(network.IsPaused);
        Assert.Throws<NotImplementedException>(() => adapter.IsBannerReady());
    }

    /// <summary>
    /// Starts the interstitial unit alone, without the start-up routine, so the routine's own first
    /// load doesn't disturb the call counts. It switches on client-side callbacks, which the
    /// routine would otherwise do.
    /// </summary>
    private void UseInterstitials(AdNetworkProfile profile)
    {
        network.UseProfile(profile);
        network.SetClientSideCallbacks(true);
        adapter.InitInterstitialAds();
    }

    /// <summary>
    /// Runs the start-up routine as far as its first wait. The delayed load and any deferred unit
    /// follow only as Step advances the host.
    /// </summary>
    private void RunInitialization()
    {
        var runner = host.CreateObject("runner").AddComponent<RoutineRunner>();
        runner.StartRoutine(adapter.Initialize("key-1", null));
    }

    /// <summary>
    /// Advances in frames of a sixtieth of a second, so anything timed happens on the first frame
    /// at or after its moment.
    /// </summary>
    private void Step(float seconds) => host.StepSeconds(seconds, GameTestHost.Frame);

    /// <summary>
    /// An empty component, needed only because a routine must be started from a component attached
    /// to an object in the host.
    /// </summary>
    private sealed class RoutineRunner : Component
    {
    }
}
