/*
 * Turns each step of an advertisement's life into a named analytics event, called by the
 * mediator's requests and provider notifications. Events pass through Send, which fixes the module
 * selection; some also raise a count on the user-properties tracker. The enum converters supply
 * the text parameters, and the rewarded show and finish events reuse one parameter map kept on the
 * instance.
 */
namespace Solvane.Utils;

/// <summary>The mediator's analytics: one small operation per step of an advertisement's life.</summary>
public sealed partial class AdHelper
{
    private readonly Dictionary<string, object> allParamsDics = new(3);

    /// <summary>
    /// A value without its own arm gives an empty string, so a new reward type is reported blank
    /// until it is added here.
    /// </summary>
    public static string ConvertTypeReward(RewardType rewardType) => rewardType switch
    {
        RewardType.Ruby => "Ruby",
        RewardType.Energy => "Energy",
        RewardType.Continue => "Continue",
        RewardType.MultiplyRewards => "MultiplyRewards",
        RewardType.Custom => "Custom",
        _ => "",
    };

    /// <summary>
    /// The reported texts differ from the enum names: RewardVideoAds goes out as "RewardAds", for
    /// example.
    /// </summary>
    public static string ConvertTypeClick(ClickShowAdsType clickShowAdsType) => clickShowAdsType switch
    {
        ClickShowAdsType.IntertitialAds => "Intertitial",
        ClickShowAdsType.RewardVideoAds => "RewardAds",
        ClickShowAdsType.NoRewardCallIntertitial => "NoRewardCallIntertitial",
        _ => "",
    };

    public void EventFullAds_Enter() => Send("fullads_enter");

    public void EventFullAds_Click()
    {
        Send("fullads_click");
        // Without a tracker only the count is skipped; the event has already been sent.
        UserPropertiesTracker.Instance?.AddInterstitialClickCount();
    }

    public void EventFullAds_Request() => Send("fullads_request");

    /// <summary>
    /// ShowInterstitial sends this once the provider's show call returns, before any notification
    /// need confirm that the advertisement appeared.
    /// </summary>
    public void EventFullAds_User_All_Show() => Send("fullads_user_all_show");

    public void EventFullAds_Request_Fail(string error) => Send("fullads_request_fail", new Dictionary<string, object> { ["Error"] = error });

    public void EventFullAds_Request_Finish() => Send("fullads_request_finish");

    public void EventFullAds_Fail_Load() => Send("fullads_fail_load");

    public void EventFullAds_Show(ClickShowAdsType clickShowAdsType)
    {
        Send("fullads_show", new Dictionary<string, object> { ["ClickType"] = ConvertTypeClick(clickShowAdsType) });
        UserPropertiesTracker.Instance?.AddInterstitialShowCount();
    }

    public void EventFullAds_Finish(ClickShowAdsType clickShowAdsType)
    {
        Send("fullads_finish", new Dictionary<string, object> { ["ClickType"] = ConvertTypeClick(clickShowAdsType) });
        UserPropertiesTracker.Instance?.AddInterstitialFinishCount();
    }

    public void EventVideoAds_Enter() => Send("videoads_enter");

    /// <summary>
    /// Sent both when a request goes to the first rewarded provider and when the provider reports a
    /// tap on the video.
    /// </summary>
    public void EventVideoAds_Click(RewardType rewardType)
    {
        Send("videoads_click", new Dictionary<string, object> { ["reward"] = ConvertTypeReward(rewardType) });
        UserPropertiesTracker.Instance?.AddRewardVideoClickCount();
    }

    public void EventVideoAds_Show(RewardType rewardType, ClickShowAdsType clickShowAdsType)
    {
        Send("videoads_show", SharedParams(rewardType, clickShowAdsType));
        UserPropertiesTracker.Instance?.AddRewardVideoShowCount();
    }

    public void EventVideoAds_End() => Send("videoads_end");

    /// <summary>
    /// Sent on the provider's reward notification while the request is open. Closing the video ends
    /// the request, so a reward reported after that sends no finish event.
    /// </summary>
    public void EventVideoAds_Finish(RewardType rewardType, ClickShowAdsType clickShowAdsType)
    {
        Send("videoads_finish", SharedParams(rewardType, clickShowAdsType));
        UserPropertiesTracker.Instance?.AddRewardVideoFinishCount();
    }

    public void EventVideoAds_Fail_Load() => Send("videoads_fail_load");

    /// <summary>
    /// Runs when the provider reports a banner loaded, not when the game asks for one.
    /// </summary>
    public void EventBannerAds_Show()
    {
        Send("bannerads_show");
        UserPropertiesTracker.Instance?.AddBannerAdsShowCount();
    }

    public void EventBannerAds_Click()
    {
        Send("bannerads_click");
        UserPropertiesTracker.Instance?.AddBannerAdsClickCount();
    }

    private static void Send(string eventName, Dictionary<string, object>? parameters = null) =>
        AnalyticService.Instance.LogEvent(eventName, parameters, ANALYTIC_MODULE.ALL_EXCLUDE_APPSFLYER);

    // The show and finish events share one map: emptied, then filled with the reward and the click kind.
    private Dictionary<string, object> SharedParams(RewardType rewardType, ClickShowAdsType clickShowAdsType)
    {
        // Add throws on a key already present, so the map must be emptied first. This also wipes
        // what the previous caller received, since it is the same object.
        allParamsDics.Clear();
        allParamsDics.Add("reward", ConvertTypeReward(rewardType));
        allParamsDics.Add("ClickType", ConvertTypeClick(clickShowAdsType));
        return allParamsDics;
    }
}
