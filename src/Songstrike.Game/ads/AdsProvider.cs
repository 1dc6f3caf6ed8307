using System.Collections;

/// <summary>
/// What the mediator needs of an ad provider. A provider reports everything through the argument-less
/// notifications below, which the mediator listens to; raising one nobody listens to does nothing.
/// Providers raise them on the main thread.
/// </summary>
public abstract class AdsProvider
{
    public Action? OnInitialized;
    public Action? OnInterstitialRequest;
    public Action? OnInterstitialRequestFailed;
    public Action? OnInterstitialRequestSuccess;
    public Action? OnInterstitialShowSuccess;
    public Action? OnInterstitialShowFailed;
    public Action? OnInterstitialClosed;
    public Action? OnInterstitialRewareded;
    public Action? OnInterstitialClicked;
    public Action? OnRewardVideoOpened;
    public Action? OnRewardVideoClosed;
    public Action? OnRewardedVideoAvailabilityChanged;
    public Action? OnRewardedVideoAdStarted;
    public Action? OnRewardedVideoAdEnded;
    public Action? OnRewardedVideoAdRewarded;
    public Action? OnRewardedVideoAdShowFailed;
    public Action? OnRewardedVideoAdClicked;
    public Action? OnBannerOpen;
    public Action? OnBannerWatched;
    public Action? OnBannerAdLoaded;
    public Action? OnBannerAdClicked;
    public Action? OnBannerAdLoadFailed;
    public Action? OnBannerAdLeftApplication;
    public Action? OnBannerAdScreenDismissed;
    public Action? OnBannerAdScreenPresented;

    /// <summary>The provider's registry name.</summary>
    public abstract string Name();

    /// <summary>
    /// The initialization routine the mediator starts. It must raise <see cref="OnInitialized"/> exactly once
    /// when it has finished trying, also after a failure, so that the mediator can build its lists.
    /// </summary>
    public abstract IEnumerator Initialize(string keyIronsource, UserPropertiesTracker? userPropertiesTracker);

    public abstract void OnApplicationPaused(bool isPaused);

    public abstract void OnEnabled();

    public abstract void ShowInterstitial();

    public abstract void ShowRewardVideo();

    public abstract void ShowbannerAds(AdsBannerSize size, AdsBannerPosition position);

    public abstract void ShowBannerAdsPlacement(AdsBannerSize size, AdsBannerPosition position, string placementName);

    public abstract void HideBannerAds();

    public abstract void DestroyBannerAds();

    /// <summary>The provider may be used for interstitials.</summary>
    public abstract bool IsInterstitialReady();

    /// <summary>The provider may be used for rewarded videos; asked once, when the mediator builds its lists.</summary>
    public abstract bool IsRewardVideoReady();

    public abstract bool IsBannerReady();

    /// <summary>A rewarded video can be shown right now.</summary>
    public abstract bool IsRewardVideoAvailable();
}
