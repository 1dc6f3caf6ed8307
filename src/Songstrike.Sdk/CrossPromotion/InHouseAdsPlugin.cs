using System.Runtime.CompilerServices;
using Songstrike.Engine;

namespace Songstrike.Sdk.CrossPromotion;

/// <summary>
/// A local stand-in for the in-house cross-promotion plug-in, registered with the engine's native bridge as
/// <see cref="ClassName"/>. It takes the activation text, the advertising identifier and the secret key, then
/// serves in-house promotions: a full-screen card for interstitials and rewarded videos and a strip for the
/// banner, drawn on a canvas above the game and the ad network. It reports every step as one event text to
/// <see cref="ReceiverMethod"/> of the scene object <see cref="ReceiverObjectName"/>, through the bridge, so
/// each report reaches the game on the main thread a frame after the step. Promotions play on real time.
/// The secret key is only checked for presence: it is neither kept nor written anywhere.
/// </summary>
public sealed class InHouseAdsPlugin
{
    public const string ClassName = "com.solvane.inhouseads2.InHouseAdsPlugin";

    /// <summary>Where the game's cross-promotion mediator lives when the scene names its object after it.</summary>
    public const string DefaultReceiver = "InHouseCrossPromotionHelper";

    public const string ReceiverMethod = "LogEvent";

    private const string LogPrefix = "[InHouseAds] ";
    private static readonly ConditionalWeakTable<Host, InHouseAdsPlugin> Plugins = new();

    private readonly List<NativeCall> calls = [];
    private InHouseAdsPluginRunner? runner;
    private InHousePromotionView? view;
    private InHousePromotionCard card;
    private double cardEndsAt;
    private double closeAt;
    private bool rewardEnded;
    private bool bannerVisible;

    private InHouseAdsPlugin(Host host) => Host = host;

    public Host Host { get; }

    /// <summary>The scene object the event texts go to.</summary>
    public string ReceiverObjectName { get; set; } = DefaultReceiver;

    /// <summary>How long a rewarded promotion plays before it counts as watched.</summary>
    public float RewardedSeconds { get; set; } = 5f;

    /// <summary>How long an interstitial shows before it may be closed.</summary>
    public float InterstitialCloseDelay { get; set; } = 1f;

    /// <summary>Every call the game made, in order (method names and arguments).</summary>
    public IReadOnlyList<NativeCall> Calls => calls;

    public bool IsActivated { get; private set; }

    public bool IsInitialized { get; private set; }

    public string AdsId { get; private set; } = "";

    public string BundleId { get; private set; } = "";

    public string AppName { get; private set; } = "";

    public string AppVersion { get; private set; } = "";

    /// <summary>What the plug-in shows right now.</summary>
    public InHousePromotionState State => new(card, card == InHousePromotionCard.None ? 0 : (float)Math.Max(0, cardEndsAt - Now), CloseAvailable, bannerVisible);

    /// <summary>The canvas the card and banner are drawn on (objects "Card" with "Title", "Body", "Countdown", "Close"; and "Banner").</summary>
    public Canvas Canvas => View.Canvas;

    private bool CloseAvailable => card != InHousePromotionCard.None && (card == InHousePromotionCard.RewardedVideo ? rewardEnded : Now >= closeAt);

    private double Now => Host.Time.RealtimeSinceStartup;

    private InHouseAdsPluginRunner Runner
    {
        get
        {
            if (!runner.IsAlive())
            {
                runner = ScreenUi.Persistent<InHouseAdsPluginRunner>(Host, "[InHouseAdsPlugin]");
                runner.Plugin = this;
            }

            return runner;
        }
    }

    private InHousePromotionView View
    {
        get
        {
            if (!view.IsAlive())
            {
                view = InHousePromotionView.Create(this, Runner.Transform);
            }

            return view;
        }
    }

    /// <summary>Registers the plug-in of <paramref name="host"/> with its native bridge (once) and returns it.</summary>
    public static InHouseAdsPlugin Install(Host host)
    {
        InHouseAdsPlugin plugin = Plugins.GetValue(host, static h => new InHouseAdsPlugin(h));
        NativeBridge bridge = NativeBridge.For(host);
        if (!bridge.IsRegistered(ClassName))
        {
            bridge.Register(ClassName, plugin);
        }

        _ = plugin.Runner;
        return plugin;
    }

    /// <summary>
    /// Takes the activation text: ';'-separated advertising identifier, bundle id, version, product name, secret
    /// key, log switch, device model, name, type, system, language and address. Answers 1 when it could be read, 0 otherwise.
    /// </summary>
    [NativeMethod]
    public int ActiveUnity(string parameters)
    {
        Record(nameof(ActiveUnity), parameters);
        string[] fields = (parameters ?? "").Split(';');
        if (fields.Length < 12 || fields[0].Length == 0)
        {
            Host.Log.Warning(LogPrefix + "ActiveUnity: the activation text has " + fields.Length + " fields and needs 12 with an advertising identifier; not activated");
            return 0;
        }

        AdsId = fields[0];
        BundleId = fields[1];
        AppVersion = fields[2];
        AppName = fields[3];
        IsActivated = true;
        Host.Log.Info(LogPrefix + "activated for " + BundleId + " " + AppVersion + " on " + fields[6] + " (" + fields[8] + ", " + fields[9] + ")");
        return 1;
    }

    [NativeMethod]
    public void SetAdsId(string adsId)
    {
        Record(nameof(SetAdsId), adsId);
        AdsId = adsId ?? "";
    }

    /// <summary>Starts serving with the secret key; reports "Cpro_loaded" and both units' init events, or "Cpro_init_fail".</summary>
    [NativeMethod]
    public void InitialAds(string key)
    {
        Record(nameof(InitialAds), key);
        if (string.IsNullOrEmpty(key) || !IsActivated || AdsId.Length == 0)
        {
            IsInitialized = false;
            Host.Log.Warning(LogPrefix + "InitialAds: needs an activation, an advertising identifier and a secret key; not serving");
            Send("Cpro_init_fail");
            return;
        }

        IsInitialized = true;
        Host.Log.Info(LogPrefix + "serving in-house promotions");
        Send("Cpro_loaded");
        Send("fullads_init");
        Send("videoads_init");
    }

    [NativeMethod]
    public void ShowIntertitialAds() => Show(nameof(ShowIntertitialAds), InHousePromotionCard.Interstitial, "fullads", InterstitialCloseDelay);

    [NativeMethod]
    public void ShowRewardAds() => Show(nameof(ShowRewardAds), InHousePromotionCard.RewardedVideo, "videoads", RewardedSeconds);

    [NativeMethod]
    public void ShowBannerAds()
    {
        Record(nameof(ShowBannerAds), null);
        if (!IsInitialized)
        {
            Send("Cpro_error banner: not initialised");
            return;
        }

        bannerVisible = true;
        Refresh();
        Send("bannerads_show");
    }

    [NativeMethod]
    public void SetCurrentBundleId(string bundleId)
    {
        Record(nameof(SetCurrentBundleId), bundleId);
        BundleId = (bundleId ?? "").TrimEnd(';');
    }

    [NativeMethod]
    public void SetCurrentAppName(string productName)
    {
        Record(nameof(SetCurrentAppName), productName);
        AppName = productName ?? "";
    }

    [NativeMethod]
    public void SetCurrentVersion(string version)
    {
        Record(nameof(SetCurrentVersion), version);
        AppVersion = version ?? "";
    }

    /// <summary>The player taps the card: reports the click; the card stays.</summary>
    public void ClickCard()
    {
        if (card != InHousePromotionCard.None)
        {
            Send(card == InHousePromotionCard.RewardedVideo ? "videoads_click" : "fullads_click");
        }
    }

    /// <summary>The player presses the close button; ignored while it is not offered.</summary>
    public bool PressClose()
    {
        if (!CloseAvailable)
        {
            return false;
        }

        string closed = card == InHousePromotionCard.RewardedVideo ? "videoads_close" : "fullads_close";
        if (card == InHousePromotionCard.Interstitial)
        {
            Send("fullads_end");
        }

        card = InHousePromotionCard.None;
        Refresh();
        Send(closed);
        return true;
    }

    /// <summary>The player taps the banner: reports the click, then the banner closes.</summary>
    public void ClickBanner()
    {
        if (!bannerVisible)
        {
            return;
        }

        Send("bannerads_click");
        bannerVisible = false;
        Refresh();
        Send("bannerads_close");
    }

    internal void Tick()
    {
        if (card == InHousePromotionCard.RewardedVideo && !rewardEnded && Now >= cardEndsAt)
        {
            rewardEnded = true;
            Send("videoads_end");
        }

        if (view.IsAlive() && card != InHousePromotionCard.None)
        {
            view.Refresh(State);
        }
    }

    // A card needs the plug-in serving and the screen free; otherwise the unit's error event says why.
    private void Show(string method, InHousePromotionCard kind, string unit, float seconds)
    {
        Record(method, null);
        if (!IsInitialized || card != InHousePromotionCard.None)
        {
            Send(unit + "_error " + (IsInitialized ? "busy: a promotion is already showing" : "not initialised"));
            return;
        }

        card = kind;
        rewardEnded = false;
        cardEndsAt = Now + seconds;
        closeAt = Now + InterstitialCloseDelay;
        Refresh();
        Send(unit + "_show");
    }

    private void Refresh() => View.Refresh(State);

    private void Send(string eventText)
    {
        _ = Runner;
        NativeBridge.For(Host).SendMessage(ReceiverObjectName, ReceiverMethod, eventText);
    }

    private void Record(string method, string? argument) => calls.Add(new NativeCall(method, argument));
}
