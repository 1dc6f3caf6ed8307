/// <summary>Why a full-screen advertisement is shown; reported with the ad events.</summary>
public enum ClickShowAdsType
{
    /// <summary>An ordinary interstitial.</summary>
    IntertitialAds = 0,

    /// <summary>A rewarded video.</summary>
    RewardVideoAds = 1,

    /// <summary>An interstitial shown in place of a rewarded video that failed to open.</summary>
    NoRewardCallIntertitial = 2,
}
