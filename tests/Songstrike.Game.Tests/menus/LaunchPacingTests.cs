/*
 * Plays the launched game on its own clock and asks for an interstitial just before and just after
 * each of three waits ends, reading the captured log to learn whether the request got through.
 */
using Solvane.Utils;
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Menus;

public sealed class LaunchPacingTests
{
    [Fact]
    public void The_launched_game_paces_interstitials_30_s_after_the_menu_30_s_apart_and_15_s_after_a_rewarded_request()
    {
        using LaunchWorld world = LaunchWorld.Fresh();
        world.Until(() => world.Host.Scenes.Active.BuildIndex == SongstrikeScenes.Menu, 10f, "the menu");
        AdsSettingManager pacing = AdsSettingManager.Instance!;
        Assert.Equal((30, 30, 5, 3, 15), (pacing.DelayBeforeFirstFS, pacing.DelayBetweenFS, pacing.NumNodeMaxDieEarly, pacing.MaxGamesBetweenFS, pacing.DelayBetweenRVAndFS));

        // Whether the gate passed the request on to the mediator.
        bool Gate(int nodes)
        {
            int before = world.Log.Texts.Count(t => t == "Ads - Trigger interstitial");
            pacing.ShowFullScreenVideoAds(nodes, null, null, ClickShowAdsType.IntertitialAds);
            return world.Log.Texts.Count(t => t == "Ads - Trigger interstitial") == before + 1;
        }

        world.Seconds(29.8f);
        Assert.False(Gate(6));
        world.Seconds(0.4f);
        Assert.True(Gate(6));
        world.Seconds(29.8f);
        Assert.False(Gate(6));
        // Brings the time since the last interstitial to 30.2 s, so that wait is over and a
        // refusal 14.8 s after the rewarded request points to the 15 s rule.
        world.Seconds(0.4f);
        pacing.ShowRewardVideoAds(RewardType.MultiplyRewards, null, null);
        world.Seconds(14.8f);
        Assert.False(Gate(6));
        world.Seconds(0.4f);
        Assert.True(Gate(6));
    }
}
