/*
 * Checks the exact analytics trail that advertisement requests leave, event by event and in order.
 * The first tests drive the mediator through the real adapter over a simulated network, so the
 * events come from loads, shows and closes that happen as time is stepped. The others use scripted
 * providers, or call AdHelper's conversion and event methods directly. A typical test finishes
 * set-up, clears the log, makes one request, steps past each expected moment and compares the
 * whole of EventTexts. Because whole sequences are compared, an added, dropped or reordered event
 * fails the test.
 */
using Solvane.Utils;
using Songstrike.Sdk.Ads;
using Songstrike.Sdk.Analytics;

namespace Songstrike.Game.Tests.Ads;

/// <summary>The analytics a player's advertisements leave behind, over the real adapter and the local network.</summary>
public sealed class AdEventTests
{
    [Fact]
    public void A_rewarded_video_watched_to_the_end_sends_its_sequence_and_counts_for_the_player()
    {
        using AdsWorld world = AdsWorld.WithNetwork(AdNetworkProfile.Always);
        // A precondition: without an available video the request would take the interstitial path
        // checked by the next test.
        Assert.True(world.Ads.RewardVideoAvailable);
        world.ClearLog();
        // Start-up may already have sent events, so the count is taken here and only the
        // difference is compared. That difference of 6 must match the six events listed below.
        int accepted = EngineAnalytics.For(world.Host).AcceptedCount;
        world.Ads.ShowRewardVideo(RewardType.MultiplyRewards, world.Callback("watched"), world.Callback("failed"));
        world.Seconds(6f);
        Assert.Equal(6, EngineAnalytics.For(world.Host).AcceptedCount - accepted);

        // The show event is expected twice for one video, and the counter of 2 further down moves
        // with it. A change to how often showing is reported has to update both places.
        Assert.Equal(
            [
                "videoads_enter",
                "videoads_click(reward=MultiplyRewards)",
                "videoads_show(reward=MultiplyRewards,ClickType=RewardAds)",
                "videoads_show(reward=MultiplyRewards,ClickType=RewardAds)",
                "videoads_end",
                "videoads_finish(reward=MultiplyRewards,ClickType=RewardAds)",
            ],
            world.EventTexts);
        Assert.Equal(["watched"], world.Calls);
        Assert.Equal((1, 2, 1), (world.Counter("videoads_click"), world.Counter("videoads_show"), world.Counter("videoads_finish")));
        Assert.Contains("Ads - IronSource rewarded video rewarded: amount = 1 name = Virtual Item", world.AdsLines);
        Assert.Contains("Ads - on reward video watched IronSource", world.AdsLines);
    }

    [Fact]
    public void An_interstitial_stands_in_for_a_rewarded_video_the_network_has_not_got()
    {
        using AdsWorld world = AdsWorld.WithNetwork(AdNetworkProfile.Always with { Name = "no-video", RewardedAvailable = false });
        world.ClearLog();
        world.Ads.ShowRewardVideo(RewardType.MultiplyRewards, world.Callback("watched"), world.Callback("failed"));
        world.Seconds(8f);

        // The time-out failure sits between show and finish because the rewarded request's
        // three-second limit still runs out while the interstitial is on screen. It neither ends
        // the interstitial nor runs the failure callback.
        Assert.Equal(
            [
                "videoads_enter",
                "videoads_click(reward=MultiplyRewards)",
                "videoads_fail_load",
                "fullads_enter",
                "fullads_click",
                "fullads_request",
                "fullads_user_all_show",
                "fullads_show(ClickType=NoRewardCallIntertitial)",
                "fullads_request_fail(Error=Time out)",
                "fullads_finish(ClickType=NoRewardCallIntertitial)",
                "fullads_request_finish",
            ],
            world.EventTexts);
        // The caller asked for a video and is paid by the interstitial. The videoads_fail_load
        // event above therefore doesn't mean that the failure callback ran.
        Assert.Equal(["watched"], world.Calls);
        Assert.Equal((1, 1, 1), (world.Counter("fullads_click"), world.Counter("fullads_show"), world.Counter("fullads_finish")));
        Assert.Equal(0, world.Counter("videoads_show"));
    }

    [Fact]
    public void An_interstitial_with_no_provider_because_the_network_failed_to_start()
    {
        using AdsWorld world = AdsWorld.Bare();
        world.Network.UseProfile(AdNetworkProfile.Always);
        // Failing this one call during start-up is enough to keep the adapter out of both provider
        // lists, which the two assertions after the wait confirm before the request is made.
        world.Network.FailNextCall(AdNetworkCall.GetAdvertiserId);
        world.Ads.Initialize("test-key", world.Tracker);
        world.Seconds(3f);
        Assert.Empty(world.Ads.InterstitialProviders);
        Assert.Equal(0, world.Ads.RewardVideoProviderCount);

        world.ClearLog();
        world.Ads.ShowInterstitial(world.Callback("watched"), world.Callback("failed"), ClickShowAdsType.IntertitialAds);
        Assert.Equal(["fullads_enter"], world.EventTexts);
        // The mediator gives up twelve seconds after the request, so 12.1 s lands just past that
        // point. Until then only the enter event exists, even though there was no provider from
        // the start.
        world.Seconds(12.1f);
        Assert.Equal(["fullads_enter", "fullads_fail_load"], world.EventTexts);
        Assert.Equal(["failed"], world.Calls);
    }

    [Fact]
    public void An_ignored_second_request_and_a_reward_type_outside_the_enumeration_are_still_reported()
    {
        (AdsWorld world, _) = AdsWorld.WithProviders("A");
        using (world)
        {
            // The undefined value 9 is reported with an empty reward, yet it still takes the
            // pending slot. The valid Ruby request that follows is therefore ignored and leaves
            // only its enter event.
            world.Ads.ShowRewardVideo((RewardType)9, null, null);
            world.Ads.ShowRewardVideo(RewardType.Ruby, null, null);
            Assert.Equal(["videoads_enter", "videoads_click(reward=)", "videoads_enter"], world.EventTexts);
        }
    }

    /// <summary>
    /// A value outside the enumeration, such as -1, must give an empty string. A plain ToString
    /// would give "-1" and put that number into the events.
    /// </summary>
    [Theory]
    [InlineData(RewardType.Ruby, "Ruby")]
    [InlineData(RewardType.Energy, "Energy")]
    [InlineData(RewardType.Continue, "Continue")]
    [InlineData(RewardType.MultiplyRewards, "MultiplyRewards")]
    [InlineData(RewardType.Custom, "Custom")]
    [InlineData((RewardType)(-1), "")]
    public void Reward_types_convert_to_their_names(RewardType type, string expected) => Assert.Equal(expected, AdHelper.ConvertTypeReward(type));

    /// <summary>
    /// The event text is not the member name: IntertitialAds becomes "Intertitial" and
    /// RewardVideoAds becomes "RewardAds". These strings appear as ClickType in the events, so
    /// renaming a member must not change them.
    /// </summary>
    [Theory]
    [InlineData(ClickShowAdsType.IntertitialAds, "Intertitial")]
    [InlineData(ClickShowAdsType.RewardVideoAds, "RewardAds")]
    [InlineData(ClickShowAdsType.NoRewardCallIntertitial, "NoRewardCallIntertitial")]
    [InlineData((ClickShowAdsType)3, "")]
    public void Click_kinds_convert_to_their_names(ClickShowAdsType type, string expected) => Assert.Equal(expected, AdHelper.ConvertTypeClick(type));

    [Fact]
    public void The_show_and_finish_events_refill_one_shared_map()
    {
        (AdsWorld world, _) = AdsWorld.WithProviders("A");
        using (world)
        {
            // The two calls differ in both reward and click kind, so a value left over in the map
            // from the first event would show up in the second one's text.
            world.Ads.EventVideoAds_Show(RewardType.Ruby, ClickShowAdsType.RewardVideoAds);
            world.Ads.EventVideoAds_Finish(RewardType.Energy, ClickShowAdsType.NoRewardCallIntertitial);
            Assert.Equal(
                ["videoads_show(reward=Ruby,ClickType=RewardAds)", "videoads_finish(reward=Energy,ClickType=NoRewardCallIntertitial)"],
                world.EventTexts);
        }
    }
}
