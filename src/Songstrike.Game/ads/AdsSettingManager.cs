using System.Collections;
using Solvane.Utils;
using Songstrike.Engine;

/// <summary>
/// Stands between the screens and the mediator and decides when an interstitial may show: not before a
/// first delay, not soon after another interstitial or a rewarded request, and after early deaths only every
/// few games. Rewarded videos always go through; asking for one only holds interstitials back for a while.
/// The delays are real seconds, so pausing the game does not shorten or stretch them.
/// </summary>
public sealed class AdsSettingManager : Component
{
    // One per world: worlds side by side (tests in parallel) each have their own.
    private static readonly HostLocal<AdsSettingManager> Registered = new();

    private static AdsSettingManager? instance
    {
        get => Registered.Value;
        set => Registered.Value = value;
    }

    public int DelayBeforeFirstFS = 30;
    public int DelayBetweenFS = 30;
    public int NumNodeMaxDieEarly = 5;
    public int MaxGamesBetweenFS = 3;
    public int DelayBetweenRVAndFS = 15;

    private bool isShowBeforeFirstFS;
    private bool isShowDelayBetweenFS = true;
    private bool isShowMaxGamesBetweenFS;
    private bool isShowDelayBetweenRVAndFS = true;
    private RoutineHandle? timerDelayBetweenFS;
    private RoutineHandle? timerShowDelayBetweenRVAndFS;
    private int countDieEarly = 1;

    /// <summary>The pacing component, or null when none lives.</summary>
    public static AdsSettingManager? Instance => instance.OrNull();

    internal bool IsShowBeforeFirstFS => isShowBeforeFirstFS;

    internal bool IsShowDelayBetweenFS => isShowDelayBetweenFS;

    internal bool IsShowMaxGamesBetweenFS => isShowMaxGamesBetweenFS;

    internal bool IsShowDelayBetweenRVAndFS => isShowDelayBetweenRVAndFS;

    internal int CountDieEarly => countDieEarly;

    /// <summary>Forwards a rewarded request to the mediator and keeps interstitials away for <see cref="DelayBetweenRVAndFS"/> seconds.</summary>
    public void ShowRewardVideoAds(RewardType type, Action? onWatched, Action? onFailed)
    {
        isShowDelayBetweenRVAndFS = false;
        StopRoutine(timerShowDelayBetweenRVAndFS);
        timerShowDelayBetweenRVAndFS = StartRoutine(WaitThen(DelayBetweenRVAndFS, () => isShowDelayBetweenRVAndFS = true));
        AdHelper.Instance?.ShowRewardVideo(type, onWatched, onFailed);
    }

    /// <summary>
    /// The interstitial gate, asked after a game that ended at node <paramref name="NumNodeDie"/>. When it is
    /// closed nothing happens and neither callback runs.
    /// </summary>
    public void ShowFullScreenVideoAds(int NumNodeDie, Action? successCallback, Action? failCallback, ClickShowAdsType clickShowAdsType)
    {
        if (NumNodeDie > NumNodeMaxDieEarly || countDieEarly >= MaxGamesBetweenFS)
        {
            isShowMaxGamesBetweenFS = true;
            countDieEarly = 1;
        }
        else
        {
            isShowMaxGamesBetweenFS = false;
            countDieEarly++;
        }

        if (!isShowBeforeFirstFS || !isShowDelayBetweenFS || !isShowMaxGamesBetweenFS || !isShowDelayBetweenRVAndFS)
        {
            return;
        }

        isShowDelayBetweenFS = false;
        StopRoutine(timerDelayBetweenFS);
        timerDelayBetweenFS = StartRoutine(WaitThen(DelayBetweenFS, () => isShowDelayBetweenFS = true));
        AdHelper.Instance?.ShowInterstitial(successCallback, failCallback, clickShowAdsType);
    }

    /// <summary>Starts the delay before the first interstitial; earlier delays keep running and each only opens the gate.</summary>
    public void TimerShowFSBeforFirst() => StartRoutine(WaitThen(DelayBeforeFirstFS, () => isShowBeforeFirstFS = true));

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Destroy(GameObject);
            return;
        }

        instance = this;
        Host.DontDestroyOnLoad(GameObject);
    }

    private static IEnumerator WaitThen(int seconds, Action then)
    {
        yield return new WaitForSecondsRealtime(seconds);
        then();
    }
}
