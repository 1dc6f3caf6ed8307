namespace Songstrike.Sdk.Ads;

/// <summary>The ad units the local network serves; each one is initialized on its own.</summary>
public enum AdUnit
{
    Interstitial,
    RewardedVideo,
    Banner,
}
