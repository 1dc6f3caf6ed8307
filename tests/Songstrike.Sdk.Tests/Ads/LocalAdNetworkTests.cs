/*
 * Drives LocalAdNetwork on a simulated clock and checks when it loads, opens, ends and refuses
 * ads, and in which order it reports them. A test builds a NetworkProbe with a profile,
 * initializes the ad units it needs, makes calls and moves time on with Seconds; the probe
 * collects the network's notifications as texts with times. Init normally comes before a load or
 * show, since units without it fail. State such as readiness and the current card is read from the
 * network itself, so it can be compared with what was notified.
 */
using Songstrike.Engine;
using Songstrike.Sdk.Ads;

namespace Songstrike.Sdk.Tests.Ads;

public sealed class LocalAdNetworkTests
{
    private const double Frame = NetworkProbe.Frame;

    /// <summary>
    /// Notifications arrive on a frame step, so something due at 0.5 s may be heard up to one frame
    /// later but not earlier. The extra millisecond at both ends absorbs rounding from adding up
    /// frame times.
    /// </summary>
    private static void AssertAt(double expected, double actual) => Assert.InRange(actual, expected - 1e-3, expected + Frame + 1e-3);

    /// <summary>
    /// Follows one ad through load, open and close. Loading takes 0.5 s, so it is not ready at 0.45
    /// s but is at 0.55 s; opening takes another 0.25 s from the show call.
    /// </summary>
    [Fact]
    public void An_interstitial_loads_after_the_latency_opens_and_closes_from_its_close_button_once_it_appears()
    {
        var probe = new NetworkProbe(AdNetworkProfile.Always);
        probe.Init(AdUnit.Interstitial);
        probe.Network.LoadInterstitial();
        probe.Seconds(0.45f);
        Assert.False(probe.Network.IsInterstitialReady());
        probe.Seconds(0.1f);
        Assert.True(probe.Network.IsInterstitialReady());
        AssertAt(0.5, probe.TimeOf("interstitial ready"));

        double asked = probe.Host.Time.UnscaledTime;
        probe.Network.ShowInterstitial();
        probe.Seconds(0.3f);
        Assert.Equal(["interstitial ready", "interstitial opened", "interstitial shown"], probe.Texts);
        AssertAt(asked + 0.25, probe.TimeOf("interstitial opened"));
        AdScreenState screen = probe.Network.Screen;
        Assert.Equal(AdCard.Interstitial, screen.Card);
        Assert.False(screen.CloseButtonAvailable);
        // PressClose reports whether the press counted. It must be refused while the button is
        // hidden, or an ad could be closed the moment it opens.
        Assert.False(probe.Network.PressClose());

        probe.Seconds(2f);
        Assert.True(probe.Network.Screen.CloseButtonAvailable);
        Assert.True(probe.Network.PressClose());
        // The press is accepted at once, but the closing is looked for only after a further frame.
        probe.Seconds((float)Frame);
        Assert.Equal("interstitial closed", probe.Texts.Last());
        Assert.Equal(AdCard.None, probe.Network.Screen.Card);
        // Showing uses the loaded ad up, and an interstitial does not reload by itself, so the
        // game has to ask for the next one.
        Assert.False(probe.Network.IsInterstitialReady());
    }

    [Fact]
    public void An_interstitial_nobody_closes_closes_by_itself_at_the_end_of_its_length()
    {
        // Zero latencies leave the ad's own length as the only delay. After 2.9 s of a 3 s ad
        // about 0.1 s remains, and another 0.2 s takes it past its end without any press.
        var probe = new NetworkProbe(AdNetworkProfile.Always with { LoadLatency = 0f, OpenLatency = 0f, InterstitialLength = 3f });
        probe.Init(AdUnit.Interstitial);
        probe.Network.LoadInterstitial();
        probe.Seconds(2 * (float)Frame);
        probe.Network.ShowInterstitial();
        probe.Seconds(2.9f);
        Assert.Equal(AdCard.Interstitial, probe.Network.Screen.Card);
        Assert.InRange(probe.Network.Screen.SecondsLeft, 0.01f, 0.2f);
        probe.Seconds(0.2f);
        Assert.Equal(AdCard.None, probe.Network.Screen.Card);
        Assert.Equal("interstitial closed", probe.Texts.Last());
        AssertAt(probe.TimeOf("interstitial opened") + 3, probe.TimeOf("interstitial closed"));
    }

    /// <summary>
    /// The two profiles differ only in whether the reward is reported before or after the close.
    /// Game code must cope with both, so a reward may still arrive once the video has closed.
    /// </summary>
    [Theory]
    [InlineData("always", new[] { "rewarded ended", "rewarded rewarded 1", "rewarded closed" })]
    [InlineData("closed-first", new[] { "rewarded ended", "rewarded closed", "rewarded rewarded 1" })]
    public void A_rewarded_video_counts_down_and_reports_its_end_in_the_profiles_order(string profile, string[] ending)
    {
        var probe = new NetworkProbe();
        Assert.True(probe.Network.UseProfile(profile));
        probe.Init(AdUnit.RewardedVideo);
        // No load call is made: a rewarded video starts loading by itself once its unit is
        // initialized, and is ready after the same 0.5 s.
        probe.Seconds(0.55f);
        Assert.True(probe.Network.IsRewardedVideoAvailable());
        Assert.Equal(["rewarded available True"], probe.Texts);

        probe.Network.ShowRewardedVideo();
        // Availability drops inside the show call itself, before any frame passes, so a second
        // request cannot count on the same video.
        Assert.False(probe.Network.IsRewardedVideoAvailable());
        probe.Seconds(0.3f);
        Assert.Equal(["rewarded available True", "rewarded available False", "rewarded opened", "rewarded started"], probe.Texts);
        Assert.Equal(AdCard.RewardedVideo, probe.Network.Screen.Card);
        float early = probe.Network.Screen.SecondsLeft;
        probe.Seconds(2f);
        float later = probe.Network.Screen.SecondsLeft;
        // Measured as a difference, so the exact frame in which the video opened does not matter:
        // two seconds of play must take two seconds off the countdown.
        Assert.InRange(early - later, 1.95f, 2.05f);

        probe.Seconds(3.1f);
        // The show has now run 0.3 + 2 + 3.1 = 5.4 s, past the 0.25 s opening and 5 s of video.
        // Skipping four passes over the two availability notes, the opening and the start.
        Assert.Equal(ending, probe.Texts.Skip(4).Take(3));
        AssertAt(probe.TimeOf("rewarded opened") + 5, probe.TimeOf("rewarded ended"));
        Assert.Equal(AdCard.None, probe.Network.Screen.Card);

        // The next video loads on its own.
        probe.Seconds(0.6f);
        Assert.True(probe.Network.IsRewardedVideoAvailable());
    }

    /// <summary>
    /// With a time scale of 0 the scaled clock stands still, so the video can only finish if it
    /// counts unscaled time. The 5.5 s cover the 0.25 s opening and the 5 s length.
    /// </summary>
    [Fact]
    public void A_rewarded_video_plays_on_real_time_while_the_game_is_paused()
    {
        var probe = new NetworkProbe(AdNetworkProfile.Always);
        probe.Init(AdUnit.RewardedVideo);
        probe.Seconds(0.6f);
        probe.Host.Time.TimeScale = 0f;
        probe.Network.ShowRewardedVideo();
        probe.Seconds(5.5f);
        Assert.Contains("rewarded closed", probe.Texts);
    }

    [Fact]
    public void The_never_profile_fills_nothing_and_answers_each_call_a_frame_later()
    {
        var probe = new NetworkProbe(AdNetworkProfile.Never);
        probe.Init(AdUnit.Interstitial, AdUnit.RewardedVideo, AdUnit.Banner);
        probe.Network.LoadInterstitial();
        probe.Network.LoadBanner(350, 100, BannerPosition.Top);
        probe.Network.ShowRewardedVideo();
        // Nothing may be notified from inside the calls, so a caller has time to finish its own
        // work before the answer comes.
        Assert.Empty(probe.Notes);
        probe.Seconds((float)Frame);
        // Only the refused show is answered within the frame. The load failures take longer, so
        // they come after it although both loads were requested first.
        Assert.Equal(["rewarded show failed 520"], probe.Texts);
        probe.Seconds(10f);
        Assert.Equal(["rewarded show failed 520", "interstitial load failed 509", "banner load failed 509"], probe.Texts);
        Assert.False(probe.Network.IsRewardedVideoAvailable());
        Assert.False(probe.Network.Screen.BannerVisible);
    }

    /// <summary>
    /// The video needs about 4 s to load and more than 3 s to open, so a caller that gives up after
    /// three seconds will still see the ad open afterwards.
    /// </summary>
    [Fact]
    public void The_slow_profile_opens_later_than_a_three_second_time_out()
    {
        var probe = new NetworkProbe(AdNetworkProfile.Slow);
        probe.Init(AdUnit.RewardedVideo);
        probe.Seconds(4.05f);
        Assert.True(probe.Network.IsRewardedVideoAvailable());
        double asked = probe.Host.Time.UnscaledTime;
        probe.Network.ShowRewardedVideo();
        probe.Seconds(4.1f);
        Assert.True(probe.TimeOf("rewarded opened") - asked > 3.0);
    }

    /// <summary>
    /// The callback switch governs only the notifications: the ad loads and becomes ready while
    /// nothing is heard, so polling works without it.
    /// </summary>
    [Fact]
    public void Notifications_stay_silent_until_client_side_callbacks_are_on()
    {
        var probe = new NetworkProbe(AdNetworkProfile.Always, callbacks: false);
        probe.Init(AdUnit.Interstitial);
        probe.Network.LoadInterstitial();
        probe.Seconds(1f);
        Assert.True(probe.Network.IsInterstitialReady());
        Assert.Empty(probe.Notes);

        probe.Network.SetClientSideCallbacks(true);
        // An ad is already loaded, so this request is answered in a single frame rather than after
        // the 0.5 s latency, and exactly one note is expected.
        probe.Network.LoadInterstitial();
        probe.Seconds((float)Frame);
        Assert.Equal(["interstitial ready"], probe.Texts);
    }

    /// <summary>
    /// No Init is called here. Every request must end in a failure notification, in the order the
    /// requests were made, and still be counted, so a game that forgets a unit gets an answer
    /// instead of an exception.
    /// </summary>
    [Fact]
    public void Units_that_were_not_initialized_fail_their_loads_and_shows_without_throwing()
    {
        var probe = new NetworkProbe(AdNetworkProfile.Always);
        probe.Network.LoadInterstitial();
        probe.Network.LoadBanner(320, 50, BannerPosition.Bottom);
        probe.Network.ShowInterstitial();
        probe.Seconds(1f);
        Assert.Equal(["interstitial load failed 508", "banner load failed 508", "interstitial show failed 520"], probe.Texts);
        Assert.Equal(1, probe.Network.CallCount(AdNetworkCall.LoadBanner));
    }

    /// <summary>
    /// The second load is made before the first has finished, so only one "banner loaded" may
    /// arrive and the screen must show the later position and placement.
    /// </summary>
    [Fact]
    public void A_banner_shows_where_it_was_asked_hides_and_is_replaced_by_a_newer_load()
    {
        var probe = new NetworkProbe(AdNetworkProfile.Always);
        probe.Init(AdUnit.Banner);
        probe.Network.LoadBanner(350, 100, BannerPosition.Bottom);
        probe.Network.LoadBanner(350, 100, BannerPosition.Top, "menu");
        probe.Seconds(0.6f);
        Assert.Equal(["banner loaded"], probe.Texts);
        AdScreenState screen = probe.Network.Screen;
        Assert.True(screen.BannerVisible);
        Assert.Equal((BannerPosition.Top, 350, 100, "menu"), (screen.BannerPosition, screen.BannerWidth, screen.BannerHeight, screen.BannerPlacement));

        // A click reports all four steps at once, without a frame in between, and hiding is
        // likewise immediate.
        probe.Network.ClickBanner();
        Assert.Equal(["banner loaded", "banner clicked", "banner presented", "banner left", "banner dismissed"], probe.Texts);
        probe.Network.HideBanner();
        Assert.False(probe.Network.Screen.BannerVisible);
    }

    /// <summary>
    /// Each Run starts a new probe, so equal lists mean that the failures come from the profile's
    /// fixed seed and not from the clock or from state left by an earlier run.
    /// </summary>
    [Fact]
    public void The_flaky_profile_fails_some_loads_in_an_order_its_seed_fixes()
    {
        static List<string> Run()
        {
            var probe = new NetworkProbe(AdNetworkProfile.Flaky);
            probe.Init(AdUnit.Interstitial);
            for (int i = 0; i < 12; i++)
            {
                probe.Network.LoadInterstitial();
                probe.Seconds(0.6f);
                if (probe.Network.IsInterstitialReady())
                {
                    probe.Network.ShowInterstitial();
                    // Nobody presses close, so six seconds are allowed for the ad to open, play
                    // out and close by itself before the next load.
                    probe.Seconds(6f);
                }
            }

            return probe.Texts.ToList();
        }

        List<string> first = Run();
        Assert.Equal(first, Run());
        Assert.Contains("interstitial load failed 509", first);
        Assert.Contains("interstitial ready", first);
        Assert.Contains("interstitial closed", first);
    }

    /// <summary>
    /// Stands for a network that takes a show request and then says nothing. Loading still works,
    /// so the caller sees a ready ad and needs a time-out of its own to get any further.
    /// </summary>
    [Fact]
    public void The_silent_profile_loads_ads_but_never_answers_a_request_to_show_one()
    {
        Assert.True(AdNetworkProfile.TryGet("silent", out AdNetworkProfile? silent));
        var probe = new NetworkProbe(silent);
        probe.Init(AdUnit.Interstitial);
        probe.Init(AdUnit.RewardedVideo);
        probe.Network.LoadInterstitial();
        probe.Seconds(0.6f);
        Assert.True(probe.Network.IsInterstitialReady());
        Assert.True(probe.Network.IsRewardedVideoAvailable());
        // Loading has already produced notes, so the count is taken here and must be unchanged a
        // minute after six show requests.
        int heard = probe.Texts.Count();

        for (int i = 0; i < 3; i++)
        {
            probe.Network.ShowRewardedVideo();
            probe.Network.ShowInterstitial();
        }

        probe.Seconds(60f);
        Assert.Equal(heard, probe.Texts.Count());
        Assert.Equal(AdCard.None, probe.Network.Screen.Card);
        Assert.Equal(3, probe.Network.CallCount(AdNetworkCall.ShowRewardedVideo));
        Assert.Equal(3, probe.Network.CallCount(AdNetworkCall.ShowInterstitial));
    }

    /// <summary>
    /// The order to fail lasts for one call: the first throws, the second returns an id, and both
    /// are counted because counting does not depend on success.
    /// </summary>
    [Fact]
    public void A_call_told_to_fail_throws_once_and_is_still_counted()
    {
        var probe = new NetworkProbe(AdNetworkProfile.Always);
        probe.Network.FailNextCall(AdNetworkCall.GetAdvertiserId);
        Assert.Throws<AdNetworkException>(() => probe.Network.GetAdvertiserId());
        Assert.False(string.IsNullOrEmpty(probe.Network.GetAdvertiserId()));
        Assert.Equal(2, probe.Network.CallCount(AdNetworkCall.GetAdvertiserId));
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_ad_plays_on()
    {
        var probe = new NetworkProbe(AdNetworkProfile.Always);
        // This listener is added beside the probe's own. Its exception must end up in the log and
        // must not stop the later notifications, which the closing note proves.
        probe.Network.RewardedVideoOpened += () => throw new InvalidOperationException("listener broke");
        probe.Init(AdUnit.RewardedVideo);
        probe.Seconds(0.6f);
        probe.Network.ShowRewardedVideo();
        probe.Seconds(6f);
        Assert.Contains("rewarded closed", probe.Texts);
        Assert.Contains(probe.Log.At(LogLevel.Error), l => l.Text.Contains("listener broke", StringComparison.Ordinal));
    }

    /// <summary>
    /// "always" applies before anything is chosen, and IsProfileChosen tells that default from a
    /// real choice. Names ignore case, so "Never" selects "never"; an unknown name returns false,
    /// logs an error and changes nothing.
    /// </summary>
    [Fact]
    public void Profiles_are_chosen_by_name_and_an_unknown_name_keeps_the_current_one()
    {
        var probe = new NetworkProbe();
        Assert.False(probe.Network.IsProfileChosen);
        Assert.Equal("always", probe.Network.Profile.Name);
        Assert.True(probe.Network.UseProfile("Never"));
        Assert.False(probe.Network.UseProfile("sometimes"));
        Assert.Equal("never", probe.Network.Profile.Name);
        Assert.Contains(probe.Log.At(LogLevel.Error), l => l.Text.Contains("'sometimes'", StringComparison.Ordinal));
        Assert.Equal(["always", "never", "slow", "flaky", "closed-first", "silent"], AdNetworkProfile.Names);
    }

    /// <summary>
    /// For gives the same network each time for one host, while Current follows the newest host.
    /// Code that holds an older host must therefore go through For.
    /// </summary>
    [Fact]
    public void Each_host_has_its_own_network()
    {
        var first = new NetworkProbe();
        Assert.Same(first.Network, LocalAdNetwork.For(first.Host));
        var second = new NetworkProbe();
        Assert.Same(second.Network, LocalAdNetwork.Current);
        Assert.NotSame(first.Network, second.Network);
    }
}
