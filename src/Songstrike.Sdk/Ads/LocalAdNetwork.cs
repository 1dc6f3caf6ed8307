using System.Collections;
using System.Runtime.CompilerServices;
using Songstrike.Engine;

namespace Songstrike.Sdk.Ads;

/// <summary>
/// A local stand-in for the ad network's SDK: one per host. It serves interstitials, rewarded videos and
/// banners as its <see cref="Profile"/> says, shows them as a full-screen card or a banner strip
/// (<see cref="Screen"/>), and reports each step through its notifications. Every notification arrives on
/// the main thread from the host's routines, a frame or more after the call that caused it, and only
/// once client-side callbacks are on. Ads play on real time, so a paused game (time scale 0) still sees
/// its video through.
/// </summary>
public sealed class LocalAdNetwork
{
    private const string LogPrefix = "[LocalAdNetwork] ";
    private static readonly ConditionalWeakTable<Host, LocalAdNetwork> Networks = new();

    private readonly HashSet<AdUnit> units = [];

    // A check asked for before any unit started: it reports once the first unit brings the app key.
    private bool integrationCheckPending;
    private readonly Dictionary<AdNetworkCall, int> callCounts = [];
    private readonly Dictionary<AdNetworkCall, int> pendingFaults = [];
    private LocalAdNetworkRunner? runner;
    private LocalAdNetworkView? view;
    private GameRandom random;
    private InterstitialState interstitial;
    private bool rewardedAvailable;
    private bool rewardedLoading;
    private bool rewardedPlaying;
    private AdCard card;
    private float secondsLeft;
    private float cardLength;
    private bool closeAvailable;
    private bool closeRequested;
    private int bannerTicket;
    private bool bannerVisible;
    private BannerPosition bannerPosition = BannerPosition.Bottom;
    private int bannerWidth;
    private int bannerHeight;
    private string? bannerPlacement;

    private LocalAdNetwork(Host host)
    {
        Host = host;
        random = new GameRandom(Profile.Seed);
    }

    private enum InterstitialState
    {
        Idle,
        Loading,
        Ready,
        Showing,
    }

    public event Action? InterstitialReady;

    public event Action<AdError>? InterstitialLoadFailed;

    public event Action<AdError>? InterstitialShowFailed;

    public event Action? InterstitialShowSucceeded;

    public event Action? InterstitialClicked;

    public event Action? InterstitialOpened;

    public event Action? InterstitialClosed;

    /// <summary>Fires before the close of an interstitial that grants a reward (see <see cref="AdNetworkProfile.InterstitialGrantsReward"/>).</summary>
    public event Action? InterstitialRewarded;

    public event Action? RewardedVideoOpened;

    public event Action? RewardedVideoClosed;

    public event Action<bool>? RewardedVideoAvailabilityChanged;

    public event Action? RewardedVideoStarted;

    public event Action? RewardedVideoEnded;

    public event Action<AdPlacement>? RewardedVideoRewarded;

    public event Action<AdError>? RewardedVideoShowFailed;

    public event Action<AdPlacement>? RewardedVideoClicked;

    public event Action? BannerLoaded;

    public event Action<AdError>? BannerLoadFailed;

    public event Action? BannerClicked;

    public event Action? BannerLeftApplication;

    public event Action? BannerScreenDismissed;

    public event Action? BannerScreenPresented;

    /// <summary>The network of the running host.</summary>
    public static LocalAdNetwork Current => For(Host.Current);

    public Host Host { get; }

    public AdNetworkProfile Profile { get; private set; } = AdNetworkProfile.Always;

    /// <summary>True once someone picked the profile (a launch option, a test); until then the game may pick it from its settings.</summary>
    public bool IsProfileChosen { get; private set; }

    public bool ClientSideCallbacks { get; private set; }

    public string? AppKey { get; private set; }

    public string? UserId { get; private set; }

    public bool IsPaused { get; private set; }

    public IReadOnlyCollection<AdUnit> Units => units;

    /// <summary>What the network shows right now.</summary>
    public AdScreenState Screen => new(card, secondsLeft, closeAvailable, bannerVisible, bannerPosition, bannerWidth, bannerHeight, bannerPlacement, cardLength);

    /// <summary>
    /// The canvas the network draws its card and banner on, above the game's UI: objects "Card" (with
    /// "Title", "Body", "Countdown" and the "Close" button) and "Banner". It follows <see cref="Screen"/>.
    /// </summary>
    public Canvas Canvas => View.Canvas;

    private double Now => Host.Time.RealtimeSinceStartup;

    private LocalAdNetworkView View
    {
        get
        {
            if (!view.IsAlive())
            {
                view = LocalAdNetworkView.Create(this, Runner.Transform);
            }

            return view;
        }
    }

    private LocalAdNetworkRunner Runner
    {
        get
        {
            if (!runner.IsAlive())
            {
                runner = ScreenUi.Persistent<LocalAdNetworkRunner>(Host, "[LocalAdNetwork]");
            }

            return runner;
        }
    }

    /// <summary>
    /// A run's own seed for the failure draws, in place of each profile's (a launch's --seed); null keeps the
    /// profiles' seeds. Setting it starts the draws again from it.
    /// </summary>
    public int? RunSeed
    {
        get => runSeed;
        set
        {
            runSeed = value;
            random = new GameRandom(value ?? Profile.Seed);
        }
    }

    private int? runSeed;

    /// <summary>The network of <paramref name="host"/>, made on first use.</summary>
    public static LocalAdNetwork For(Host host) => Networks.GetValue(host, static h => new LocalAdNetwork(h));

    /// <summary>Plays <paramref name="profile"/> from now on; its failure draws start again from its seed.</summary>
    public void UseProfile(AdNetworkProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        Profile = profile;
        random = new GameRandom(RunSeed ?? profile.Seed);
        IsProfileChosen = true;
        Host.Log.Info(LogPrefix + "profile " + profile.Name);
    }

    /// <summary>Plays the named profile; an unknown name is logged and the current profile kept.</summary>
    public bool UseProfile(string? name)
    {
        if (!AdNetworkProfile.TryGet(name, out AdNetworkProfile? profile))
        {
            Host.Log.Error(LogPrefix + "unknown ads profile '" + name + "' (known: " + string.Join(", ", AdNetworkProfile.Names) + "); keeping '" + Profile.Name + "'");
            return false;
        }

        UseProfile(profile);
        return true;
    }

    /// <summary>How many times <paramref name="call"/> was made, including calls that threw.</summary>
    public int CallCount(AdNetworkCall call) => callCounts.GetValueOrDefault(call);

    /// <summary>Makes the next <paramref name="times"/> calls of <paramref name="call"/> throw an <see cref="AdNetworkException"/>.</summary>
    public void FailNextCall(AdNetworkCall call, int times = 1) => pendingFaults[call] = pendingFaults.GetValueOrDefault(call) + times;

    public bool IsUnitInitialized(AdUnit unit) => units.Contains(unit);

    public void SetClientSideCallbacks(bool on)
    {
        Enter(AdNetworkCall.SetClientSideCallbacks);
        ClientSideCallbacks = on;
    }

    public string GetAdvertiserId()
    {
        Enter(AdNetworkCall.GetAdvertiserId);
        return "local-advertiser-0001";
    }

    /// <summary>
    /// Checks the set-up and writes what it found to the log. The app key comes with the first unit, so a check
    /// asked for before any unit has started reports when that unit starts, with the key it was given.
    /// </summary>
    public void ValidateIntegration()
    {
        Enter(AdNetworkCall.ValidateIntegration);
        if (units.Count == 0)
        {
            integrationCheckPending = true;
            return;
        }

        ReportIntegration();
    }

    private void ReportIntegration()
    {
        integrationCheckPending = false;
        Host.Log.Info(LogPrefix + "integration checked: app key " + (string.IsNullOrEmpty(AppKey) ? "missing" : "set") + ", " + string.Join(", ", units));
    }

    public string GetPluginVersion()
    {
        Enter(AdNetworkCall.GetPluginVersion);
        return "LocalAdNetwork 1.0";
    }

    public void SetUserId(string userId)
    {
        Enter(AdNetworkCall.SetUserId);
        UserId = userId;
    }

    /// <summary>Starts one ad unit; a unit already started stays as it is. The rewarded unit then loads its first video.</summary>
    public void Initialize(string appKey, AdUnit unit)
    {
        Enter(AdNetworkCall.Initialize);
        AppKey = appKey;
        if (!units.Add(unit))
        {
            return;
        }

        if (string.IsNullOrEmpty(appKey))
        {
            Host.Log.Warning(LogPrefix + "initialized " + unit + " without an app key");
        }

        if (integrationCheckPending)
        {
            ReportIntegration();
        }

        if (unit == AdUnit.RewardedVideo)
        {
            LoadRewarded(Profile.LoadLatency);
        }
    }

    public void LoadInterstitial()
    {
        Enter(AdNetworkCall.LoadInterstitial);
        if (!units.Contains(AdUnit.Interstitial))
        {
            Later(() => Raise(InterstitialLoadFailed, AdError.UnitNotInitialized));
            return;
        }

        switch (interstitial)
        {
            case InterstitialState.Loading:
            case InterstitialState.Showing:
                // The load in flight answers once; a showing ad is followed by a fresh load from the caller.
                return;
            case InterstitialState.Ready:
                Later(() => Raise(InterstitialReady));
                return;
        }

        interstitial = InterstitialState.Loading;
        Runner.StartRoutine(LoadInterstitialRoutine());
    }

    public bool IsInterstitialReady() => interstitial == InterstitialState.Ready;

    public void ShowInterstitial()
    {
        Enter(AdNetworkCall.ShowInterstitial);
        if (!Profile.AnswersShows)
        {
            return;
        }

        if (card != AdCard.None || rewardedPlaying)
        {
            Later(() => Raise(InterstitialShowFailed, AdError.AdShowing));
            return;
        }

        if (interstitial != InterstitialState.Ready)
        {
            Later(() => Raise(InterstitialShowFailed, AdError.NoAdsToShow));
            return;
        }

        interstitial = InterstitialState.Showing;
        Runner.StartRoutine(PlayInterstitial());
    }

    public bool IsRewardedVideoAvailable() => rewardedAvailable;

    public void ShowRewardedVideo()
    {
        Enter(AdNetworkCall.ShowRewardedVideo);
        if (!Profile.AnswersShows)
        {
            return;
        }

        if (card != AdCard.None || rewardedPlaying || interstitial == InterstitialState.Showing)
        {
            Later(() => Raise(RewardedVideoShowFailed, AdError.AdShowing));
            return;
        }

        if (!rewardedAvailable)
        {
            Later(() => Raise(RewardedVideoShowFailed, AdError.NoAdsToShow));
            return;
        }

        SetRewardedAvailable(false);
        rewardedPlaying = true;
        Runner.StartRoutine(PlayRewarded());
    }

    /// <summary>Loads a banner strip and shows it when it has loaded; a newer load replaces an older one.</summary>
    public void LoadBanner(int width, int height, BannerPosition position, string? placementName = null)
    {
        Enter(AdNetworkCall.LoadBanner);
        if (!units.Contains(AdUnit.Banner))
        {
            Later(() => Raise(BannerLoadFailed, AdError.UnitNotInitialized));
            return;
        }

        int ticket = ++bannerTicket;
        Runner.StartRoutine(LoadBannerRoutine(ticket, width, height, position, placementName));
    }

    public void HideBanner()
    {
        Enter(AdNetworkCall.HideBanner);
        bannerVisible = false;
        Changed();
    }

    public void DestroyBanner()
    {
        Enter(AdNetworkCall.DestroyBanner);
        bannerTicket++;
        bannerVisible = false;
        bannerWidth = 0;
        bannerHeight = 0;
        bannerPlacement = null;
        Changed();
    }

    public void SetPaused(bool paused)
    {
        Enter(AdNetworkCall.SetPaused);
        IsPaused = paused;
    }

    /// <summary>The player pressed the card's close button; only an interstitial whose button has appeared closes.</summary>
    public bool PressClose()
    {
        if (card != AdCard.Interstitial || !closeAvailable)
        {
            return false;
        }

        closeRequested = true;
        return true;
    }

    /// <summary>The player tapped the advertisement on the card.</summary>
    public void ClickCard()
    {
        switch (card)
        {
            case AdCard.Interstitial:
                Raise(InterstitialClicked);
                break;
            case AdCard.RewardedVideo:
                Raise(RewardedVideoClicked, AdPlacement.DefaultRewarded);
                break;
        }
    }

    /// <summary>The player tapped the banner: its landing screen opens, hands over to the browser and, the network being local, closes again.</summary>
    public void ClickBanner()
    {
        if (!bannerVisible)
        {
            return;
        }

        Raise(BannerClicked);
        Raise(BannerScreenPresented);
        Raise(BannerLeftApplication);
        Raise(BannerScreenDismissed);
    }

    private void Enter(AdNetworkCall call)
    {
        callCounts[call] = CallCount(call) + 1;
        if (pendingFaults.TryGetValue(call, out int left) && left > 0)
        {
            pendingFaults[call] = left - 1;
            throw new AdNetworkException("LocalAdNetwork: " + call + " failed");
        }
    }

    private bool Fills(bool rewarded = false) =>
        Profile.Fill && (!rewarded || Profile.RewardedAvailable) && !Roll(Profile.LoadFailureRate);

    // Draws only when the profile can fail, so a profile without failures never moves the generator.
    private bool Roll(float rate) => rate > 0f && (rate >= 1f || random.Value < rate);

    private void SetRewardedAvailable(bool available)
    {
        if (rewardedAvailable == available)
        {
            return;
        }

        rewardedAvailable = available;
        Later(() => Raise(RewardedVideoAvailabilityChanged, available));
    }

    private void LoadRewarded(float delay)
    {
        if (!rewardedLoading)
        {
            rewardedLoading = true;
            Runner.StartRoutine(LoadRewardedRoutine(delay));
        }
    }

    private IEnumerator LoadRewardedRoutine(float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        rewardedLoading = false;
        if (Fills(rewarded: true))
        {
            SetRewardedAvailable(true);
        }
        else if (Profile.Fill && Profile.RewardedAvailable)
        {
            // Filled in principle but this load failed: try again later, as a real network keeps trying.
            LoadRewarded(Profile.RetryDelay);
        }
    }

    private IEnumerator LoadInterstitialRoutine()
    {
        yield return new WaitForSecondsRealtime(Profile.LoadLatency);
        if (interstitial != InterstitialState.Loading)
        {
            yield break;
        }

        if (Fills())
        {
            interstitial = InterstitialState.Ready;
            Raise(InterstitialReady);
        }
        else
        {
            interstitial = InterstitialState.Idle;
            Raise(InterstitialLoadFailed, AdError.NoFill);
        }
    }

    private IEnumerator PlayInterstitial()
    {
        yield return new WaitForSecondsRealtime(Profile.OpenLatency);
        if (Roll(Profile.ShowFailureRate) || card != AdCard.None)
        {
            interstitial = InterstitialState.Idle;
            Raise(InterstitialShowFailed, AdError.ShowFailed);
            yield break;
        }

        card = AdCard.Interstitial;
        closeAvailable = false;
        closeRequested = false;
        double opened = Now;
        secondsLeft = cardLength = Profile.InterstitialLength;
        Changed();
        Raise(InterstitialOpened);
        Raise(InterstitialShowSucceeded);
        while (true)
        {
            double elapsed = Now - opened;
            secondsLeft = (float)Math.Max(0.0, Profile.InterstitialLength - elapsed);
            closeAvailable = elapsed + 1e-6 >= Profile.CloseButtonDelay;
            Changed();
            if (closeRequested || elapsed + 1e-6 >= Profile.InterstitialLength)
            {
                break;
            }

            yield return null;
        }

        card = AdCard.None;
        secondsLeft = 0f;
        closeAvailable = false;
        closeRequested = false;
        interstitial = InterstitialState.Idle;
        Changed();
        if (Profile.InterstitialGrantsReward)
        {
            Raise(InterstitialRewarded);
        }

        Raise(InterstitialClosed);
    }

    private IEnumerator PlayRewarded()
    {
        yield return new WaitForSecondsRealtime(Profile.OpenLatency);
        if (Roll(Profile.ShowFailureRate) || card != AdCard.None)
        {
            rewardedPlaying = false;
            Raise(RewardedVideoShowFailed, AdError.ShowFailed);
            LoadRewarded(Profile.LoadLatency);
            yield break;
        }

        card = AdCard.RewardedVideo;
        double started = Now;
        secondsLeft = cardLength = Profile.VideoLength;
        Changed();
        Raise(RewardedVideoOpened);
        Raise(RewardedVideoStarted);
        while (Now - started + 1e-6 < Profile.VideoLength)
        {
            secondsLeft = (float)Math.Max(0.0, Profile.VideoLength - (Now - started));
            Changed();
            yield return null;
        }

        secondsLeft = 0f;
        Raise(RewardedVideoEnded);
        card = AdCard.None;
        rewardedPlaying = false;
        Changed();
        if (Profile.RewardedOrder == RewardedNotificationOrder.RewardedThenClosed)
        {
            Raise(RewardedVideoRewarded, AdPlacement.DefaultRewarded);
            Raise(RewardedVideoClosed);
        }
        else
        {
            Raise(RewardedVideoClosed);
            Raise(RewardedVideoRewarded, AdPlacement.DefaultRewarded);
        }

        LoadRewarded(Profile.LoadLatency);
    }

    private IEnumerator LoadBannerRoutine(int ticket, int width, int height, BannerPosition position, string? placementName)
    {
        yield return new WaitForSecondsRealtime(Profile.LoadLatency);
        if (ticket != bannerTicket)
        {
            yield break;
        }

        if (!Fills())
        {
            Raise(BannerLoadFailed, AdError.NoFill);
            yield break;
        }

        bannerVisible = true;
        bannerPosition = position;
        bannerWidth = width;
        bannerHeight = height;
        bannerPlacement = placementName;
        Changed();
        Raise(BannerLoaded);
    }

    // Keeps the on-screen card and banner in step with the state they show.
    private void Changed() => View.Refresh(Screen);

    private void Later(Action action) => Runner.StartRoutine(NextFrame(action));

    private static IEnumerator NextFrame(Action action)
    {
        yield return null;
        action();
    }

    // A listener that throws is the game's fault, not the network's: log it and carry on with the ad.
    private void Raise(Action? handler)
    {
        if (!ClientSideCallbacks || handler is null)
        {
            return;
        }

        try
        {
            handler();
        }
        catch (Exception e)
        {
            Host.Log.Exception(e);
        }
    }

    private void Raise<T>(Action<T>? handler, T argument)
    {
        if (!ClientSideCallbacks || handler is null)
        {
            return;
        }

        try
        {
            handler(argument);
        }
        catch (Exception e)
        {
            Host.Log.Exception(e);
        }
    }
}
