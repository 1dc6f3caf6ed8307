using System.Collections;
using Songstrike.Engine;

namespace Solvane.CrossPromotion;

/// <summary>
/// The cross-promotion provider that talks to the in-house plug-in through the engine's native bridge. Every
/// call makes a fresh handle to the plug-in class. Only the initialization guards its calls: there a failing
/// plug-in still leaves the provider counted as initialized; elsewhere a failure ends the calling operation.
/// </summary>
public sealed class InHouseCrossPromotionAndroid : InHouseCrossPromotionProvider
{
    public const string NAME = "CrossPromotion";
    public const string PackageClassName = "com.solvane.inhouseads2.InHouseAdsPlugin";

    private const string Prefix = "[CrossPromotion: ] ";

    private readonly InHouseCrossPromotionHelper mediator;
    private bool initialized;
    private NativeClass? javaClass;

    public InHouseCrossPromotionAndroid(InHouseCrossPromotionHelper mediator)
    {
        ArgumentNullException.ThrowIfNull(mediator);
        this.mediator = mediator;
    }

    /// <summary>The last handle made for a call, or null before the first.</summary>
    public NativeClass? JavaClass => javaClass;

    private EngineLog Log => mediator.Host.Log;

    public override string Name() => NAME;

    public override void ActiveUnity(string parmas)
    {
        // The text carries the secret key, so only the call itself is announced.
        Log.Info(Prefix + "call ActiveUnity");
        _ = Plugin().CallStatic<int>("ActiveUnity", parmas);
    }

    public override IEnumerator Initialize()
    {
        Log.Info(Prefix + "Init 0 ");
        initialized = false;
        try
        {
            Log.Info(Prefix + "Init ");
            javaClass = Plugin();
            javaClass.CallStatic("SetAdsId", mediator.GetAdsId());
            javaClass.CallStatic("InitialAds", mediator.GetSecretKey());
        }
        catch (Exception)
        {
            // A plug-in that cannot start must not hold the game up: the provider counts as initialized anyway,
            // and its show calls then meet the plug-in's own refusals. Nothing about the failure is logged, as
            // the failed call's arguments include the secret key.
        }

        OnEnabled();
        initialized = true;
        yield return new WaitForSeconds(1f);
    }

    public override void OnApplicationPaused(bool isPaused)
    {
    }

    public override void OnEnabled()
    {
    }

    public override bool IsInterstitialReady() => initialized;

    public override bool IsRewardVideoReady() => initialized;

    public override void ShowInterstitial()
    {
        Log.Info(Prefix + "show intertitial ads ");
        Plugin().CallStatic("ShowIntertitialAds");
    }

    public override void ShowRewardVideo()
    {
        Log.Info(Prefix + "show reward video ads ");
        Plugin().CallStatic("ShowRewardAds");
    }

    public override void ShowBanner()
    {
        Log.Info(Prefix + "show banner ads ");
        Plugin().CallStatic("ShowBannerAds");
    }

    public void SetCurrentBundleId() => Plugin().CallStatic("SetCurrentBundleId", mediator.Host.Application.Identifier + ";");

    public void SetCurrentAppName() => Plugin().CallStatic("SetCurrentAppName", mediator.Host.Application.ProductName);

    public void SetCurrentVersion() => Plugin().CallStatic("SetCurrentVersion", mediator.Host.Application.Version);

    /// <summary>Sends the bundle id exactly as <see cref="SetCurrentBundleId"/> does; the plug-in has no log switch to send <paramref name="isShow"/> to.</summary>
    public void ActiveLog(bool isShow)
    {
        _ = isShow;
        SetCurrentBundleId();
    }

    /// <summary>Raises the notification each end or close text stands for; other texts are only logged.</summary>
    public void LogEvent(string eventData)
    {
        Log.Info(Prefix + "callback from Android " + eventData);
        Raise(eventData, InHouseEventCallback.videoads_end, nameof(OnRewardedVideoAdEnded), OnRewardedVideoAdEnded);
        Raise(eventData, InHouseEventCallback.videoads_close, nameof(OnRewardVideoClosed), OnRewardVideoClosed);
        Raise(eventData, InHouseEventCallback.fullads_end, nameof(OnInterstitialEnd), OnInterstitialEnd);
        Raise(eventData, InHouseEventCallback.fullads_close, nameof(OnInterstitialClosed), OnInterstitialClosed);
    }

    private void Raise(string eventData, string eventText, string notification, Action? listeners)
    {
        if (eventData == eventText)
        {
            Log.Info(Prefix + notification);
            listeners?.Invoke();
        }
    }

    private NativeClass Plugin()
    {
        javaClass = NativeBridge.For(mediator.Host).FindClass(PackageClassName);
        return javaClass;
    }
}
