/*
 * Runs ads through one SDK object, whose events are turned into the argument-less callbacks
 * inherited from AdsProvider. Initialize must run first: it stores the key, starts the ad units,
 * raises OnInitialized and then begins the first interstitial load. Interstitials go through a
 * small state machine held in two flags and a failure counter: RequestInterstial starts a load,
 * the ready and load-failed handlers finish or repeat it, and closing or failing to show an ad
 * starts the next load. Banners and rewarded videos keep no such state; their calls go almost
 * straight to the SDK.
 */
using System.Collections;
using Solvane.Utils;
using Songstrike.Engine;
using Songstrike.Sdk.Ads;

/// <summary>
/// The ad provider over the ad network's SDK: it starts the network's interstitial, banner and rewarded
/// units, keeps an interstitial loading in the background so one is ready when asked for, and turns every
/// network notification into a log line and the matching provider notification. Network failures are
/// caught here and become notifications; nothing is thrown at the mediator.
/// </summary>
public sealed class AdsIronSource : AdsProvider
{
    public const string NAME = "IronSource";
    /// <summary>
    /// Limit on loads per request, with the first load counted, not just the retries.
    /// </summary>
    public const int MAX_INTERSTITIAL_ATTEMPTS = 3;

    /// <summary>Set while an interstitial request should be shown as soon as it has loaded.</summary>
    public bool showingInterstitial;

    private readonly LocalAdNetwork sdk;
    /// <summary>
    /// Filled by Initialize and passed to the SDK as each ad unit starts, so the Init methods rely
    /// on Initialize having run before them.
    /// </summary>
    private string APP_KEY = "";
    /// <summary>
    /// Turns true only once the guarded part of Initialize has got through starting the units. It
    /// answers both IsInterstitialReady and IsRewardVideoReady.
    /// </summary>
    private bool initialized;
    /// <summary>
    /// Failed loads since the last call to RequestInterstial, which sets it back to 0.
    /// </summary>
    private int nInterstitialAttempts;
    /// <summary>
    /// True from the start of a request until the ad is ready, the attempts run out or a load call
    /// throws. Retries keep it true, and while it is true ShowInterstitial does nothing.
    /// </summary>
    private bool requestingInterstitial;
    /// <summary>
    /// This flag and the two below make each unit start, and subscribe to its SDK events, a single
    /// time. A second subscription would raise every notification twice, and the lambdas used as
    /// handlers are not kept anywhere, so they could not be removed.
    /// </summary>
    private bool isInitInterstitialAds;
    private bool isIniBannerAds;
    private bool isInitRewardVideoAds;

    public AdsIronSource(LocalAdNetwork network)
    {
        sdk = network;
    }

    internal bool RequestingInterstitial => requestingInterstitial;

    internal int InterstitialAttempts => nInterstitialAttempts;

    private static InitialSettingData Settings => BuildSettings.Current;

    private EngineLog EngineLog => sdk.Host.Log;

    public override string Name() => NAME;

    public override IEnumerator Initialize(string keyIronsource, UserPropertiesTracker? userPropertiesTracker)
    {
        APP_KEY = keyIronsource;
        Development.Log("Ads - Initializing IronSource:", 2);
        initialized = false;
        // A profile that has already been chosen wins over the one in the settings, and a blank
        // setting selects nothing.
        if (!sdk.IsProfileChosen && !string.IsNullOrWhiteSpace(Settings.local_ads_profile))
        {
            sdk.UseProfile(Settings.local_ads_profile);
        }

        // C# does not allow yield return inside a try block that has a catch, so the waits and the
        // later requests have to stay outside this block.
        try
        {
            sdk.SetClientSideCallbacks(true);
            string advertiserId = sdk.GetAdvertiserId();
            Log("Ads - IronSource Advertiser Id : " + advertiserId);
            Log("Ads - IronSource validateIntegration");
            sdk.ValidateIntegration();
            Log(sdk.GetPluginVersion());
            Log("Ads - IronSource Init");
            sdk.SetUserId(advertiserId);
            InitInterstitialAds();
            if (Settings.is_banner_active)
            {
                InitBannerAds();
            }

            // With this setting on, rewarded videos are not started here but at the end of the
            // routine, after both waits.
            if (Settings.is_intertitial_reward_active)
            {
                EngineLog.Info("Ads init notthing");
            }
            else
            {
                InitRewardVideoAds();
            }

            OnEnabled();
            // Set before the tracker is called, so an exception from SetUID is logged but still
            // leaves the provider marked as usable.
            initialized = true;
            if (userPropertiesTracker.IsAlive())
            {
                userPropertiesTracker.SetUID(advertiserId);
            }
        }
        catch (Exception e)
        {
            // The first failure skips the rest; the mediator still hears that initialization is over.
            EngineLog.Warning("[AdsIronSource] initialization failed: " + e.Message);
        }

        // Raised after the flag is settled, because the mediator builds its lists at this point
        // and asks IsRewardVideoReady only once.
        OnInitialized?.Invoke();
        yield return new WaitForSeconds(1f);
        // Loads the first interstitial without showing it, one second after the mediator has been
        // told.
        RequestInterstial(false);
        if (!Settings.is_intertitial_reward_active)
        {
            yield break;
        }

        yield return new WaitForSeconds(1f);
        // Reached about two seconds after OnInitialized, and only when the setting kept rewarded
        // videos from starting earlier.
        InitRewardVideoAds();
    }

    public override void OnApplicationPaused(bool isPaused)
    {
        try
        {
            sdk.SetPaused(isPaused);
        }
        catch (Exception)
        {
            // The network only takes note of the pause; nothing depends on it.
        }
    }

    /// <summary>
    /// Required by the base class and called from Initialize; this provider has nothing to do here.
    /// </summary>
    public override void OnEnabled()
    {
    }

    public void InitInterstitialAds()
    {
        if (isInitInterstitialAds)
        {
            return;
        }

        isInitInterstitialAds = true;
        sdk.Initialize(APP_KEY, AdUnit.Interstitial);
        sdk.InterstitialReady += InterstitialReadyEvent;
        sdk.InterstitialLoadFailed += InterstitialLoadFailedEvent;
        sdk.InterstitialShowFailed += InterstitialShowFailedEvent;
        sdk.InterstitialShowSucceeded += () =>
        {
            Log("Ads - IronSource interstitial shown");
            OnInterstitialShowSuccess?.Invoke();
        };
        sdk.InterstitialClicked += () =>
        {
            Log("Ads - IronSource interstitial clicked");
            OnInterstitialClicked?.Invoke();
        };
        sdk.InterstitialOpened += () => Log("Ads - IronSource interstitial opened");
        sdk.InterstitialClosed += () =>
        {
            Log("Ads - IronSource interstitial closed");
            OnInterstitialClosed?.Invoke();
            // A shown ad is used up, so closing it starts loading the next one, with a fresh count
            // of attempts and no automatic show.
            RequestInterstial(false);
        };
        sdk.InterstitialRewarded += () =>
        {
            Log("Ads - IronSource interstitial rewarded");
            OnInterstitialRewareded?.Invoke();
        };
    }

    public void InitBannerAds()
    {
        if (!Settings.is_banner_active || isIniBannerAds)
        {
            return;
        }

        isIniBannerAds = true;
        sdk.Initialize(APP_KEY, AdUnit.Banner);
        sdk.BannerLoaded += () =>
        {
            Log("Ads - IronSource banner loaded");
            OnBannerAdLoaded?.Invoke();
        };
        sdk.BannerClicked += () =>
        {
            Log("Ads - IronSource banner click");
            OnBannerAdClicked?.Invoke();
        };
        sdk.BannerLeftApplication += () =>
        {
            Log("Ads - IronSource banner left");
            OnBannerAdLeftApplication?.Invoke();
        };
        sdk.BannerScreenDismissed += () =>
        {
            Log("Ads - IronSource banner dissmiss");
            OnBannerAdScreenDismissed?.Invoke();
        };
        sdk.BannerScreenPresented += () =>
        {
            Log("Ads - IronSource banner present");
            OnBannerAdScreenPresented?.Invoke();
        };
    }

    public void InitRewardVideoAds()
    {
        if (isInitRewardVideoAds)
        {
            return;
        }

        isInitRewardVideoAds = true;
        sdk.Initialize(APP_KEY, AdUnit.RewardedVideo);
        sdk.RewardedVideoOpened += () =>
        {
            Log("Ads - IronSource rewarded video opened");
            OnRewardVideoOpened?.Invoke();
        };
        sdk.RewardedVideoClosed += () =>
        {
            Log("Ads - IronSource rewarded video closed");
            OnRewardVideoClosed?.Invoke();
        };
        // The new availability reaches only the log, since the notification has no argument. A
        // listener that needs the value has to ask IsRewardVideoAvailable.
        sdk.RewardedVideoAvailabilityChanged += available =>
        {
            Log("Ads - IronSource rewarded video ready = " + (available ? "True" : "False"));
            OnRewardedVideoAvailabilityChanged?.Invoke();
        };
        sdk.RewardedVideoStarted += () =>
        {
            Log("Ads - IronSource rewarded video started");
            OnRewardedVideoAdStarted?.Invoke();
        };
        sdk.RewardedVideoEnded += () =>
        {
            Log("Ads - IronSource rewarded video ended");
            OnRewardedVideoAdEnded?.Invoke();
        };
        // The reward's amount and name are only logged; listeners learn that a reward was earned,
        // not what it was.
        sdk.RewardedVideoRewarded += placement =>
        {
            Log("Ads - IronSource rewarded video rewarded: amount = " + placement.RewardAmount + " name = " + placement.RewardName);
            OnRewardedVideoAdRewarded?.Invoke();
        };
        sdk.RewardedVideoShowFailed += error =>
        {
            Log("Ads - IronSource rewarded video failed, code :  " + error.Code + ", description : " + error.Description);
            OnRewardedVideoAdShowFailed?.Invoke();
        };
        sdk.RewardedVideoClicked += _ =>
        {
            Log("Ads - IronSource rewarded video clicked");
            OnRewardedVideoAdClicked?.Invoke();
        };
    }

    public override void ShowInterstitial()
    {
        // A load in progress, even a background one, makes this call return without queuing a
        // show, so a running request is never restarted from here.
        if (showingInterstitial || requestingInterstitial)
        {
            return;
        }

        if (sdk.IsInterstitialReady())
        {
            showingInterstitial = false;
            ShowReadyInterstitial();
        }
        else
        {
            RequestInterstial(true);
        }
    }

    /// <summary>Starts a fresh interstitial load, shown as soon as it is ready when <paramref name="thenShow"/> is set.</summary>
    public void RequestInterstial(bool thenShow)
    {
        nInterstitialAttempts = 0;
        // Both flags are set before the load call, so a ready or failed event raised during that
        // call would already see the right state.
        showingInterstitial = thenShow;
        requestingInterstitial = true;
        if (!TryLoadInterstitial())
        {
            // The load never started, so no answer will come: back to idle, and the next request tries again.
            showingInterstitial = false;
            requestingInterstitial = false;
        }
    }

    public override void ShowRewardVideo()
    {
        // Unavailability is reported as a failed show before this method returns. Failures after
        // the SDK has accepted the show arrive later through RewardedVideoShowFailed.
        if (!sdk.IsRewardedVideoAvailable())
        {
            OnRewardedVideoAdShowFailed?.Invoke();
            return;
        }

        try
        {
            sdk.ShowRewardedVideo();
        }
        catch (Exception e)
        {
            EngineLog.Warning("[AdsIronSource] show rewarded video failed: " + e.Message);
            OnRewardedVideoAdShowFailed?.Invoke();
        }
    }

    public override void ShowbannerAds(AdsBannerSize size, AdsBannerPosition position) => LoadBanner(size, position, null);

    public override void ShowBannerAdsPlacement(AdsBannerSize size, AdsBannerPosition position, string placementName) =>
        LoadBanner(size, position, placementName);

    public override void HideBannerAds() => sdk.HideBanner();

    public override void DestroyBannerAds() => sdk.DestroyBanner();

    /// <summary>
    /// True means that the provider has started, not that an ad is loaded; ShowInterstitial asks
    /// the SDK about that itself.
    /// </summary>
    public override bool IsInterstitialReady() => initialized;

    public override bool IsRewardVideoReady() => initialized;

    public override bool IsRewardVideoAvailable() => sdk.IsRewardedVideoAvailable();

    /// <summary>The mediator answers banner readiness itself and never asks a provider.</summary>
    public override bool IsBannerReady() => throw new NotImplementedException();

    private static void Log(string text) => Development.Log(text, 3);

    private void LoadBanner(AdsBannerSize size, AdsBannerPosition position, string? placementName)
    {
        Log("[AdsIronSource] show banner");
        BannerPosition where = position == AdsBannerPosition.TOP ? BannerPosition.Top : BannerPosition.Bottom;
        try
        {
            // A named size such as SMART never sets its numbers and so passes 0 by 0, while a
            // custom size of 320 by 50 is passed as it is. The placement is null when the caller
            // gave none.
            sdk.LoadBanner(size.Width, size.Height, where, placementName);
        }
        catch (Exception e)
        {
            EngineLog.Warning("[AdsIronSource] load banner failed: " + e.Message);
            OnBannerAdLoadFailed?.Invoke();
        }
    }

    private void ShowReadyInterstitial()
    {
        // Cleared before the SDK call so that the wish to show is spent even if the call throws;
        // left set, it would make ShowInterstitial return early.
        showingInterstitial = false;
        try
        {
            sdk.ShowInterstitial();
        }
        catch (Exception e)
        {
            EngineLog.Warning("[AdsIronSource] show interstitial failed: " + e.Message);
            OnInterstitialRequestFailed?.Invoke();
            return;
        }

        OnInterstitialClicked?.Invoke();
    }

    /// <summary>
    /// Returns true when the load call was accepted, not when an ad is loaded; the outcome comes
    /// later through the ready or load-failed handler.
    /// </summary>
    private bool TryLoadInterstitial()
    {
        try
        {
            sdk.LoadInterstitial();
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Warning("[AdsIronSource] load interstitial failed: " + e.Message);
            return false;
        }
    }

    private void InterstitialReadyEvent()
    {
        Log("Ads - IronSource interstitial ready");
        // Cleared before the show, so the request counts as finished whether or not showing works.
        requestingInterstitial = false;
        if (showingInterstitial)
        {
            ShowReadyInterstitial();
        }

        OnInterstitialRequestSuccess?.Invoke();
    }

    /// <summary>
    /// Repeats a failed load until the limit is reached. With a limit of 3, the first failure makes
    /// the count 1 and reloads, the second makes it 2 and reloads, and the third makes it 3 and
    /// stops. Each failure raises OnInterstitialRequestFailed, so one request can raise it three
    /// times while it is still being retried.
    /// </summary>
    private void InterstitialLoadFailedEvent(AdError error)
    {
        Log("Ads - IronSource interstitial not loaded, code: " + error.Code + ", description : " + error.Description);
        nInterstitialAttempts++;
        if (nInterstitialAttempts < MAX_INTERSTITIAL_ATTEMPTS)
        {
            if (!TryLoadInterstitial())
            {
                // No event will follow a load that never started, so the request ends here just as
                // it does when the attempts run out, which lets ShowInterstitial work again.
                showingInterstitial = false;
                requestingInterstitial = false;
            }
        }
        else
        {
            showingInterstitial = false;
            requestingInterstitial = false;
        }

        OnInterstitialRequestFailed?.Invoke();
    }

    private void InterstitialShowFailedEvent(AdError error)
    {
        Log("Ads - IronSource interstitial not shown, code :  " + error.Code + ", description : " + error.Description);
        if (OnInterstitialShowFailed is not null)
        {
            OnInterstitialRequestFailed?.Invoke();
        }

        // Loads a replacement but does not show it; another show needs a new call to
        // ShowInterstitial.
        RequestInterstial(false);
    }
}
