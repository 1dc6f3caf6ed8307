namespace Songstrike.Sdk.Ads;

/// <summary>The full-screen card the network is showing, if any.</summary>
public enum AdCard
{
    None,
    Interstitial,
    RewardedVideo,
}
