/*
 * Exercises the ad mediator's interstitial side, along with its set-up, banners, pausing and
 * availability, against scripted providers that answer only when a test raises one of their
 * notices. A test asks for an ad, raises notices or lets simulated seconds pass, and then compares
 * the events, log lines and callbacks that the world has gathered. Callbacks record their label in
 * order, so a payment made twice or to the wrong caller shows up. Most worlds hold named
 * providers; the bare ones are initialized by the test or used as they stand.
 */
using Solvane.Utils;
using Songstrike.Engine;
using Songstrike.Sdk.Ads;

namespace Songstrike.Game.Tests.Ads;

public sealed class AdHelperInterstitialTests
{
    private const double Frame = GameTestHost.Frame;

    /// <summary>
    /// An unanswered request is repeated every 3 s and given up 3 s after its fifth ask, at 12 s.
    /// In the second case the new request at 2 s starts the series afresh: the ask due at 3 s never
    /// comes, the new ones fall at 2, 5, 8, 11 and 14 s, and failure follows at 14 s.
    /// </summary>
    [Theory]
    [InlineData(0.0, new[] { 0.0, 3.0, 6.0, 9.0, 12.0 }, 12.0)]
    [InlineData(2.0, new[] { 0.0, 2.0, 5.0, 8.0, 11.0, 14.0 }, 14.0)]
    public void An_interstitial_nobody_answers_is_asked_five_times_and_fails_once_twelve_seconds_after_the_last_request(
        double secondRequestAt, double[] asks, double failAt)
    {
        (AdsWorld world, ScriptedProvider[] p) = AdsWorld.WithProviders("A");
        using (world)
        {
            world.Ads.ShowInterstitial(world.Callback("first watched"), world.Callback("first failed"), ClickShowAdsType.IntertitialAds);
            if (secondRequestAt > 0)
            {
                world.Seconds((float)secondRequestAt);
                world.Ads.ShowInterstitial(world.Callback("second watched"), world.Callback("second failed"), ClickShowAdsType.IntertitialAds);
            }

            // Thirty seconds runs well past the latest failure, at 14 s, so an extra ask or a
            // second failure would be caught.
            world.Seconds(30f);
            Assert.Equal(asks.Length, p[0].InterstitialAsks.Count);
            for (int i = 0; i < asks.Length; i++)
            {
                // Time is only acted on at frames, so an ask may come up to one frame late; the
                // 1e-3 on both sides absorbs rounding.
                Assert.InRange(p[0].InterstitialAsks[i], asks[i] - 1e-3, asks[i] + Frame + 1e-3);
            }

            AdEvent failure = Assert.Single(world.Events, e => e.Name == "fullads_fail_load");
            Assert.InRange(failure.Time, failAt - 1e-3, failAt + Frame + 1e-3);
            // The newer request takes over the callbacks, so the first caller hears nothing, not
            // even a failure.
            Assert.Equal([secondRequestAt > 0 ? "second failed" : "first failed"], world.Calls);
        }
    }

    [Fact]
    public void A_request_failure_from_the_only_provider_runs_the_failure_callback_and_a_late_close_still_pays_without_finish()
    {
        (AdsWorld world, ScriptedProvider[] p) = AdsWorld.WithProviders("A");
        using (world)
        {
            world.Ads.ShowInterstitial(world.Callback("watched"), world.Callback("failed"), ClickShowAdsType.IntertitialAds);
            // Clearing also empties the gathered events, so the lists below hold only what the
            // failure itself causes.
            world.ClearLog();
            p[0].OnInterstitialRequestFailed?.Invoke();
            Assert.Equal(["Ads - Cannot open interstitial from ", "Ads - Opening interstitial completely failed"], world.AdsLines);
            Assert.Equal(["fullads_fail_load"], world.EventTexts);
            Assert.Equal(["failed"], world.Calls);

            // The request has already been reported as failed, yet a show and close still run the
            // watched callback. The show event is sent, but no finish event follows it.
            p[0].OnInterstitialShowSuccess?.Invoke();
            p[0].OnInterstitialClosed?.Invoke();
            Assert.Equal(["failed", "watched"], world.Calls);
            Assert.Equal(["fullads_fail_load", "fullads_show(ClickType=Intertitial)"], world.EventTexts);

            // The show stopped the retry routine: no further asks, no second failure.
            world.Seconds(15f);
            Assert.Single(p[0].InterstitialAsks);
            Assert.Equal(["failed", "watched"], world.Calls);
        }
    }

    [Fact]
    public void A_request_failure_moves_on_to_the_next_provider_and_still_reports_the_failure()
    {
        (AdsWorld world, ScriptedProvider[] p) = AdsWorld.WithProviders("A", "B");
        using (world)
        {
            world.Ads.ShowInterstitial(world.Callback("watched"), world.Callback("failed"), ClickShowAdsType.IntertitialAds);
            world.ClearLog();
            // The failure is reported to the caller as soon as A fails, even though B is asked in
            // the same moment and may still succeed.
            p[0].OnInterstitialRequestFailed?.Invoke();
            Assert.Equal(["Ads - Cannot open interstitial from ", "Ads - Try to open interstitial from B"], world.AdsLines);
            Assert.Single(p[1].InterstitialAsks);
            Assert.Equal(["failed"], world.Calls);

            // B's show and close pay the caller after the reported failure, and this time the
            // finish event is sent, unlike with a lone provider.
            p[1].OnInterstitialShowSuccess?.Invoke();
            p[1].OnInterstitialClosed?.Invoke();
            Assert.Equal(["fullads_fail_load", "fullads_show(ClickType=Intertitial)", "fullads_finish(ClickType=Intertitial)"], world.EventTexts);
            Assert.Equal(["failed", "watched"], world.Calls);
        }
    }

    [Fact]
    public void A_stand_in_request_failure_leaves_the_waiting_rewarded_time_out_without_effect()
    {
        (AdsWorld world, ScriptedProvider[] p) = AdsWorld.WithProviders("A");
        using (world)
        {
            world.Ads.ShowRewardVideo(RewardType.MultiplyRewards, world.Callback("watched"), world.Callback("failed"));
            // The failed video makes the mediator ask for an interstitial in its place at once,
            // and that one is failed next.
            p[0].OnRewardedVideoAdShowFailed?.Invoke();
            Assert.Single(p[0].InterstitialAsks);
            p[0].OnInterstitialRequestFailed?.Invoke();
            // Five seconds passes the video's 3 s time-out, which must stay silent because the
            // request is already over.
            world.Seconds(5f);
            Assert.DoesNotContain(world.Events, e => e.Name == "fullads_request_fail");
            Assert.Equal(["failed"], world.Calls);
        }
    }

    [Fact]
    public void An_interstitial_failure_while_the_video_is_still_opening_keeps_its_time_out_so_the_request_ends()
    {
        (AdsWorld world, ScriptedProvider[] p) = AdsWorld.WithProviders("A");
        using (world)
        {
            // A background interstitial load fails while the provider, which never answers, opens the video.
            world.Ads.ShowRewardVideo(RewardType.MultiplyRewards, world.Callback("watched"), world.Callback("failed"));
            p[0].OnInterstitialRequestFailed?.Invoke();
            // The time-out at 3 s still has to fire: the stray interstitial failure belongs to no
            // request of this caller and must not cancel it.
            world.Seconds(3.1f);
            Assert.Contains("fullads_request_fail(Error=Time out)", world.EventTexts);
            Assert.Single(p[0].InterstitialAsks);
            Assert.Equal(RewardRequest.Late, world.Ads.RewardRequestState);

            world.Seconds(13f);
            Assert.Equal(RewardRequest.None, world.Ads.RewardRequestState);
            Assert.False(world.Ads.RewardPending);
            Assert.Equal(["failed"], world.Calls);
        }
    }

    [Fact]
    public void An_interstitial_request_without_a_provider_sends_enter_at_once_and_fail_load_when_it_gives_up()
    {
        (AdsWorld world, _) = AdsWorld.WithProviders();
        using (world)
        {
            world.Ads.ShowInterstitial(world.Callback("watched"), world.Callback("failed"), ClickShowAdsType.IntertitialAds);
            // Only the enter event is sent, since there is nobody to ask; the click and request
            // events need a provider.
            Assert.Equal(["fullads_enter"], world.EventTexts);
            Assert.Equal(["Ads - Trigger interstitial", "Ads - There is no interstitial provider"], world.AdsLines);
            // The waits of 11.9 s and 0.2 s bracket the 12 s limit, which holds even when no
            // provider was asked.
            world.Seconds(11.9f);
            Assert.Empty(world.Calls);
            world.Seconds(0.2f);
            Assert.Equal(["fullads_enter", "fullads_fail_load"], world.EventTexts);
            Assert.Equal(["failed"], world.Calls);
        }
    }

    [Fact]
    public void Initialize_twice_registers_the_network_adapter_once()
    {
        using AdsWorld world = AdsWorld.Bare();
        world.Ads.Initialize("test-key", world.Tracker);
        AdsProvider? first = world.Ads.GetAdsProvider("IronSource");
        // The second call brings another key, but the network still holds the first one afterwards
        // and the same adapter is returned.
        world.Ads.Initialize("other-key", world.Tracker);
        world.Seconds(3f);

        Assert.IsType<AdsIronSource>(first);
        Assert.Same(first, world.Ads.GetAdsProvider("IronSource"));
        Assert.Equal(3, world.Network.CallCount(AdNetworkCall.Initialize));
        Assert.Equal("test-key", world.Network.AppKey);
        Assert.Equal(1, world.Ads.RewardVideoProviderCount);
        Assert.Single(world.Ads.InterstitialProviders);
        // The log line must appear once over both calls, which shows the adapter was not set up
        // again and then discarded.
        Assert.Single(world.Log.Texts, t => t == "Ads - Initializing IronSource:");
        Assert.True(world.Ads.IsAdsProviderInitialized("IronSource"));
        Assert.False(world.Ads.IsAdsProviderInitialized("Nobody"));
    }

    [Fact]
    public void Lists_are_built_only_after_every_provider_initialized_and_unknown_names_are_logged()
    {
        using AdsWorld world = AdsWorld.Bare();
        // This provider is ready for interstitials only and the next for neither, so each list can
        // be told apart from the registry of providers.
        var late = new ScriptedProvider("Late", () => world.Now) { RewardVideoReady = false };
        var notReady = new ScriptedProvider("NotReady", () => world.Now) { InterstitialReady = false, RewardVideoReady = false };
        world.Ads.adsProviders = ["Late", "Ghost", "NotReady"];
        // The names and the factory have to be in place before Initialize, which creates the
        // providers; a null from the factory means the name is logged and skipped.
        world.Ads.CreateProvider = name => name switch { "Late" => late, "NotReady" => notReady, _ => null };
        world.Ads.Initialize("k", world.Tracker);

        // The scripted providers raise OnInitialized at once; the lists hold only who said ready.
        Assert.Equal(["Late"], world.Ads.InterstitialProviders.Select(p => p.Name()));
        Assert.Empty(world.Ads.RewardVideoProviders);
        Assert.Contains("Ads - Ads provider Ghost won't be used", world.AdsLines);
        Assert.Equal(["Initialize k no tracker"], late.Calls);
        Assert.Null(world.Ads.GetAdsProvider("Ghost"));
    }

    [Fact]
    public void A_second_mediator_removes_itself_and_the_instance_accessor_reports_a_missing_mediator()
    {
        using AdsWorld world = AdsWorld.Bare();
        GameObject other = world.Host.CreateObject("Other");
        // The newcomer is removed as soon as it is added, with no frame stepped, while its game
        // object stays alive and the first mediator remains the instance.
        other.AddComponent<AdHelper>();
        Assert.Null(other.GetComponent<AdHelper>());
        Assert.True(other.IsAlive());
        Assert.Same(world.Ads, AdHelper.Instance);

        // Immediate destruction matters here, because the accessor is read on the very next line
        // without a frame in between.
        world.Host.DestroyImmediate(world.Ads.GameObject);
        Assert.Null(AdHelper.Instance);
        Assert.Contains(world.Log.At(LogLevel.Error), l => l.Text == "Adhelper instance is null, is this an error?");
    }

    /// <summary>
    /// The reward type differs between the cases but does not reach the provider's call, and a
    /// banner without a placement ends at the position.
    /// </summary>
    [Theory]
    [InlineData(AdsBannerPosition.TOP, null, "Banner 350x100 CUSTOM TOP")]
    [InlineData(AdsBannerPosition.BOTTOM, "menu", "Banner 350x100 CUSTOM BOTTOM menu")]
    public void Banners_go_to_the_first_rewarded_provider_as_a_custom_350_by_100_strip(AdsBannerPosition position, string? placement, string expected)
    {
        (AdsWorld world, ScriptedProvider[] p) = AdsWorld.WithProviders("A", "B");
        using (world)
        {
            if (placement is null)
            {
                world.Ads.ShowBannerAds(RewardType.Ruby, position, world.Callback("watched"), world.Callback("failed"));
            }
            else
            {
                world.Ads.ShowBannerAdsPlacement(RewardType.Energy, position, placement, world.Callback("watched"), world.Callback("failed"));
            }

            world.Ads.HideBannerAds();
            world.Ads.DestroyBannerAds();
            // Skip(1) drops the call recorded while the world was set up, which is also the single
            // call B has. Hiding and destroying together leave one HideBanner.
            Assert.Equal([expected, "HideBanner"], p[0].Calls.Skip(1));
            Assert.Single(p[1].Calls);

            // Four notices give two events and two callbacks: only the load and the click are
            // reported to analytics and counted, while the callbacks run without events of their
            // own.
            p[0].OnBannerAdLoaded?.Invoke();
            p[0].OnBannerAdClicked?.Invoke();
            p[0].OnBannerWatched?.Invoke();
            p[0].OnBannerAdLoadFailed?.Invoke();
            Assert.Equal(["bannerads_show", "bannerads_click"], world.EventTexts);
            Assert.Equal(["watched", "failed"], world.Calls);
            Assert.Equal((1, 1), (world.Counter("bannerads_show"), world.Counter("bannerads_click")));
        }
    }

    [Fact]
    public void Pausing_the_application_reaches_every_provider_in_registry_order()
    {
        (AdsWorld world, ScriptedProvider[] p) = AdsWorld.WithProviders("A", "B");
        using (world)
        {
            world.Host.Pause(true);
            world.Host.Pause(false);
            // The set-up call is skipped again; both providers must then have heard the pause and
            // the resume in that order.
            Assert.Equal(["Paused True", "Paused False"], p[0].Calls.Skip(1));
            Assert.Equal(["Paused True", "Paused False"], p[1].Calls.Skip(1));
        }
    }

    [Fact]
    public void Rewarded_availability_asks_the_list_in_order()
    {
        (AdsWorld world, ScriptedProvider[] p) = AdsWorld.WithProviders("A", "B");
        using (world)
        {
            p[0].RewardVideoAvailable = false;
            p[1].RewardVideoAvailable = false;
            Assert.False(world.Ads.RewardVideoAvailable);
            // One available provider is enough, even when it stands behind one that is not.
            p[1].RewardVideoAvailable = true;
            Assert.True(world.Ads.RewardVideoAvailable);
            Assert.True(world.Ads.IsBannerReady());
            Assert.True(AdHelper.CanShowInterstitial());
        }
    }
}
