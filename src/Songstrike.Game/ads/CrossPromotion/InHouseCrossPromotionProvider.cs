using System.Collections;

namespace Solvane.CrossPromotion;

/// <summary>
/// What the cross-promotion mediator needs of a provider. A provider reports through the argument-less
/// notifications below, on the main thread; raising one nobody listens to does nothing.
/// </summary>
public abstract class InHouseCrossPromotionProvider
{
    public Action? OnInitIntertitialAds;
    public Action? OnInterstitialRequest;
    public Action? OnInterstitialRequestFailed;
    public Action? OnInterstitialRequestSuccess;
    public Action? OnInterstitialShowSuccess;
    public Action? OnInterstitialClosed;
    public Action? OnInterstitialEnd;
    public Action? OnInterstitialClicked;
    public Action? OnInitRewardAds;
    public Action? OnRewardVideoRequest;
    public Action? OnRewardVideoShowSuccess;
    public Action? OnRewardVideoClosed;
    public Action? OnRewardedVideoAdsRequestSuccess;
    public Action? OnRewardedVideoAdEnded;
    public Action? OnRewardedVideoAdRequestFailed;
    public Action? OnRewardedVideoAdClicked;

    public abstract string Name();

    /// <summary>Hands the plug-in the activation text, which carries the secret key: never log it.</summary>
    public abstract void ActiveUnity(string parmas);

    /// <summary>The provider's initialization routine, which the mediator starts.</summary>
    public abstract IEnumerator Initialize();

    public abstract void OnApplicationPaused(bool isPaused);

    public abstract void OnEnabled();

    public abstract void ShowInterstitial();

    public abstract void ShowRewardVideo();

    public abstract void ShowBanner();

    public abstract bool IsInterstitialReady();

    public abstract bool IsRewardVideoReady();
}
