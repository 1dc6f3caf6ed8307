namespace Songstrike.Sdk.CrossPromotion;

/// <summary>Which full-screen promotion the in-house plug-in shows.</summary>
public enum InHousePromotionCard
{
    None,
    Interstitial,
    RewardedVideo,
}
