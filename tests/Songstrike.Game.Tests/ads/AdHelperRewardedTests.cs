/*
 * Follows rewarded video requests through the ad mediator, from the ask to the single payment or
 * failure. Scripted providers stay silent until a test raises their notices, so each test chooses
 * the order and timing of opening, reward, close and failure. A video not opened within 3 s times
 * out, and an interstitial may then take its place, as it may after every provider has failed. The
 * events, log lines, callbacks and request state gathered by the world show which path was taken.
 */
using Solvane.Utils;

namespace Songstrike.Game.Tests.Ads;

public sealed class AdHelperRewardedTests
{
    private const double Frame = GameTestHost.Frame;

    /// <summary>
    /// Accepts a time up to one frame late, because timers are only acted on at frames, with 1e-3
    /// on either side for rounding: 10.0 allows about 9.999 to 10.018.
    /// </summary>
    private static void AssertAt(double expected, double actual) => Assert.InRange(actual, expected - 1e-3, expected + Frame + 1e-3);

    [Fact]
    public void A_second_request_in_quick_succession_only_sends_enter_and_only_the_first_callbacks_run()
    {
        (AdsWorld world, ScriptedProvider[] p) = AdsWorld.WithProviders("A");
        using (world)
        {
            world.Ads.ShowRewardVideo(RewardType.MultiplyRewards, world.Callback("first watched"), world.Callback("first failed"));
            world.Frames(1);
            // The first request is still opening, so this one sends its enter event and goes no
            // further: it has no click event, its callbacks are dropped and the provider is not
            // asked.
            world.Ads.ShowRewardVideo(RewardType.Ruby, world.Callback("second watched"), world.Callback("second failed"));
            Assert.Equal(["videoads_enter", "videoads_click(reward=MultiplyRewards)", "videoads_enter"], world.EventTexts);
            Assert.Single(p[0].RewardVideoAsks);

            p[0].OnRewardVideoOpened?.Invoke();
            p[0].OnRewardedVideoAdRewarded?.Invoke();
            p[0].OnRewardVideoClosed?.Invoke();
            // The long wait would bring out a time-out or a second payment left over from either
            // request.
            world.Seconds(15f);
            Assert.Equal(["first watched"], world.Calls);
            // The finish event names the first request's reward, so the second call must not have
            // overwritten it with Ruby.
            Assert.Equal("videoads_finish(reward=MultiplyRewards,ClickType=RewardAds)", world.EventTexts.Last());
        }
    }

    /// <summary>
    /// The failure callback decides the fallback: without one, the time-out sends its own event and
    /// the request ends with no interstitial asked for.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "fullads_request_fail(Error=Time out)", "videoads_fail_load", "fullads_enter", "fullads_click", "fullads_request", "fullads_user_all_show" })]
    [InlineData(false, new[] { "fullads_request_fail(Error=Time out)" })]
    public void A_video_that_has_not_opened_after_three_seconds_falls_back_to_an_interstitial_only_with_a_failure_callback(bool withFailure, string[] atTimeOut)
    {
        (AdsWorld world, ScriptedProvider[] p) = AdsWorld.WithProviders("A");
        using (world)
        {
            world.Ads.ShowRewardVideo(RewardType.MultiplyRewards, world.Callback("watched"), withFailure ? world.Callback("failed") : null);
            // The waits of 2.95 s and 0.1 s bracket the 3 s limit.
            world.Seconds(2.95f);
            Assert.DoesNotContain(world.Events, e => e.Name == "fullads_request_fail");
            world.Seconds(0.1f);
            // Skip(2) leaves out the video's enter and click events, which were sent when it was
            // asked for.
            Assert.Equal(atTimeOut, world.EventTexts.Skip(2));
            AssertAt(3.0, world.Events.Single(e => e.Name == "fullads_request_fail").Time);
            // The line prints the callback itself, so a delegate shows as its type name and null
            // as nothing.
            Assert.Contains("Ads - Loading rewarded video time out True isOpen True callback " + (withFailure ? "System.Action" : ""), world.AdsLines);
            Assert.Equal(withFailure ? 1 : 0, p[0].InterstitialAsks.Count);
            Assert.False(world.Ads.LoadingRewardVideo);

            // The stand-in interstitial reports its kind and pays the rewarded caller when it closes.
            p[0].OnInterstitialShowSuccess?.Invoke();
            p[0].OnInterstitialClosed?.Invoke();
            world.Seconds(20f);
            if (withFailure)
            {
                Assert.Equal(
                    ["fullads_show(ClickType=NoRewardCallIntertitial)", "fullads_finish(ClickType=NoRewardCallIntertitial)"],
                    world.EventTexts.Skip(2 + atTimeOut.Length));
                Assert.Equal(["watched"], world.Calls);
            }
            else
            {
                // Nothing was asked for in this case, so an interstitial closing must pay nobody.
                Assert.Empty(world.Calls);
            }
        }
    }

    /// <summary>
    /// All three cases pass the time-out and part ways a second later: the network stays silent,
    /// opens the video or reports its failure.
    /// </summary>
    [Theory]
    [InlineData("silent", "failed")]
    [InlineData("opens late", "watched")]
    [InlineData("fails late", "failed")]
    public void A_video_past_its_time_out_is_waited_for_only_while_the_interstitial_in_its_place_is_tried(string late, string paid)
    {
        (AdsWorld world, ScriptedProvider[] p) = AdsWorld.WithProviders("A");
        using (world)
        {
            world.Ads.ShowRewardVideo(RewardType.MultiplyRewards, world.Callback("watched"), world.Callback("failed"));
            Assert.Equal(RewardRequest.Opening, world.Ads.RewardRequestState);
            world.Seconds(3.1f);
            Assert.Equal(RewardRequest.Late, world.Ads.RewardRequestState);
            Assert.True(world.Ads.RewardVideoComing);

            world.Seconds(1f);
            switch (late)
            {
                case "opens late":
                    p[0].OnRewardVideoOpened?.Invoke();
                    Assert.Equal(RewardRequest.OnScreen, world.Ads.RewardRequestState);
                    world.Seconds(2f);
                    // No reward notice is raised here; the close of an opened video is enough to
                    // run the watched callback.
                    p[0].OnRewardVideoClosed?.Invoke();
                    break;
                case "fails late":
                    p[0].OnRewardedVideoAdShowFailed?.Invoke();
                    Assert.Equal(RewardRequest.StandIn, world.Ads.RewardRequestState);
                    Assert.False(world.Ads.RewardVideoComing);
                    break;
            }

            // Taken after the late notice, so that any ask made from here on can be told apart.
            int asked = p[0].InterstitialAsks.Count;
            world.Seconds(12f);
            Assert.Equal(RewardRequest.None, world.Ads.RewardRequestState);
            Assert.False(world.Ads.RewardPending);
            Assert.Equal([paid], world.Calls);

            // Paid by the video itself, the interstitial once asked for in its place is asked no more.
            if (paid == "watched")
            {
                Assert.Equal(asked, p[0].InterstitialAsks.Count);
            }
        }
    }

    [Fact]
    public void A_video_that_opens_at_two_point_nine_seconds_is_not_cut_off()
    {
        (AdsWorld world, ScriptedProvider[] p) = AdsWorld.WithProviders("A");
        using (world)
        {
            world.Ads.ShowRewardVideo(RewardType.MultiplyRewards, world.Callback("watched"), world.Callback("failed"));
            // Opening 0.1 s before the limit must cancel the time-out, which would otherwise fire
            // during the five seconds that follow.
            world.Seconds(2.9f);
            p[0].OnRewardVideoOpened?.Invoke();
            world.Seconds(5f);
            Assert.DoesNotContain(world.Events, e => e.Name is "fullads_request_fail" or "videoads_fail_load" or "fullads_enter");
            Assert.DoesNotContain(world.AdsLines, l => l.StartsWith("Ads - Loading rewarded video time out", StringComparison.Ordinal));
            // The flag stays set for as long as the video is on screen and is only cleared by the
            // reward.
            Assert.True(world.Ads.LoadingRewardVideo);

            p[0].OnRewardedVideoAdRewarded?.Invoke();
            Assert.Equal(["watched"], world.Calls);
            Assert.False(world.Ads.LoadingRewardVideo);
        }
    }

    [Fact]
    public void When_every_rewarded_provider_fails_and_no_interstitial_is_ready_the_video_is_asked_for_again_ten_seconds_later()
    {
        (AdsWorld world, ScriptedProvider[] p) = AdsWorld.WithProviders("A", "B");
        using (world)
        {
            p[0].InterstitialReady = false;
            p[1].InterstitialReady = false;
            world.Ads.ShowRewardVideo(RewardType.MultiplyRewards, world.Callback("watched"), world.Callback("failed"));
            world.ClearLog();
            p[0].OnRewardedVideoAdShowFailed?.Invoke();
            Assert.Single(p[1].RewardVideoAsks);
            // B is the last in the list, so its failure ends the round; the one fail event stands
            // for both providers.
            p[1].OnRewardedVideoAdShowFailed?.Invoke();
            Assert.Equal(
                [
                    "Ads - Cannot open rewarded video from A",
                    "Ads - Try to open rewarded video from B",
                    "Ads - Cannot open rewarded video from B",
                ],
                world.AdsLines);
            Assert.Equal(["videoads_fail_load"], world.EventTexts);
            // The flag is down during the wait, although the request is not over and its callbacks
            // are kept.
            Assert.False(world.Ads.LoadingRewardVideo);

            // The waits of 9.9 s and 0.2 s bracket the ten seconds.
            world.Seconds(9.9f);
            Assert.Single(p[0].RewardVideoAsks);
            world.Seconds(0.2f);
            // The new round starts again from A, the first provider, and not from B, which failed
            // last.
            Assert.Equal(2, p[0].RewardVideoAsks.Count);
            AssertAt(10.0, p[0].RewardVideoAsks[1]);
            // The wait ends with a time-out event, and the video is then asked for as a new click
            // without a second enter event.
            Assert.Equal(
                ["videoads_fail_load", "fullads_request_fail(Error=Time out)", "videoads_click(reward=MultiplyRewards)"],
                world.EventTexts);
            Assert.Contains("Ads - Loading rewarded video time out 20 ", world.AdsLines);
            Assert.Equal("Ads - Opening rewarded video from A", world.AdsLines.Last());
            // The caller has heard nothing through both failures and the wait, so a later reward
            // can still pay.
            Assert.Empty(world.Calls);

            // Asked without the flag: the opened notification sets it, and the reward is paid as usual.
            Assert.False(world.Ads.LoadingRewardVideo);
            p[0].OnRewardVideoOpened?.Invoke();
            p[0].OnRewardedVideoAdRewarded?.Invoke();
            Assert.Equal(["watched"], world.Calls);
        }
    }

    [Fact]
    public void When_every_rewarded_provider_fails_a_ready_interstitial_stands_in_and_pays_on_close()
    {
        (AdsWorld world, ScriptedProvider[] p) = AdsWorld.WithProviders("A");
        using (world)
        {
            world.Ads.ShowRewardVideo(RewardType.MultiplyRewards, world.Callback("watched"), world.Callback("failed"));
            // The interstitial is asked for at once, with no wait for the 3 s time-out, and so the
            // events below hold no time-out entry.
            p[0].OnRewardedVideoAdShowFailed?.Invoke();
            Assert.Single(p[0].InterstitialAsks);
            Assert.Equal(
                ["videoads_enter", "videoads_click(reward=MultiplyRewards)", "videoads_fail_load", "fullads_enter", "fullads_click", "fullads_request", "fullads_user_all_show"],
                world.EventTexts);
            // The close alone pays the rewarded caller and sends the finish event, even though no
            // show was reported first.
            p[0].OnInterstitialClosed?.Invoke();
            Assert.Equal(["watched"], world.Calls);
            Assert.Equal("fullads_finish(ClickType=NoRewardCallIntertitial)", world.EventTexts.Last());
        }
    }

    [Fact]
    public void Without_providers_a_rewarded_request_is_logged_and_dropped_without_callbacks()
    {
        (AdsWorld world, _) = AdsWorld.WithProviders();
        using (world)
        {
            world.Ads.ShowRewardVideo(RewardType.MultiplyRewards, world.Callback("watched"), world.Callback("failed"));
            // An interstitial request without providers fails after 12 s; this wait shows that a
            // rewarded one runs no such timer and calls neither callback.
            world.Seconds(15f);
            Assert.Equal(["Ads - There is no rewarded video provider"], world.AdsLines);
            Assert.Equal(["videoads_enter"], world.EventTexts);
            Assert.Empty(world.Calls);
            Assert.False(world.Ads.LoadingRewardVideo);
        }
    }

    // Each script is the order in which a network reports one rewarded request. "wait" lets the 3 s
    // time-out pass (the stand-in interstitial starts); "i-closed" closes that interstitial.
    [Theory]
    [InlineData("opened started ended rewarded closed", 1)]
    [InlineData("opened started ended closed rewarded", 0)]
    [InlineData("opened rewarded rewarded closed closed", 1)]
    [InlineData("wait opened rewarded closed i-closed", 1)]
    [InlineData("wait i-closed opened rewarded closed", 1)]
    [InlineData("wait i-closed i-closed", 0)]
    public void A_reward_is_paid_once_whatever_order_the_network_reports_in(string script, int finishEvents)
    {
        (AdsWorld world, ScriptedProvider[] p) = AdsWorld.WithProviders("A");
        using (world)
        {
            world.Ads.ShowRewardVideo(RewardType.MultiplyRewards, world.Callback("watched"), world.Callback("failed"));
            // Each step looks up the provider's delegate afresh, so a handler changed by an
            // earlier step is the one that runs.
            foreach (string step in script.Split(' '))
            {
                Action? raise = step switch
                {
                    "opened" => p[0].OnRewardVideoOpened,
                    "started" => p[0].OnRewardedVideoAdStarted,
                    "ended" => p[0].OnRewardedVideoAdEnded,
                    "rewarded" => p[0].OnRewardedVideoAdRewarded,
                    "closed" => p[0].OnRewardVideoClosed,
                    "i-closed" => p[0].OnInterstitialClosed,
                    _ => null,
                };
                if (step == "wait")
                {
                    world.Seconds(3.1f);
                }
                else
                {
                    // Only wait may leave this null; a misspelt step, or a notice the mediator
                    // does not listen to, throws here and fails the test.
                    raise!.Invoke();
                    world.Frames(1);
                }
            }

            Assert.Equal(["watched"], world.Calls);
            Assert.Equal(finishEvents, world.Events.Count(e => e.Name == "videoads_finish"));
        }
    }

    [Fact]
    public void A_watched_callback_that_asks_for_the_next_video_keeps_that_request()
    {
        (AdsWorld world, ScriptedProvider[] p) = AdsWorld.WithProviders("A");
        using (world)
        {
            // The next request is made from inside the first one's payment. The mediator must let
            // go of the first request before running its callback, or clearing up afterwards would
            // wipe out the new one.
            world.Ads.ShowRewardVideo(RewardType.MultiplyRewards, () => world.Ads.ShowRewardVideo(RewardType.Continue, world.Callback("second watched"), null), null);
            p[0].OnRewardVideoOpened?.Invoke();
            p[0].OnRewardedVideoAdRewarded?.Invoke();
            // The second ask is already there with no frame stepped, so it was made during the
            // reward notice itself.
            Assert.Equal(2, p[0].RewardVideoAsks.Count);
            p[0].OnRewardVideoOpened?.Invoke();
            p[0].OnRewardedVideoAdRewarded?.Invoke();
            Assert.Equal(["second watched"], world.Calls);
        }
    }

    [Fact]
    public void A_destroyed_mediator_no_longer_answers_its_providers()
    {
        (AdsWorld world, ScriptedProvider[] p) = AdsWorld.WithProviders("A");
        using (world)
        {
            world.Ads.ShowRewardVideo(RewardType.MultiplyRewards, world.Callback("watched"), world.Callback("failed"));
            // The request is still opening, so its time-out is pending and its callbacks are held
            // when the mediator goes.
            world.Host.DestroyImmediate(world.Ads.GameObject);
            world.ClearLog();
            // The null-conditional calls cope with delegates that have no subscriber left; either
            // way, nothing may reach the callbacks.
            p[0].OnRewardVideoOpened?.Invoke();
            p[0].OnRewardedVideoAdRewarded?.Invoke();
            p[0].OnRewardVideoClosed?.Invoke();
            // Four seconds passes the 3 s limit, so a time-out that outlived the mediator would
            // show up as an event.
            world.Seconds(4f);
            Assert.Empty(world.Calls);
            Assert.Empty(world.Events);
        }
    }
}
