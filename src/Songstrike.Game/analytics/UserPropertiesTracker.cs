/*
 * Keeps lifetime totals in Host.Preferences and reports them to the remote analytics as text.
 * Awake must run first, because it fills keyMap, and SetProperty refuses a key that is not in it.
 * Counters go through AddCount and times through AddTimeSP or AddTotalPlayTime: read the stored
 * total, add, send, store. Foreground time is measured from curTotalTime and added on pause and on
 * quit, while song time is handed in through AddPlayTimePass and added when the song ends. User
 * id, level, screen and session duration are only sent, not stored.
 */
using System.Globalization;
using Solvane.Utils;
using Songstrike.Engine;
using Songstrike.Sdk.RemoteServices;

/// <summary>
/// Running totals about the player (ads clicked, shown and finished, time in the foreground, songs started
/// and ended), each kept in the preferences store under its key and sent as a user property of the same
/// name to the remote analytics. The first tracker in a scene is the instance; a second removes itself.
/// Times come from <see cref="Clock"/>, the device's local clock unless a test sets another.
/// </summary>
public sealed class UserPropertiesTracker : Component
{
    public const string AB = "ab";
    public const string UID = "uid";
    public const string BANNERADS_CLICK = "bannerads_click";
    public const string BANNERADS_SHOW = "bannerads_show";
    public const string FULLADS_CLICK = "fullads_click";
    public const string FULLADS_FINISH = "fullads_finish";
    public const string FULLADS_SHOW = "fullads_show";
    public const string VIDEOADS_CLICK = "videoads_click";
    public const string VIDEOADS_FINISH = "videoads_finish";
    public const string VIDEOADS_SHOW = "videoads_show";
    public const string LVL = "lvl";
    public const string SCREEN = "screen";
    public const string SESSION = "session";
    public const string SESSION_DURATION = "session_duration";
    public const string SONG_BUY = "song_buy";
    public const string SONG_END = "song_end";
    public const string SONG_START = "song_start";
    public const string TOTAL_TIME = "total_time";
    public const string PLAY_TIME = "play_time";
    public const string CCOL = "ccol";
    public const string COWN = "cown";
    public const string SCOL = "scol";
    public const string SOWN = "sown";

    /// <summary>
    /// Awake registers these keys; a new constant must be listed here too, or SetProperty rejects
    /// it and nothing is sent for it.
    /// </summary>
    private static readonly string[] AllKeys =
    [
        AB, UID, BANNERADS_CLICK, BANNERADS_SHOW, FULLADS_CLICK, FULLADS_FINISH, FULLADS_SHOW, VIDEOADS_CLICK,
        VIDEOADS_FINISH, VIDEOADS_SHOW, LVL, SCREEN, SESSION, SESSION_DURATION, SONG_BUY, SONG_END, SONG_START,
        TOTAL_TIME, PLAY_TIME, CCOL, COWN, SCOL, SOWN,
    ];

    // One per world: worlds side by side (tests in parallel) each have their own.
    private static readonly HostLocal<UserPropertiesTracker> Registered = new();

    private static UserPropertiesTracker? instance
    {
        get => Registered.Value;
        set => Registered.Value = value;
    }

    /// <summary>
    /// Maps a key to the property name sent for it, which is the same text. Awake fills it only in
    /// the tracker that becomes the instance, so a second one tracks nothing.
    /// </summary>
    internal readonly Dictionary<string, string> keyMap = [];
    /// <summary>
    /// Start of the foreground interval not yet counted. The default value means that no
    /// measurement has begun.
    /// </summary>
    internal DateTime curTotalTime;
    /// <summary>
    /// Set at song start and moved on by GetDiffPlayDateTime. The PLAY_TIME total does not depend
    /// on it; that one grows by playTimePassed.
    /// </summary>
    internal DateTime curPlayTime;
    internal float playTimePassed;

    /// <summary>The instance, or null with an error line when there is none.</summary>
    public static UserPropertiesTracker? Instance
    {
        get
        {
            if (!instance.IsAlive())
            {
                Host.Current.Log.Error("InterstitialManager instance is null, is this an error?");
                return null;
            }

            return instance;
        }
    }

    public TimeProvider Clock { get; set; } = TimeProvider.System;

    private DateTime Now => Clock.GetLocalNow().DateTime;

    /// <summary>Sends one user property; false, with an error line, for a key that is not tracked.</summary>
    public bool SetProperty(string key, object value)
    {
        if (!keyMap.TryGetValue(key, out string? propertyName))
        {
            Log.Error(GameObject.Name + " you are not init for this key, and it not be tracked!");
            return false;
        }

        // The invariant culture keeps the text independent of the device's language: 1.5 is sent
        // as "1.5" even where the decimal sign is a comma. A null value becomes an empty text.
        string text = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        Development.Log("UserPropertiesTracker [" + key + "] : " + text, 3);
        // A failing SDK call is logged and swallowed, so the callers still go on to store their
        // new totals. True therefore means that the key is tracked, not that the value was
        // delivered.
        try
        {
            RemoteServices.For(Host).Analytics.SetUserProperty(propertyName, text);
        }
        catch (Exception e)
        {
            Log.Error("UserPropertiesTracker SetUserProperty Exception:" + e.Message);
        }

        return true;
    }

    public void AddInterstitialClickCount() => AddCount(FULLADS_CLICK);

    public void AddInterstitialShowCount() => AddCount(FULLADS_SHOW);

    public void AddInterstitialFinishCount() => AddCount(FULLADS_FINISH);

    public void AddRewardVideoClickCount() => AddCount(VIDEOADS_CLICK);

    public void AddRewardVideoShowCount() => AddCount(VIDEOADS_SHOW);

    public void AddRewardVideoFinishCount() => AddCount(VIDEOADS_FINISH);

    public void AddBannerAdsClickCount() => AddCount(BANNERADS_CLICK);

    public void AddBannerAdsShowCount() => AddCount(BANNERADS_SHOW);

    public void AddSessionCount() => AddCount(SESSION);

    public void AddSongBuy() => AddCount(SONG_BUY);

    public void AddSownCount() => AddCount(SOWN);

    /// <summary>
    /// Clears the time collected for the previous song, so it has to come before the first
    /// AddPlayTimePass of the new one.
    /// </summary>
    public void AddSongStart()
    {
        AddCount(SONG_START);
        curPlayTime = Now;
        playTimePassed = 0;
    }

    /// <summary>
    /// With 100 stored under PLAY_TIME and 30 collected since the song started, 130 is sent and
    /// stored.
    /// </summary>
    public void AddSongEnd()
    {
        AddCount(SONG_END);
        AddTimeSP(playTimePassed);
    }

    public void AddPlayTimePass(float time) => playTimePassed += time;

    public void UpdateTotalTimeSP() => AddTimeSP(playTimePassed);

    public void AddTimeSP(float value)
    {
        float total = GetCachedFloat(PLAY_TIME) + value;
        SetProperty(PLAY_TIME, total);
        CacheFloat(PLAY_TIME, total);
    }

    public void AddTotalPlayTime(float value)
    {
        float total = GetCachedFloat(TOTAL_TIME) + value;
        SetProperty(TOTAL_TIME, total);
        CacheFloat(TOTAL_TIME, total);
    }

    public void UpdateTotalPlayTime() => AddTotalPlayTime((float)GetDiffTotalDateTime());

    /// <summary>Seconds since the last measurement; the first call only starts the clock and gives 0.</summary>
    public double GetDiffTotalDateTime() => Measure(ref curTotalTime);

    public double GetDiffPlayDateTime() => Measure(ref curPlayTime);

    public void SetUID(string value) => SetProperty(UID, value);

    public void SetLevel(int level) => SetProperty(LVL, level);

    public void AddScreen(string screen) => SetProperty(SCREEN, screen);

    public void AddSessionDuration(int timeDuration) => SetProperty(SESSION_DURATION, timeDuration);

    /// <summary>
    /// A key that was never stored reads as 0, so the first AddCount gives 1.
    /// </summary>
    public int GetCachedInt(string key) => Host.Preferences.GetInt(key, 0);

    public float GetCachedFloat(string key) => Host.Preferences.GetFloat(key, 0f);

    public void CacheInt(string key, int value) => Host.Preferences.SetInt(key, value);

    public void CacheFloat(string key, float value) => Host.Preferences.SetFloat(key, value);

    public void CacheString(string key, string value) => Host.Preferences.SetString(key, value);

    public void SetABTestting(string ABValue) => _ = ABValue;

    protected override void Awake()
    {
        if (!instance.IsAlive())
        {
            instance = this;
            foreach (string key in AllKeys)
            {
                keyMap[key] = key;
            }
        }
        else if (instance != this)
        {
            Destroy(this);
        }
    }

    /// <summary>
    /// Example: the clock starts at 10:00:00 and a pause at 10:05:00 adds 300 seconds. A resume at
    /// 10:20:00 restarts the clock without adding anything, and quitting at 10:21:00 adds 60, which
    /// makes 360 in all.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            AddTotalPlayTime((float)GetDiffTotalDateTime());
        }
        else
        {
            // Time spent in the background is not play time.
            curTotalTime = Now;
        }
    }

    protected override void OnApplicationQuit() => UpdateTotalPlayTime();

    /// <summary>
    /// The new total is stored whatever SetProperty returns, so a count that could not be sent is
    /// still included in the next one.
    /// </summary>
    private void AddCount(string key)
    {
        int count = GetCachedInt(key) + 1;
        SetProperty(key, count);
        CacheInt(key, count);
    }

    /// <summary>
    /// Moves the caller's marker to the present on each call, so consecutive intervals meet without
    /// overlapping and no stretch of time is returned twice.
    /// </summary>
    private double Measure(ref DateTime since)
    {
        DateTime now = Now;
        if (since == default)
        {
            since = now;
            return 0;
        }

        double seconds = (now - since).TotalSeconds;
        since = now;
        return seconds;
    }
}
