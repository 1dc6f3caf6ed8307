namespace Songstrike.Sdk.Ads;

/// <summary>The network's operations, for counting calls and for making one throw in a test.</summary>
public enum AdNetworkCall
{
    SetClientSideCallbacks,
    GetAdvertiserId,
    ValidateIntegration,
    GetPluginVersion,
    SetUserId,
    Initialize,
    LoadInterstitial,
    ShowInterstitial,
    ShowRewardedVideo,
    LoadBanner,
    HideBanner,
    DestroyBanner,
    SetPaused,
}
