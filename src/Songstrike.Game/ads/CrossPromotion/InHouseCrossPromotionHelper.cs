using Solvane.Utils;
using Songstrike.Engine;

namespace Solvane.CrossPromotion;

/// <summary>
/// The cross-promotion mediator, with its own provider registry (apart from the ad mediator's). Activation
/// registers the provider, asks the platform for the advertising identifier and, once it is known, hands the
/// plug-in one ';'-separated text describing the application and the device, then initializes the provider.
/// Each kind of request keeps one pending completion callback, completed by the plug-in's event texts,
/// which arrive at <see cref="LogEvent"/> through the native bridge (so the object carrying this component is
/// named after it by the scene). Nothing in the game starts cross-promotion by itself.
/// The secret keys never reach a log: the logged copy of the activation text leaves the key field empty.
/// </summary>
public sealed class InHouseCrossPromotionHelper : SingletonMono<InHouseCrossPromotionHelper>
{
    /// <summary>The registry name of the one provider.</summary>
    public const string CrossPromotionProvider = "Crosspromotion";

    private const string Prefix = "[CrossPromotion: ] ";

    /// <summary>Sent to the plug-in as its log switch.</summary>
    public bool isShowLog = true;

    /// <summary>The cross-promotion service's secret keys; filled from the settings unless the scene sets them.</summary>
    public string iosSecretKey = "";
    public string androidSecretKey = "";

    /// <summary>Provider names in priority order.</summary>
    public List<string> adsProviders = [CrossPromotionProvider];

    public Action? OnIntertitialInitEvent;
    public Action? OnRewardVideoInitEvent;
    public Action<bool>? OnIntertitialClosedEvent;
    public Action<bool>? OnRewardVideoClosedEvent;
    public Action<bool>? OnBannerClosedEvent;

    // Hooks for callers; nothing raises them.
    public Action? OnIntertitialEndEvent;
    public Action? OnRewardVideoEndedEvent;
    public Action? OnBannerEndedEvent;

    private readonly Dictionary<string, InHouseCrossPromotionProvider> adsProvidersMap = [];
    private readonly List<InHouseCrossPromotionProvider> interstitialProviders = [];
    private bool initialized;
    private string advertisingId = "";

    internal IReadOnlyList<InHouseCrossPromotionProvider> InterstitialProviders => interstitialProviders;

    internal bool Registered => initialized;

    /// <summary>The mediator on an object named after it (where the plug-in's messages go), found or made.</summary>
    public static InHouseCrossPromotionHelper FindOrCreate(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.FindFirst<InHouseCrossPromotionHelper>() is { } found)
        {
            return found;
        }

        return host.CreateObject(nameof(InHouseCrossPromotionHelper)).AddComponent<InHouseCrossPromotionHelper>();
    }

    /// <summary>Starts activation: registration (once), then a request for the advertising identifier.</summary>
    public void Initialize()
    {
        if (!initialized)
        {
            initialized = true;
            if (adsProvidersMap.Count == 0)
            {
                if (adsProviders.Contains(CrossPromotionProvider))
                {
                    adsProvidersMap[CrossPromotionProvider] = new InHouseCrossPromotionAndroid(this);
                }

                foreach (string name in adsProviders)
                {
                    if (adsProvidersMap.TryGetValue(name, out InHouseCrossPromotionProvider? provider))
                    {
                        interstitialProviders.Add(provider);
                    }
                }
            }
        }

        AdvertisingIdentifier.For(Host).Request(OnAdvertisingIdentifier);
    }

    public void ShowIntertitialAds(Action<bool>? onComplete)
    {
        OnIntertitialClosedEvent = onComplete;
        First()?.ShowInterstitial();
    }

    public void ShowRewardVideoAds(Action<bool>? onComplete)
    {
        OnRewardVideoClosedEvent = onComplete;
        First()?.ShowRewardVideo();
    }

    /// <summary>Shows the banner; no plug-in message completes a banner request, so <paramref name="onComplete"/> is only kept.</summary>
    public void ShowRewardBannerAds(Action<bool>? onComplete)
    {
        OnBannerClosedEvent = onComplete;
        First()?.ShowBanner();
    }

    /// <summary>
    /// One event text from the plug-in. Every test below that matches acts, in order; an error text may carry
    /// details after its name, so errors are found anywhere in the text.
    /// </summary>
    public void LogEvent(string eventData)
    {
        eventData ??= "";
        React(eventData, InHouseEventCallback.videoads_init, InHouseEventCallback.videoads_end, InHouseEventCallback.videoads_close, InHouseEventCallback.videoads_error, OnRewardVideoInitEvent, ref OnRewardVideoClosedEvent);
        React(eventData, InHouseEventCallback.fullads_init, InHouseEventCallback.fullads_end, InHouseEventCallback.fullads_close, InHouseEventCallback.fullads_error, OnIntertitialInitEvent, ref OnIntertitialClosedEvent);
    }

    public string GetAdsId() => advertisingId;

    /// <summary>The iOS key on iOS, the Android key on every other platform.</summary>
    public string GetSecretKey() => Host.Application.Platform == RuntimePlatform.IPhonePlayer ? iosSecretKey : androidSecretKey;

    public InHouseCrossPromotionProvider? GetAdsProvider(string name) => adsProvidersMap.GetValueOrDefault(name);

    public bool IsAdsProviderInitialized(string adsProviderName) =>
        adsProvidersMap.TryGetValue(adsProviderName, out InHouseCrossPromotionProvider? provider) && provider.IsInterstitialReady();

    protected override void Awake()
    {
        if (iosSecretKey.Length == 0 && androidSecretKey.Length == 0)
        {
            InitialSettingData settings = BuildSettings.Current;
            iosSecretKey = settings.cross_promotion_ios_secret_key ?? "";
            androidSecretKey = settings.cross_promotion_android_secret_key ?? "";
        }
    }

    protected override void Start() => Host.DontDestroyOnLoad(GameObject);

    protected override void OnApplicationPause(bool paused)
    {
        foreach (InHouseCrossPromotionProvider provider in adsProvidersMap.Values)
        {
            provider.OnApplicationPaused(paused);
        }
    }

    /// <summary>
    /// The ';'-separated activation text: twelve fields, each followed by ';', then two more ';'. With
    /// <paramref name="withKey"/> false the secret key's field is left empty, for the log. A ';' inside a value
    /// would shift every later field for the plug-in, so values carry ',' in its place.
    /// </summary>
    internal string ActivationText(string[] fields, bool withKey)
    {
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < fields.Length; i++)
        {
            text.Append(i == 4 && !withKey ? "" : fields[i].Replace(';', ',')).Append(';');
        }

        return text.Append(";;").ToString();
    }

    internal string[] ActivationFields()
    {
        ApplicationInfo app = Host.Application;
        DeviceInfo device = app.Device;
        return
        [
            advertisingId,
            app.Identifier,
            app.Version,
            app.ProductName,
            GetSecretKey(),
            isShowLog ? "True" : "False",
            device.Model,
            device.Name,
            device.Type,
            device.OperatingSystem,
            device.Language,
            IPManager.GetLocalIPAddress(device),
        ];
    }

    private void OnAdvertisingIdentifier(string advertisingId, bool trackingEnabled, string errorMsg)
    {
        _ = trackingEnabled;
        _ = errorMsg;
        if (!this.IsAlive())
        {
            return;
        }

        this.advertisingId = advertisingId ?? "";
        if (this.advertisingId.Length == 0)
        {
            return;
        }

        string[] fields = ActivationFields();
        Log.Info(Prefix + "params 2 " + ActivationText(fields, withKey: false));
        First()?.ActiveUnity(ActivationText(fields, withKey: true));

        foreach (InHouseCrossPromotionProvider provider in adsProvidersMap.Values)
        {
            AttachListeners(provider);
            StartRoutine(provider.Initialize());
        }
    }

    private void AttachListeners(InHouseCrossPromotionProvider provider)
    {
        provider.OnInitIntertitialAds += () => OnIntertitialInitEvent?.Invoke();
        provider.OnInterstitialRequest += Ignore;
        provider.OnInterstitialRequestFailed += Ignore;
        provider.OnInterstitialRequestSuccess += Ignore;
        provider.OnInterstitialShowSuccess += Ignore;
        provider.OnInterstitialClosed += CompleteInterstitial;
        provider.OnInterstitialEnd += CompleteInterstitial;
        provider.OnInterstitialClicked += Ignore;
        provider.OnInitRewardAds += () => OnRewardVideoInitEvent?.Invoke();
        provider.OnRewardVideoRequest += Ignore;
        provider.OnRewardVideoShowSuccess += Ignore;
        provider.OnRewardVideoClosed += CompleteRewardVideo;
        provider.OnRewardedVideoAdsRequestSuccess += Ignore;
        provider.OnRewardedVideoAdEnded += CompleteRewardVideo;
        provider.OnRewardedVideoAdRequestFailed += Ignore;
        provider.OnRewardedVideoAdClicked += Ignore;
    }

    private static void Ignore()
    {
    }

    // One kind's four tests, in the order the messages are tested: init, end, close (exact), error (anywhere).
    private void React(string eventData, string init, string end, string close, string error, Action? onInit, ref Action<bool>? pending)
    {
        if (eventData == init)
        {
            onInit?.Invoke();
        }

        if (eventData == end)
        {
            Complete(ref pending);
        }

        if (eventData == close)
        {
            Complete(ref pending);
        }

        if (eventData.Contains(error, StringComparison.Ordinal))
        {
            Fail(ref pending, eventData);
        }
    }

    private void CompleteRewardVideo() => Complete(ref OnRewardVideoClosedEvent);

    private void CompleteInterstitial() => Complete(ref OnIntertitialClosedEvent);

    // Cleared before the call, so an end followed by a close completes a request once, and a callback that
    // asks for the next promotion keeps that request's callback.
    private static void Complete(ref Action<bool>? pending)
    {
        Action<bool>? callback = pending;
        pending = null;
        callback?.Invoke(true);
    }

    private void Fail(ref Action<bool>? pending, string eventData)
    {
        Action<bool>? callback = pending;
        if (callback is null)
        {
            return;
        }

        pending = null;
        Log.Error("ad request failed to load: " + eventData);
        callback(false);
    }

    private InHouseCrossPromotionProvider? First() => interstitialProviders.Count > 0 ? interstitialProviders[0] : null;
}
