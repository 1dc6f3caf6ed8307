/*
 * Checks how UserPropertiesTracker turns calls and application pauses into totals, kept in the
 * preferences and sent as user properties. ReadyTracker readies the back-ends and then attaches a
 * tracker to the test's host; a test acts on it, reads the saved number from its
 * MemoryPreferencesStore where totals matter, and reads the sent text through Property. The tests
 * also cover the key map that decides which properties are accepted, and the rule that one tracker
 * at a time is the instance.
 */
using Solvane.Utils;
using Songstrike.Engine;
using Songstrike.Sdk;
using Songstrike.Sdk.Analytics;

namespace Songstrike.Game.Tests.Analytics;

public sealed class UserPropertiesTrackerTests
{
    /// <summary>
    /// Pairs each counting method with the key that both its stored total and its sent property
    /// use. The method travels as a name because theory rows are plain strings; the test's switch
    /// turns it back into a call.
    /// </summary>
    public static TheoryData<string, string> Counters => new()
    {
        { nameof(UserPropertiesTracker.AddInterstitialClickCount), "fullads_click" },
        { nameof(UserPropertiesTracker.AddInterstitialShowCount), "fullads_show" },
        { nameof(UserPropertiesTracker.AddInterstitialFinishCount), "fullads_finish" },
        { nameof(UserPropertiesTracker.AddRewardVideoClickCount), "videoads_click" },
        { nameof(UserPropertiesTracker.AddRewardVideoShowCount), "videoads_show" },
        { nameof(UserPropertiesTracker.AddRewardVideoFinishCount), "videoads_finish" },
        { nameof(UserPropertiesTracker.AddBannerAdsClickCount), "bannerads_click" },
        { nameof(UserPropertiesTracker.AddBannerAdsShowCount), "bannerads_show" },
        { nameof(UserPropertiesTracker.AddSessionCount), "session" },
        { nameof(UserPropertiesTracker.AddSongBuy), "song_buy" },
        { nameof(UserPropertiesTracker.AddSownCount), "sown" },
    };

    [Theory]
    [MemberData(nameof(Counters))]
    public void A_counter_counts_up_from_the_stored_total_and_sends_each_total(string operation, string key)
    {
        // The test keeps its own reference to the store so that it can read the saved totals
        // directly, apart from what was sent.
        var store = new MemoryPreferencesStore();
        using ServicesTestHost t = ServicesTestHost.Create(store);
        UserPropertiesTracker tracker = ReadyTracker(t);
        // The last arm takes every name not listed above it. A new row in Counters needs its own
        // arm, or the test would call AddSownCount and then find 0 under the new row's key.
        Action count = operation switch
        {
            nameof(UserPropertiesTracker.AddInterstitialClickCount) => tracker.AddInterstitialClickCount,
            nameof(UserPropertiesTracker.AddInterstitialShowCount) => tracker.AddInterstitialShowCount,
            nameof(UserPropertiesTracker.AddInterstitialFinishCount) => tracker.AddInterstitialFinishCount,
            nameof(UserPropertiesTracker.AddRewardVideoClickCount) => tracker.AddRewardVideoClickCount,
            nameof(UserPropertiesTracker.AddRewardVideoShowCount) => tracker.AddRewardVideoShowCount,
            nameof(UserPropertiesTracker.AddRewardVideoFinishCount) => tracker.AddRewardVideoFinishCount,
            nameof(UserPropertiesTracker.AddBannerAdsClickCount) => tracker.AddBannerAdsClickCount,
            nameof(UserPropertiesTracker.AddBannerAdsShowCount) => tracker.AddBannerAdsShowCount,
            nameof(UserPropertiesTracker.AddSessionCount) => tracker.AddSessionCount,
            nameof(UserPropertiesTracker.AddSongBuy) => tracker.AddSongBuy,
            _ => tracker.AddSownCount,
        };

        count();
        // The session row expects 1 here as well, so attaching the tracker must not count a
        // session by itself.
        Assert.Equal(1, store.GetInt(key));
        Assert.Equal("1", Property(t, key));
        Assert.Contains("UserPropertiesTracker [" + key + "] : 1", t.Log.Texts);

        // The second call tells a running total from an increment: the property must read 2, not 1
        // again.
        count();
        Assert.Equal(2, store.GetInt(key));
        Assert.Equal("2", Property(t, key));
    }

    [Fact]
    public void Foreground_time_counts_from_each_resume_and_a_pause_right_after_start_adds_nothing()
    {
        var store = new MemoryPreferencesStore();
        using ServicesTestHost t = ServicesTestHost.Create(store);
        UserPropertiesTracker tracker = ReadyTracker(t);
        var clock = new ManualClock(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
        // From here time moves only through Advance, so the expected seconds are exact and do not
        // depend on how fast the test runs.
        tracker.Clock = clock;

        t.Host.Pause(true);
        // A missing key would also read as zero, so the property check on the next line is what
        // shows that a zero total was really sent.
        Assert.Equal(0f, store.GetFloat("total_time"));
        Assert.Equal("0", Property(t, "total_time"));

        // These 30 seconds pass while paused and must not count. The resume sets a new starting
        // point, so the next pause adds only 12.5.
        clock.Advance(TimeSpan.FromSeconds(30));
        t.Host.Pause(false);
        clock.Advance(TimeSpan.FromSeconds(12.5));
        t.Host.Pause(true);
        Assert.Equal(12.5f, store.GetFloat("total_time"));

        clock.Advance(TimeSpan.FromSeconds(100));
        t.Host.Pause(false);
        clock.Advance(TimeSpan.FromSeconds(7.5));
        // Quitting closes the open stretch just as a pause does: 12.5 + 7.5 = 20, with the 100
        // paused seconds left out. All these values are exact in a float, so no tolerance is
        // needed.
        t.Host.Quit();

        Assert.Equal(20f, store.GetFloat("total_time"));
        Assert.Equal("20", Property(t, "total_time"));
    }

    [Fact]
    public void Play_time_adds_what_was_passed_since_the_song_started_and_an_end_without_a_start_adds_zero()
    {
        var store = new MemoryPreferencesStore();
        using ServicesTestHost t = ServicesTestHost.Create(store);
        UserPropertiesTracker tracker = ReadyTracker(t);

        tracker.AddSongEnd();
        // The end itself is counted even without a start; only the time added is zero.
        Assert.Equal((1, 0f), (store.GetInt("song_end"), store.GetFloat("play_time")));

        tracker.AddSongStart();
        tracker.AddPlayTimePass(1.5f);
        tracker.AddPlayTimePass(2f);
        tracker.AddSongEnd();
        // Starting a song clears the passed time. The first song adds 1.5 + 2 = 3.5 and the second
        // adds 1, giving 4.5; without the clearing the second end would add 4.5 and give 8.
        tracker.AddSongStart();
        tracker.AddPlayTimePass(1f);
        tracker.AddSongEnd();

        // Three ends against two starts, because the end without a start at the top was counted
        // too.
        Assert.Equal((2, 3, 4.5f), (store.GetInt("song_start"), store.GetInt("song_end"), store.GetFloat("play_time")));
        Assert.Equal("4.5", Property(t, "play_time"));
    }

    [Fact]
    public void An_unregistered_key_is_refused_with_an_error_and_nothing_is_sent()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        UserPropertiesTracker tracker = ReadyTracker(t);

        // The return value tells the caller whether the key was accepted; a refusal is logged as
        // an error and does not throw.
        Assert.False(tracker.SetProperty("favourite_song", "3"));
        Assert.True(tracker.SetProperty(UserPropertiesTracker.AB, "b"));

        Assert.Contains(t.Log.At(LogLevel.Error), l => l.Text == "Tracker you are not init for this key, and it not be tracked!");
        Assert.DoesNotContain(t.Store.UserProperties(), p => p.Name == "favourite_song");
        Assert.Equal("b", Property(t, "ab"));
        // Every accepted key maps to itself. Registering or removing a key changes this count, so
        // the number has to be updated with the map.
        Assert.Equal(23, tracker.keyMap.Count);
        Assert.All(tracker.keyMap, entry => Assert.Equal(entry.Key, entry.Value));
    }

    [Fact]
    public void Set_operations_send_their_value_as_text()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        UserPropertiesTracker tracker = ReadyTracker(t);

        tracker.SetUID("player-1");
        tracker.SetLevel(4);
        tracker.AddScreen("menu");
        tracker.AddSessionDuration(95);

        Assert.Equal(("player-1", "4", "menu", "95"), (Property(t, "uid"), Property(t, "lvl"), Property(t, "screen"), Property(t, "session_duration")));
    }

    [Fact]
    public void A_second_tracker_removes_itself_and_the_first_stays_the_instance()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        UserPropertiesTracker first = ReadyTracker(t);

        UserPropertiesTracker second = t.Host.CreateObject("Another").AddComponent<UserPropertiesTracker>();
        // The duplicate is checked after one frame has been stepped, which gives its removal time
        // to take effect.
        t.Host.Step(GameTestHost.Frame);

        Assert.False(second.IsAlive());
        Assert.Same(first, UserPropertiesTracker.Instance);
    }

    [Fact]
    public void Without_a_tracker_the_accessor_writes_its_error_line()
    {
        using ServicesTestHost t = ServicesTestHost.Create();

        Assert.Null(UserPropertiesTracker.Instance);
        // Comparing the whole list of errors means that one read of the accessor logs exactly one
        // line and nothing else has failed.
        Assert.Equal(["InterstitialManager instance is null, is this an error?"], t.Log.At(LogLevel.Error).Select(l => l.Text));
    }

    /// <summary>
    /// Gives the value stored for the remote back-end, or null when the property was never sent.
    /// SingleOrDefault throws on two matches, so this also requires a repeated send to replace the
    /// earlier value rather than add a second entry.
    /// </summary>
    private static string? Property(ServicesTestHost t, string name) =>
        t.Store.UserProperties().SingleOrDefault(p => p.Backend == AnalyticsBackend.Remote && p.Name == name)?.Value;

    /// <summary>A tracker whose user properties reach the store: the remote analytics switched on first.</summary>
    private static UserPropertiesTracker ReadyTracker(ServicesTestHost t)
    {
        // The back-ends come first, so that whatever the tracker sends from the moment it is
        // attached can be stored.
        AnalyticServiceTests.ReadyAllBackEnds(t);
        DoOnMainThread.Instance.Initial();
        return t.Host.CreateObject("Tracker").AddComponent<UserPropertiesTracker>();
    }
}
