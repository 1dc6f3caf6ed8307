/*
 * Checks the pacing component that decides whether the end of a game may ask the mediator for an
 * interstitial. The tests put AdsSettingManager on an object in an AdsWorld host, step simulated
 * time, and then read the log, the recorded callbacks or the component's flags. A flag reads true
 * once its delay has run out. Disposing the world clears the shared build settings that its
 * constructor put in place, so each test keeps it in a using block.
 */
using System.Globalization;
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Ads;

public sealed class AdsSettingManagerTests
{
    // Each step is "seconds action": "first" starts the first-interstitial delay, "rv" asks for a rewarded
    // video, "fs N yes|no" ends a game at node N and says whether an interstitial is asked for.
    [Theory]
    [InlineData("0 fs 6 no", "10 first", "39.9 fs 6 no", "40.1 fs 6 yes")]
    [InlineData("0 first", "30.1 fs 6 yes", "60 fs 6 no", "60.2 fs 6 yes")]
    [InlineData("0 first", "30 rv", "44.9 fs 6 no", "45.1 fs 6 yes")]
    [InlineData("0 first", "30 rv", "40 rv", "54.9 fs 6 no", "55.1 fs 6 yes")]
    [InlineData("0 first", "31 fs 6 yes", "62 fs 6 yes")]
    [InlineData("0 first", "31 fs 5 no", "32 fs 5 no", "33 fs 5 yes", "64 fs 5 no", "65 fs 5 no", "66 fs 5 yes")]
    [InlineData("0 first", "31 fs 5 no", "32 fs 6 yes", "63 fs 5 no", "64 fs 5 no", "65 fs 5 yes")]
    [InlineData("0 fs 5 no", "1 fs 5 no", "2 first", "32.1 fs 5 yes")]
    [InlineData("0 first", "0 first", "31 fs 6 yes")]
    public void The_gate_follows_its_delays_and_the_early_death_count(params string[] steps)
    {
        (AdsWorld world, _) = AdsWorld.WithProviders("A");
        using (world)
        {
            var pacing = world.Host.CreateObject("Pacing").AddComponent<AdsSettingManager>();
            // The steps of a row share one component, so delays and counts carry over. The first
            // delay is 30 seconds: started at 10, it refuses at 39.9 and lets through at 40.1. A
            // rewarded video closes the gate for 15 seconds and a second one restarts that, so 40
            // gives 55. Node 6 asks at once, but node 5 asks only on the third end, and ends
            // refused before the first delay has run count too.
            foreach (string step in steps)
            {
                string[] part = step.Split(' ');
                double at = double.Parse(part[0], CultureInfo.InvariantCulture);
                // Step times are absolute, so the wait is measured from the host's clock and an
                // overshoot in one step is not added to the next. A repeated time, as in "0 first"
                // twice, needs no stepping.
                double wait = at - world.Host.Time.UnscaledTime;
                if (wait > 0)
                {
                    world.Seconds((float)wait);
                }

                // The log keeps the lines of earlier steps, so only the difference from this count
                // belongs to the current step.
                int before = world.AdsLines.Count(l => l == "Ads - Trigger interstitial");
                switch (part[1])
                {
                    case "first":
                        pacing.TimerShowFSBeforFirst();
                        break;
                    case "rv":
                        pacing.ShowRewardVideoAds(RewardType.MultiplyRewards, null, null);
                        break;
                    default:
                        pacing.ShowFullScreenVideoAds(int.Parse(part[2], CultureInfo.InvariantCulture), null, null, ClickShowAdsType.IntertitialAds);
                        int asked = world.AdsLines.Count(l => l == "Ads - Trigger interstitial") - before;
                        Assert.True(asked == (part[3] == "yes" ? 1 : 0), "step '" + step + "' asked " + asked);
                        break;
                }
            }
        }
    }

    [Fact]
    public void An_interstitial_request_closes_the_gate_even_when_the_mediator_shows_nothing()
    {
        (AdsWorld world, _) = AdsWorld.WithProviders();
        using (world)
        {
            var pacing = world.Host.CreateObject("Pacing").AddComponent<AdsSettingManager>();
            pacing.TimerShowFSBeforFirst();
            world.Seconds(30.1f);
            pacing.ShowFullScreenVideoAds(10, null, world.Callback("failed"), ClickShowAdsType.IntertitialAds);
            // The gate closes on the request itself, although a world without providers has
            // nothing to show.
            Assert.False(pacing.IsShowDelayBetweenFS);
            // This stops 29.8 seconds after the request, just inside the 30-second delay; the
            // further 0.3 seconds below cross it.
            world.Seconds(29.8f);
            Assert.Equal(["failed"], world.Calls);
            Assert.False(pacing.IsShowDelayBetweenFS);
            world.Seconds(0.3f);
            Assert.True(pacing.IsShowDelayBetweenFS);
        }
    }

    [Fact]
    public void A_closed_gate_runs_neither_callback_and_a_rewarded_request_goes_through_unchanged()
    {
        (AdsWorld world, ScriptedProvider[] p) = AdsWorld.WithProviders("A");
        using (world)
        {
            var pacing = world.Host.CreateObject("Pacing").AddComponent<AdsSettingManager>();
            pacing.ShowFullScreenVideoAds(10, world.Callback("shown"), world.Callback("failed"), ClickShowAdsType.IntertitialAds);
            // The first delay was not started, so waiting does not open the gate, and the refused
            // request is not kept for later.
            world.Seconds(20f);
            Assert.Empty(world.Calls);
            Assert.Empty(p[0].InterstitialAsks);

            pacing.ShowRewardVideoAds(RewardType.MultiplyRewards, world.Callback("watched"), world.Callback("failed"));
            Assert.Single(p[0].RewardVideoAsks);
            p[0].OnRewardVideoOpened?.Invoke();
            p[0].OnRewardedVideoAdRewarded?.Invoke();
            Assert.Equal(["watched"], world.Calls);
        }
    }

    [Fact]
    public void The_delays_run_on_real_time_while_the_game_is_paused()
    {
        (AdsWorld world, _) = AdsWorld.WithProviders("A");
        using (world)
        {
            var pacing = world.Host.CreateObject("Pacing").AddComponent<AdsSettingManager>();
            // With a time scale of zero, a delay counted in game time would not advance, so both
            // flags below can be true only if unscaled time is used.
            world.Host.Time.TimeScale = 0f;
            pacing.TimerShowFSBeforFirst();
            pacing.ShowRewardVideoAds(RewardType.MultiplyRewards, null, null);
            world.Seconds(30.1f);
            Assert.True(pacing.IsShowBeforeFirstFS);
            Assert.True(pacing.IsShowDelayBetweenRVAndFS);
        }
    }

    [Fact]
    public void A_second_pacing_component_destroys_its_object_and_the_first_survives_scene_changes()
    {
        (AdsWorld world, _) = AdsWorld.WithProviders("A");
        using (world)
        {
            var first = world.Host.CreateObject("Pacing").AddComponent<AdsSettingManager>();
            var other = world.Host.CreateObject("Other");
            other.AddComponent<AdsSettingManager>();
            // The duplicate's object is checked after one frame has run.
            world.Frames(1);
            Assert.False(other.IsAlive());
            Assert.Same(first, AdsSettingManager.Instance);
            Assert.Same(world.Host.Scenes.Persistent, first.GameObject.Scene);
        }
    }
}
