using System.Collections;
using Songstrike.Engine;
using Songstrike.Sdk.Ads;

namespace Solvane.Utils;

/// <summary>
/// The one component the game asks for advertisements. It keeps the registered providers, builds the
/// interstitial and rewarded lists once every provider has initialized, walks those lists when a provider
/// fails, guards each request with a time-out on game time, and shows an interstitial in place of a
/// rewarded video that would not open, paying the rewarded caller when that interstitial closes.
/// Callbacks belong to the caller; the mediator holds only the last one of each kind.
/// </summary>
public sealed partial class AdHelper : Component
{
    public const int NumberRetryIntertitial = 3;

    // One per world: worlds side by side (tests in parallel) each have their own.
    private static readonly HostLocal<AdHelper> Registered = new();

    private static AdHelper? instance
    {
        get => Registered.Value;
        set => Registered.Value = value;
    }

    /// <summary>Provider names in priority order, as the scene sets them.</summary>
    public List<string> adsProviders = [AdsIronSource.NAME];

    private readonly Dictionary<string, AdsProvider> adsProvidersMap = [];
    private readonly List<AdsProvider> interstitialProviders = [];
    private readonly List<AdsProvider> rewardVideoProviders = [];
    private int nInitializedAdsProviders;
    private int iInterstitalProvider;
    private int iRewardVideoProvider;
    private RewardType typeReward = RewardType.Ruby;
    private RewardRequest rewardRequest;
    private int indexTimeout;
    private ClickShowAdsType clickShowAdsType = ClickShowAdsType.RewardVideoAds;
    private Action? onRewardVideoWatched;
    private Action? onRewardVideoFailed;
    private Action? onIntertitialWatched;
    private Action? onIntertitialFailed;
    private Action? onBannerWatched;
    private Action? onBannerFailed;
    private RoutineHandle? TimeOutIntertitialRoutine;
    private RoutineHandle? TimeOutRewardAdsRoutine;
    private RoutineHandle? timeLoadingRewardAdsRoutine;
    private bool initialized;
    private int indexIntertitialAdsRetry;

    /// <summary>The mediator, or null (with an error line) when none lives.</summary>
    public static AdHelper? Instance
    {
        get
        {
            if (instance.IsAlive())
            {
                return instance;
            }

            Host.CurrentOrNull?.Log.Error("Adhelper instance is null, is this an error?");
            return null;
        }
    }

    /// <summary>A provider of the rewarded list has a video to show right now.</summary>
    public bool RewardVideoAvailable => rewardVideoProviders.Any(p => p.IsRewardVideoAvailable());

    /// <summary>A rewarded request is in progress.</summary>
    public bool LoadingRewardVideo => openingRewardVideo;

    /// <summary>Where the current rewarded request stands.</summary>
    public RewardRequest RewardRequestState => rewardRequest;

    /// <summary>
    /// The rewarded video itself may still pay: it is being opened, on screen, or late (asked before the time-out,
    /// not yet answered, while the interstitial asked in its place is still being tried). A screen waiting for it
    /// should not give up meanwhile; every one of these states ends by itself.
    /// </summary>
    public bool RewardVideoComing => rewardRequest is RewardRequest.Opening or RewardRequest.OnScreen or RewardRequest.Late;

    /// <summary>Something may still pay the current rewarded request: its video or the interstitial standing in for it.</summary>
    public bool RewardPending => rewardRequest != RewardRequest.None;

    // The request's "in progress" flag: asked of a provider and not yet ended, or its video on screen.
    private bool openingRewardVideo => rewardRequest is RewardRequest.Opening or RewardRequest.OnScreen;

    public int RewardVideoProviderCount => rewardVideoProviders.Count;

    /// <summary>Makes the provider registered under a name; only "IronSource" is known. Tests put their own providers here.</summary>
    internal Func<string, AdsProvider?> CreateProvider { get; set; }

    internal IReadOnlyList<AdsProvider> InterstitialProviders => interstitialProviders;

    internal IReadOnlyList<AdsProvider> RewardVideoProviders => rewardVideoProviders;

    public AdHelper()
    {
        CreateProvider = name => name == AdsIronSource.NAME ? new AdsIronSource(LocalAdNetwork.For(Host)) : null;
    }

    public static bool CanShowInterstitial() => true;

    /// <summary>Registers and initializes the providers; the second and later calls do nothing.</summary>
    public void Initialize(string keyIronsource, UserPropertiesTracker? userPropertiesTracker)
    {
        if (initialized)
        {
            return;
        }

        initialized = true;
        if (adsProvidersMap.Count > 0)
        {
            return;
        }

        foreach (string name in adsProviders)
        {
            if (!adsProvidersMap.ContainsKey(name) && CreateProvider(name) is { } provider)
            {
                adsProvidersMap[name] = provider;
            }
        }

        nInitializedAdsProviders = 0;
        foreach (AdsProvider provider in adsProvidersMap.Values.ToArray())
        {
            AddListeners(provider);

            // The tracker stays with the start-up; the providers are initialized without one.
            _ = userPropertiesTracker;
            StartRoutine(provider.Initialize(keyIronsource, null));
        }
    }

    public AdsProvider? GetAdsProvider(string name) => adsProvidersMap.GetValueOrDefault(name);

    public bool IsAdsProviderInitialized(string adsProviderName) =>
        adsProvidersMap.TryGetValue(adsProviderName, out AdsProvider? provider) && provider.IsInterstitialReady();

    public bool IsBannerReady() => true;

    /// <summary>
    /// Opens a rewarded video. <paramref name="onWatched"/> runs once the player has earned the reward;
    /// <paramref name="onFailed"/> runs only as the failure callback of an interstitial shown in its place.
    /// A request made while another is in progress is ignored.
    /// </summary>
    public void ShowRewardVideo(RewardType type, Action? onWatched, Action? onFailed)
    {
        clickShowAdsType = ClickShowAdsType.RewardVideoAds;
        EventVideoAds_Enter();
        if (openingRewardVideo)
        {
            return;
        }

        // The reward can be paid along several paths (rewarded, closed, the stand-in interstitial closing);
        // whichever comes first pays, so a network that reports a video twice cannot pay twice.
        var payment = new RewardPayment(onWatched, onFailed);
        onRewardVideoFailed = onFailed is null ? null : payment.Failed;
        onRewardVideoWatched = onWatched is null ? null : payment.Watched;
        typeReward = type;
        if (rewardVideoProviders.Count == 0)
        {
            Write("Ads - There is no rewarded video provider");
            return;
        }

        rewardRequest = RewardRequest.Opening;
        OpenRewardVideoFromFirstProvider();
        StopRoutine(TimeOutRewardAdsRoutine);
        indexTimeout++;
        TimeOutRewardAdsRoutine = StartRoutine(TimeOutVideoReward(indexTimeout));
    }

    /// <summary>Opens an interstitial; either callback may be null.</summary>
    public void ShowInterstitial(Action? successCallback, Action? failCallback, ClickShowAdsType clickShowAdsType)
    {
        Write("Ads - Trigger interstitial");
        EventFullAds_Enter();
        this.clickShowAdsType = clickShowAdsType;
        if (clickShowAdsType != ClickShowAdsType.NoRewardCallIntertitial && rewardRequest is RewardRequest.StandIn or RewardRequest.Late)
        {
            // A new interstitial takes the stand-in's callbacks and retries: nothing of the stand-in is left to pay.
            rewardRequest = RewardRequest.None;
        }
        onIntertitialFailed = failCallback;
        onIntertitialWatched = successCallback;
        indexIntertitialAdsRetry = 0;
        StopRoutine(TimeOutIntertitialRoutine);
        TimeOutIntertitialRoutine = StartRoutine(TimeOutIntertitial());
        if (interstitialProviders.Count == 0)
        {
            Write("Ads - There is no interstitial provider");
            return;
        }

        EventFullAds_Click();
        EventFullAds_Request();
        iInterstitalProvider = 0;
        interstitialProviders[0].ShowInterstitial();
        EventFullAds_User_All_Show();
    }

    /// <summary>Shows a 350 × 100 banner from the first rewarded provider; <paramref name="type"/> is not consulted.</summary>
    public void ShowBannerAds(RewardType type, AdsBannerPosition position, Action? onWatched, Action? onFailed) =>
        ShowBanner(type, onWatched, onFailed, (provider, size) => provider.ShowbannerAds(size, position));

    public void ShowBannerAdsPlacement(RewardType type, AdsBannerPosition position, string placement, Action? onWatched, Action? onFailed) =>
        ShowBanner(type, onWatched, onFailed, (provider, size) => provider.ShowBannerAdsPlacement(size, position, placement));

    public void HideBannerAds()
    {
        if (rewardVideoProviders.Count > 0)
        {
            rewardVideoProviders[0].HideBannerAds();
        }
    }

    /// <summary>Banners are only hidden, never destroyed, so a later request shows one again quickly.</summary>
    public void DestroyBannerAds()
    {
    }

    protected override void Awake()
    {
        if (!instance.IsAlive())
        {
            instance = this;
        }
        else if (instance != this)
        {
            Destroy(this);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        foreach (AdsProvider provider in adsProvidersMap.Values.ToArray())
        {
            provider.OnApplicationPaused(paused);
        }
    }

    private static void Write(string text) => Development.Log(text, 3);

    private static string ProviderName(List<AdsProvider> providers, int index) =>
        index >= 0 && index < providers.Count ? providers[index].Name() : "";

    private void ShowBanner(RewardType type, Action? onWatched, Action? onFailed, Action<AdsProvider, AdsBannerSize> show)
    {
        _ = type;
        onBannerFailed = onFailed;
        onBannerWatched = onWatched;
        if (rewardVideoProviders.Count == 0)
        {
            return;
        }

        iRewardVideoProvider = 0;
        show(rewardVideoProviders[0], new AdsBannerSize(350, 100));
    }

    private void OpenRewardVideoFromFirstProvider()
    {
        EventVideoAds_Click(typeReward);
        Write("Ads - Opening rewarded video from " + rewardVideoProviders[0].Name());
        iRewardVideoProvider = 0;
        rewardVideoProviders[0].ShowRewardVideo();
    }

    private IEnumerator TimeOutVideoReward(int countIndex)
    {
        indexTimeout = countIndex;
        yield return new WaitForSeconds(3f);
        if (indexTimeout != countIndex)
        {
            yield break;
        }

        Write("Ads - Loading rewarded video time out " + openingRewardVideo + " isOpen " + openingRewardVideo + " callback " + (onRewardVideoFailed?.ToString() ?? ""));
        EventFullAds_Request_Fail("Time out");
        if (!openingRewardVideo)
        {
            yield break;
        }

        if (onRewardVideoFailed is not null)
        {
            // The video may still open (a slow network answers after the time-out): it stays late for as long as
            // the interstitial asked in its place is being tried, and no longer.
            rewardRequest = RewardRequest.Late;
            EventVideoAds_Fail_Load();
            ShowInterstitial(onRewardVideoWatched, onRewardVideoFailed, ClickShowAdsType.NoRewardCallIntertitial);
        }
        else
        {
            rewardRequest = RewardRequest.None;
        }
    }

    private void ShowInterstitialInsteadOfRewardVideo()
    {
        rewardRequest = RewardRequest.None;
        foreach (AdsProvider provider in interstitialProviders.ToArray())
        {
            if (provider.IsInterstitialReady())
            {
                rewardRequest = RewardRequest.StandIn;
                ShowInterstitial(onRewardVideoWatched, onRewardVideoFailed, ClickShowAdsType.NoRewardCallIntertitial);
            }
            else
            {
                StopRoutine(timeLoadingRewardAdsRoutine);
                timeLoadingRewardAdsRoutine = StartRoutine(TimeLoadingRewardAds());
            }
        }
    }

    private IEnumerator TimeLoadingRewardAds()
    {
        yield return new WaitForSeconds(10f);
        Write("Ads - Loading rewarded video time out 20 ");
        if (!openingRewardVideo && rewardVideoProviders.Count > 0)
        {
            // Asked again without the flag or a time-out: the opened notification sets the flag if it opens.
            OpenRewardVideoFromFirstProvider();
        }
    }

    private IEnumerator TimeOutIntertitial()
    {
        yield return new WaitForSeconds(3f);
        indexIntertitialAdsRetry++;
        iInterstitalProvider = 0;
        if (interstitialProviders.Count > 0)
        {
            interstitialProviders[0].ShowInterstitial();
        }

        if (indexIntertitialAdsRetry <= NumberRetryIntertitial)
        {
            TimeOutIntertitialRoutine = StartRoutine(TimeOutIntertitial());
            yield break;
        }

        EventFullAds_Fail_Load();
        indexIntertitialAdsRetry = 0;
        EndStandIn();
        onIntertitialFailed?.Invoke();
    }

    private void AddListeners(AdsProvider provider)
    {
        provider.OnInitialized += WhileAlive(OnProviderInitialized);
        provider.OnInterstitialRequest += WhileAlive(() =>
        {
            Write("Ads - OnInterstitialRequest");
            EventFullAds_Request_Fail("Request fail");
        });
        provider.OnInterstitialRequestFailed += WhileAlive(OnInterstitialRequestFailed);
        provider.OnInterstitialRequestSuccess += WhileAlive(() =>
        {
            Write("Ads - OnInterstitialRequestSuccess");
            EventFullAds_Request_Finish();
        });
        provider.OnInterstitialShowSuccess += WhileAlive(() =>
        {
            Write("Ads - OnInterstitialShowSuccess");
            StopRoutine(TimeOutIntertitialRoutine);
            EventFullAds_Show(clickShowAdsType);
        });
        provider.OnInterstitialShowFailed += WhileAlive(() =>
        {
            Write("Ads - OnInterstitialShowFailed");
            StopRoutine(TimeOutIntertitialRoutine);
            EndStandIn();
            EventFullAds_Fail_Load();
        });
        provider.OnInterstitialClosed += WhileAlive(OnInterstitialClosed);
        provider.OnInterstitialRewareded += WhileAlive(() => Write("Ads - OnInterstitialRewareded"));
        provider.OnInterstitialClicked += WhileAlive(() => Write("Ads - OnInterstitialClicked"));
        provider.OnRewardVideoOpened += WhileAlive(() =>
        {
            Write("Ads - OnRewardVideoOpened");
            rewardRequest = RewardRequest.OnScreen;
            StopRoutine(TimeOutRewardAdsRoutine);
            EventVideoAds_Show(typeReward, clickShowAdsType);
        });
        provider.OnRewardVideoClosed += WhileAlive(() =>
        {
            Write("Ads - OnRewardVideoClosed");
            StopRoutine(TimeOutRewardAdsRoutine);
            rewardRequest = RewardRequest.None;
            PayRewardVideo();
        });
        provider.OnRewardedVideoAvailabilityChanged += WhileAlive(() => Write("Ads - OnRewardedVideoAvailabilityChanged"));
        provider.OnRewardedVideoAdStarted += WhileAlive(() =>
        {
            Write("Ads - OnRewardedVideoAdStarted");
            EventVideoAds_Show(typeReward, clickShowAdsType);
        });
        provider.OnRewardedVideoAdEnded += WhileAlive(() =>
        {
            Write("Ads - OnRewardedVideoAdEnded");
            StopRoutine(TimeOutRewardAdsRoutine);
            EventVideoAds_End();
        });
        provider.OnRewardedVideoAdRewarded += WhileAlive(OnRewardedVideoAdRewarded);
        provider.OnRewardedVideoAdShowFailed += WhileAlive(OnRewardedVideoAdShowFailed);
        provider.OnRewardedVideoAdClicked += WhileAlive(() =>
        {
            Write("Ads - OnRewardVideoClicked");
            EventVideoAds_Click(typeReward);
        });
        provider.OnBannerOpen += WhileAlive(static () => { });
        provider.OnBannerWatched += WhileAlive(() => onBannerWatched?.Invoke());
        provider.OnBannerAdLoaded += WhileAlive(EventBannerAds_Show);
        provider.OnBannerAdClicked += WhileAlive(() =>
        {
            Write("Ads - OnBannerAdClicked");
            EventBannerAds_Click();
        });
        provider.OnBannerAdLoadFailed += WhileAlive(() => onBannerFailed?.Invoke());
        provider.OnBannerAdLeftApplication += WhileAlive(static () => { });
        provider.OnBannerAdScreenDismissed += WhileAlive(static () => { });
        provider.OnBannerAdScreenPresented += WhileAlive(static () => { });
    }

    // Providers outlive a mediator whose object was destroyed; a dead mediator no longer answers them.
    private Action WhileAlive(Action handler) => () =>
    {
        if (this.IsAlive())
        {
            handler();
        }
    };

    private void OnProviderInitialized()
    {
        nInitializedAdsProviders++;
        if (nInitializedAdsProviders < adsProvidersMap.Count)
        {
            return;
        }

        foreach (string name in adsProviders)
        {
            if (adsProvidersMap.TryGetValue(name, out AdsProvider? provider))
            {
                if (provider.IsInterstitialReady())
                {
                    interstitialProviders.Add(provider);
                }

                if (provider.IsRewardVideoReady())
                {
                    rewardVideoProviders.Add(provider);
                }
            }
            else
            {
                Write("Ads - Ads provider " + name + " won't be used");
            }
        }
    }

    private void OnInterstitialRequestFailed()
    {
        Write("Ads - Cannot open interstitial from ");
        iInterstitalProvider++;

        // A video still being opened keeps its time-out: cancelled, nothing would end that request if the video
        // never answered (an interstitial load failing in the background while the video opens).
        if (rewardRequest != RewardRequest.Opening)
        {
            indexTimeout = 0;
            StopRoutine(TimeOutRewardAdsRoutine);
        }
        if (iInterstitalProvider < interstitialProviders.Count)
        {
            AdsProvider next = interstitialProviders[iInterstitalProvider];
            Write("Ads - Try to open interstitial from " + next.Name());
            next.ShowInterstitial();
        }
        else
        {
            Write("Ads - Opening interstitial completely failed");
        }

        if (onIntertitialFailed is not null)
        {
            onIntertitialFailed();
            EventFullAds_Fail_Load();
        }
    }

    private void OnInterstitialClosed()
    {
        Write("Ads - OnInterstitialClosed");
        StopRoutine(TimeOutIntertitialRoutine);
        EndStandIn();
        if (iInterstitalProvider >= 0 && iInterstitalProvider < interstitialProviders.Count)
        {
            EventFullAds_Finish(clickShowAdsType);
        }

        onIntertitialWatched?.Invoke();
    }

    private void OnRewardedVideoAdRewarded()
    {
        Write("Ads - on reward video watched " + ProviderName(rewardVideoProviders, iRewardVideoProvider));
        StopRoutine(TimeOutRewardAdsRoutine);
        if (!openingRewardVideo)
        {
            if (rewardRequest == RewardRequest.Late)
            {
                rewardRequest = RewardRequest.StandIn;
            }

            return;
        }

        rewardRequest = RewardRequest.None;
        PayRewardVideo();
        EventVideoAds_Finish(typeReward, clickShowAdsType);
    }

    private void OnRewardedVideoAdShowFailed()
    {
        Write("Ads - Cannot open rewarded video from " + ProviderName(rewardVideoProviders, iRewardVideoProvider));
        iRewardVideoProvider++;
        if (iRewardVideoProvider < rewardVideoProviders.Count)
        {
            AdsProvider next = rewardVideoProviders[iRewardVideoProvider];
            Write("Ads - Try to open rewarded video from " + next.Name());
            next.ShowRewardVideo();
            return;
        }

        if (openingRewardVideo)
        {
            EventVideoAds_Fail_Load();
            ShowInterstitialInsteadOfRewardVideo();
        }
        else if (rewardRequest == RewardRequest.Late)
        {
            // The late video answered that it will not open; only the interstitial in its place is left.
            rewardRequest = RewardRequest.StandIn;
        }
    }

    // Cleared before it runs, so a callback that asks for the next video keeps that request's callback.
    private void PayRewardVideo()
    {
        Action? watched = onRewardVideoWatched;
        onRewardVideoWatched = null;
        StopPaidFallback(watched);
        watched?.Invoke();
    }

    // The video itself paid: an interstitial still being asked for in its place would be shown for nothing,
    // in the middle of whatever the reward led to.
    private void StopPaidFallback(Action? watched)
    {
        if (watched is not null && clickShowAdsType == ClickShowAdsType.NoRewardCallIntertitial)
        {
            StopRoutine(TimeOutIntertitialRoutine);
            onIntertitialWatched = null;
            onIntertitialFailed = null;
        }
    }

    // The interstitial request has ended (closed, show failed, given up): a stand-in ends with it, and so does the
    // wait for a late video, which had until then to open.
    private void EndStandIn()
    {
        if (rewardRequest is RewardRequest.StandIn or RewardRequest.Late)
        {
            rewardRequest = RewardRequest.None;
        }
    }

    /// <summary>One rewarded request's callbacks: the reward is paid at most once, and a paid request reports no failure.</summary>
    private sealed class RewardPayment(Action? watched, Action? failed)
    {
        private bool paid;

        public void Watched()
        {
            if (paid)
            {
                return;
            }

            paid = true;
            watched?.Invoke();
        }

        public void Failed()
        {
            if (!paid)
            {
                failed?.Invoke();
            }
        }
    }
}
