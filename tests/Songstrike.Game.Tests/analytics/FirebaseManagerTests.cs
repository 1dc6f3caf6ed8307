/*
 * Tests the manager that starts the remote services, fetches remote configuration, sends analytics
 * events and writes out push messages. Work begun by Init or FetchRemoteDataData finishes away
 * from the main thread, so a test waits with WaitForWorkers or WaitForFetch and then steps the
 * host a frame to have the result handled. Enabled sets the three module switches, and
 * ReadyManager builds on it to take a manager with analytics alone through the dependency check.
 */
using Solvane.Utils;
using Songstrike.Engine;
using Songstrike.Sdk;
using Songstrike.Sdk.Analytics;
using Songstrike.Sdk.RemoteServices;

namespace Songstrike.Game.Tests.Analytics;

public sealed class FirebaseManagerTests
{
    private const string Completed = "Firebase RemoteConfig Fetch completed successfully!, Developer to do with Firebase Remote Config Here";

    [Fact]
    public void With_every_module_off_a_good_dependency_check_is_announced_on_the_main_thread_and_switches_nothing_on()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        // The thread is recorded with the result, so the test can tell a callback run by the
        // stepping thread from one run by the worker.
        var heard = new List<(bool Result, int Thread)>();
        void OnFinish(bool result) => heard.Add((result, Environment.CurrentManagedThreadId));
        FirebaseManager.onCheckFirebaseDependencyFinish += OnFinish;
        try
        {
            FirebaseManager manager = Enabled(analytics: false, messages: false, config: false);
            manager.Init();
            manager.WaitForWorkers();
            // The check has finished by now, but its announcement waits for the next frame, so
            // nothing may have been heard yet.
            Assert.Empty(heard);

            t.Host.Step(GameTestHost.Frame);

            Assert.Equal([(true, Environment.CurrentManagedThreadId)], heard);
            Assert.Equal(DependencyStatus.Available, manager.dependencyStatus);
            Assert.False(manager.IsFirebaseAnalyticInitSuccess);
            // The token line is written even though messaging is switched off; the switch shows in
            // the empty topic list instead.
            Assert.Equal(["Firebase Received Registration Token: ", "Solvane InitializeFirebase"], t.Log.Texts);
            RemoteServices sdk = RemoteServices.For(t.Host);
            Assert.False(sdk.Analytics.IsCollectionEnabled);
            Assert.Empty(sdk.Messaging.Topics);
        }
        finally
        {
            // The event is static and outlives this host, so a handler left attached would still
            // be called during later tests.
            FirebaseManager.onCheckFirebaseDependencyFinish -= OnFinish;
        }
    }

    [Theory]
    [InlineData(DependencyStatus.UnavailableDisabled)]
    [InlineData(DependencyStatus.UnavailableInvalid)]
    [InlineData(DependencyStatus.UnavailableMissing)]
    [InlineData(DependencyStatus.UnavailablePermission)]
    [InlineData(DependencyStatus.UnavailableUpdateRequired)]
    [InlineData(DependencyStatus.UnavailableUpdating)]
    [InlineData(DependencyStatus.UnavailableOther)]
    public void An_unusable_sdk_is_reported_by_name_and_nothing_is_switched_on_or_announced(DependencyStatus status)
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        RemoteServices.For(t.Host).DependencyCheckResult = status;
        int heard = 0;
        void OnFinish(bool result) => heard++;
        FirebaseManager.onCheckFirebaseDependencyFinish += OnFinish;
        try
        {
            // Every switch is on, so the missing announcement, flag and topic can come from the
            // check result alone.
            FirebaseManager manager = Enabled(analytics: true, messages: true, config: true);
            manager.Init();
            manager.WaitForWorkers();
            // A second frame gives a late announcement its chance to arrive before the count is
            // checked to be zero.
            t.Host.StepFrames(2);

            Assert.Equal(["Could not resolve all Firebase dependencies: " + status], t.Log.Texts);
            Assert.Equal(LogLevel.Error, t.Log.Lines[0].Level);
            Assert.Equal(0, heard);
            Assert.False(manager.IsFirebaseAnalyticInitSuccess);
            Assert.Empty(RemoteServices.For(t.Host).Messaging.Topics);
        }
        finally
        {
            FirebaseManager.onCheckFirebaseDependencyFinish -= OnFinish;
        }
    }

    [Fact]
    public void Every_module_on_enables_collection_subscribes_the_topic_and_fetches_in_developer_mode()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        FirebaseManager manager = Enabled(analytics: true, messages: true, config: true);

        manager.Init();
        manager.WaitForWorkers();
        t.Host.Step(GameTestHost.Frame);

        RemoteServices sdk = RemoteServices.For(t.Host);
        Assert.True(manager.IsFirebaseAnalyticInitSuccess);
        Assert.True(sdk.Analytics.IsCollectionEnabled);
        Assert.True(sdk.Config.Settings.IsDeveloperMode);
        // The token line comes first and is skipped, and the next four lines are compared in
        // order. The completion line is looked up separately, wherever it falls.
        Assert.Equal(["Solvane InitializeFirebase", "Firebase Messaging Initialized", "RemoteConfig Fetching data...", "RemoteConfig configured and ready!"], t.Log.Texts.Skip(1).Take(4));
        Assert.Contains(Completed, t.Log.Texts);
        // The subscription can finish after the step, so the test polls for it for up to ten
        // seconds. On a timeout SpinUntil just returns false, and the assertion below then reports
        // the missing topic.
        SpinWait.SpinUntil(() => sdk.Messaging.Topics.Count > 0, TimeSpan.FromSeconds(10));
        Assert.Equal(["TestTopic"], sdk.Messaging.Topics);
    }

    /// <summary>
    /// Each row holds the outcome, the result passed to the completion event and the lines that
    /// follow the fetching line. Cancelled and Faulted report false. Throttled, Failed, Invalid and
    /// Pending report true although no new values come into force, so a true result does not mean
    /// that the configuration changed.
    /// </summary>
    public static TheoryData<FetchOutcome, bool, string[]> FetchOutcomes => new()
    {
        { FetchOutcome.Normal, true, [Completed, "RemoteConfig Remote data loaded and ready (last fetch time 03/01/2026 10:00:00)."] },
        { FetchOutcome.Cancelled, false, ["RemoteConfig Fetch canceled.", "Firebase RemoteConfig Fetch Error"] },
        { FetchOutcome.Faulted, false, ["RemoteConfig Fetch encountered an error.", "Firebase RemoteConfig Fetch Error"] },
        { FetchOutcome.Throttled, true, [Completed, "RemoteConfig Fetch throttled until 03/01/2026 11:00:00"] },
        { FetchOutcome.Failed, true, [Completed, "RemoteConfig Fetch failed for unknown reason"] },
        { FetchOutcome.Invalid, true, [Completed] },
        { FetchOutcome.Pending, true, [Completed, "RemoteConfig Latest Fetch call still pending."] },
    };

    [Theory]
    [MemberData(nameof(FetchOutcomes))]
    public void Each_fetch_outcome_writes_its_lines_and_ends_in_one_completion(FetchOutcome outcome, bool expected, string[] lines)
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        // The file holds a colour for every outcome, so an empty reading at the end means that the
        // value was not applied, not that it was absent.
        File.WriteAllText(Path.Combine(t.DataPath, RemoteConfig.FileName), "{\"colour\": \"red\"}");
        RemoteServices sdk = RemoteServices.For(t.Host);
        // A fixed clock makes the expected times exact: a normal fetch is stamped 10:00:00, and a
        // throttled one is held until 11:00:00, one hour later.
        sdk.Clock = new ManualClock(new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero));
        sdk.Config.Outcome = outcome;
        var results = new List<bool>();
        void OnComplete(bool result) => results.Add(result);
        FirebaseManager.onRemoteConfigFetchComplete += OnComplete;
        try
        {
            // ReadyManager leaves the configuration module off, so no fetch of its own adds a
            // second result to the list. Clearing the log afterwards removes the set-up lines that
            // would spoil the exact comparison.
            FirebaseManager manager = ReadyManager(t);
            t.Log.Clear();

            manager.FetchRemoteDataData(true);
            manager.WaitForFetch();
            t.Host.Step(GameTestHost.Frame);

            Assert.Equal([expected], results);
            Assert.Equal(["RemoteConfig Fetching data...", .. lines], t.Log.Texts);
            Assert.Equal(outcome == FetchOutcome.Normal ? "red" : "", manager.GetStringValueRemoteConfig("colour"));
        }
        finally
        {
            FirebaseManager.onRemoteConfigFetchComplete -= OnComplete;
        }
    }

    [Fact]
    public void A_fetch_error_line_is_kept_back_when_the_settings_switch_the_analytics_log_off()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        GameObject obj = t.Host.CreateObject("init");
        obj.AddComponent<GameInitialManager>().settingJson = new TextAsset("BuildSetting", "{\"enable_log_analytics\": false}");
        RemoteServices.For(t.Host).Config.Outcome = FetchOutcome.Faulted;
        Startup.GameInitialManagerTests.StartUp(t);
        t.Log.Clear();
        // The log is switched on explicitly after the start-up has applied the settings. The first
        // fetch line therefore still appears, and the absence of the second is due to the
        // analytics switch.
        Solvane.Utils.Development.SetActiveLog(true);

        FirebaseManager.Instance.FetchRemoteDataData();
        FirebaseManager.Instance.WaitForFetch();
        t.Host.Step(GameTestHost.Frame);

        Assert.Contains("RemoteConfig Fetch encountered an error.", t.Log.Texts);
        Assert.DoesNotContain("Firebase RemoteConfig Fetch Error", t.Log.Texts);
    }

    [Fact]
    public void A_malformed_remote_configuration_file_fails_the_fetch_with_a_clear_line_and_the_values_in_force_stay()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        string file = Path.Combine(t.DataPath, RemoteConfig.FileName);
        File.WriteAllText(file, "{\"colour\": \"red\"}");
        FirebaseManager manager = ReadyManager(t);
        // A good fetch comes first to put "red" in force; without it the last assertion could not
        // show that the failed fetch left the old value alone.
        manager.FetchRemoteDataData();
        manager.WaitForFetch();
        t.Host.Step(GameTestHost.Frame);
        Assert.Equal("red", manager.GetStringValueRemoteConfig("colour"));

        File.WriteAllText(file, "{\"colour\": ");
        t.Log.Clear();
        manager.FetchRemoteDataData();
        manager.WaitForFetch();
        t.Host.Step(GameTestHost.Frame);

        // Just the start of the line is compared, up to the opening bracket, so the test does not
        // depend on how the reason is worded.
        Assert.Contains(t.Log.At(LogLevel.Warning), l => l.Text.StartsWith("[RemoteServices] " + file + " is not a readable remote configuration (", StringComparison.Ordinal));
        Assert.Contains("RemoteConfig Fetch encountered an error.", t.Log.Texts);
        Assert.Contains("Firebase RemoteConfig Fetch Error", t.Log.Texts);
        Assert.Equal("red", manager.GetStringValueRemoteConfig("colour"));
    }

    /// <summary>
    /// The conversion goes by runtime type: a long is stored as an integer, float and double as
    /// numbers, and the other types here, int included, as text. So 5L is stored as 5, but a plain
    /// 5 as "5".
    /// </summary>
    public static TheoryData<object, string> Conversions => new()
    {
        { 5, "\"5\"" },
        { 5L, "5" },
        { 2.5f, "2.5" },
        { 0.25, "0.25" },
        { "success", "\"success\"" },
        { true, "\"True\"" },
        { TypeSong.Currency_Soft, "\"Currency_Soft\"" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Map_values_become_integer_double_or_text_parameters_by_type(object value, string stored)
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        FirebaseManager manager = ReadyManager(t);

        manager.LogEvent("level_up", new Dictionary<string, object> { ["v"] = value });

        // The stored column is a raw piece of JSON with its quotes, so the comparison tells a
        // number from text that looks the same.
        Assert.Equal([("level_up", "{\"v\":" + stored + "}")], t.Events(AnalyticsBackend.Remote));
    }

    [Fact]
    public void Event_and_parameter_names_arrive_with_underscores_for_spaces_and_hyphens()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        FirebaseManager manager = ReadyManager(t);

        manager.LogEvent("video ads-end", new Dictionary<string, object> { ["time-left s"] = 3L, ["a b"] = "c" });
        manager.LogEvent("no params-here", new Dictionary<string, object>());
        // The cast selects the overload that takes a map, so this call still has its name
        // rewritten although the map is null, unlike the call with a name alone.
        manager.LogEvent("no map here", (Dictionary<string, object>?)null);

        manager.LogEvent("plain call");

        Assert.Equal([("video_ads_end", "{\"time_left_s\":3,\"a_b\":\"c\"}"), ("no_params_here", "{}"), ("no_map_here", "{}")], t.Events(AnalyticsBackend.Remote));

        // The call without a map passes the name as given, and the remote service refuses the space.
        Assert.Contains("[RemoteServices] Event name \"plain call\" breaks the naming rule; the event was dropped.", t.Log.Texts);
    }

    [Fact]
    public void A_failing_analytics_call_is_written_as_an_error_and_never_thrown()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        FirebaseManager manager = ReadyManager(t);
        // The failure is set once the manager is ready, so it meets the two calls below, one
        // through each overload. An exception that escaped either of them would end the test
        // before the log is read.
        RemoteServices.For(t.Host).Analytics.FailWith = new InvalidOperationException("quota exceeded");

        manager.LogEvent("share");
        manager.LogEvent("share", new Dictionary<string, object> { ["a"] = 1 });

        Assert.Equal(["Firebase LogEvent Exception:quota exceeded", "Firebase LogEvent Exception:quota exceeded"], t.Log.At(LogLevel.Error).Select(l => l.Text));
    }

    [Fact]
    public void A_push_message_writes_each_part_it_carries_and_an_empty_one_writes_nothing()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        // The messages are delivered to the messaging service directly, but it is the manager that
        // writes them out, so it has to be ready first.
        FirebaseManager manager = ReadyManager(t);
        CloudMessaging messaging = RemoteServices.For(t.Host).Messaging;
        t.Log.Clear();

        messaging.Deliver(new RemoteMessage());
        Assert.Empty(t.Log.Texts);

        messaging.Deliver(new RemoteMessage
        {
            Notification = new RemoteNotification("New song", "Try it now"),
            From = "/topics/TestTopic",
            Link = new Uri("https://example.org/song/3"),
            Data = new Dictionary<string, string> { ["song"] = "3", ["mode"] = "hard" },
        });

        // The order is part of the check: title, body, sender, link, and then a heading with the
        // data pairs indented below it.
        Assert.Equal(
            ["title: New song", "body: Try it now", "from: /topics/TestTopic", "link: https://example.org/song/3", "data:", "  song: 3", "  mode: hard"],
            t.Log.Texts);
        Assert.NotNull(manager);
    }

    [Fact]
    public void A_message_file_dropped_in_the_inbox_is_delivered_once_and_a_bad_one_is_set_aside()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        CloudMessaging messaging = RemoteServices.For(t.Host).Messaging;
        // With no poll interval the inbox is read by the two explicit CheckInbox calls and not by
        // a timer, which keeps the counts below predictable.
        messaging.InboxPollInterval = null;
        ReadyManager(t);
        Directory.CreateDirectory(messaging.InboxPath);
        File.WriteAllText(Path.Combine(messaging.InboxPath, "a.json"), "{\"notification\": {\"title\": \"Hi\", \"body\": \"there\"}, \"data\": {\"n\": 1}}");
        File.WriteAllText(Path.Combine(messaging.InboxPath, "b.json"), "not json");
        t.Log.Clear();

        messaging.CheckInbox();
        // The second pass is what proves single delivery: had the first one left a.json in place,
        // its title would be logged twice.
        messaging.CheckInbox();

        Assert.Equal(1, t.Log.Texts.Count(l => l == "title: Hi"));
        Assert.Contains("  n: 1", t.Log.Texts);
        Assert.Contains(t.Log.Texts, l => l.StartsWith("[RemoteServices] b.json in the push inbox is not a message (", StringComparison.Ordinal));
        // The delivered file is gone, and the bad one stays under a new name, so its content is
        // kept.
        Assert.Equal(["b.json.rejected"], Directory.GetFiles(messaging.InboxPath).Select(Path.GetFileName));
    }

    [Fact]
    public void The_registration_token_is_announced_without_its_value_and_a_disabled_manager_hears_no_messages()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        string? token = null;
        CloudMessaging messaging = RemoteServices.For(t.Host).Messaging;
        // The handler is attached before ReadyManager runs, because the token is announced during
        // that set-up and a later handler could miss it.
        messaging.TokenReceived += (_, e) => token = e.Token;

        FirebaseManager manager = ReadyManager(t);

        Assert.Contains("Firebase Received Registration Token: ", t.Log.Texts);
        Assert.False(string.IsNullOrEmpty(token));
        Assert.DoesNotContain(t.Log.Texts, l => l.Contains(token!, StringComparison.Ordinal));

        // With its object inactive the manager no longer writes messages; the sender in the
        // message below would otherwise produce a "from" line.
        manager.GameObject.SetActive(false);
        t.Log.Clear();
        messaging.Deliver(new RemoteMessage { From = "someone" });
        Assert.Empty(t.Log.Texts);
    }

    [Fact]
    public void The_typed_readers_read_the_values_in_force_and_the_keys_are_listed()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        File.WriteAllText(Path.Combine(t.DataPath, RemoteConfig.FileName), "{\"big\": 4294967301, \"ratio\": 0.5, \"on\": true, \"name\": \"x\"}");
        FirebaseManager manager = ReadyManager(t);
        manager.FetchRemoteDataData();
        manager.WaitForFetch();
        t.Host.Step(GameTestHost.Frame);
        t.Log.Clear();

        // The stored number is 4294967301, which is 2^32 + 5, so the int reader keeps the low 32
        // bits and returns 5. A reader that clamped or threw on overflow would fail here.
        Assert.Equal(5, manager.GetIntValueRemoteConfig("big"));
        Assert.Equal(0.5f, manager.GetFloatValueRemoteConfig("ratio"));
        Assert.True(manager.GetBoolValueRemoteConfig("on"));
        Assert.Equal("x", manager.GetStringValueRemoteConfig("name"));
        // A missing key reads as 0 instead of failing, so a caller cannot tell it from a stored
        // zero.
        Assert.Equal(0, manager.GetIntValueRemoteConfig("missing"));
        manager.DisplayAllKeys();
        // The keys are listed in name order, not in the order of the file, where "name" comes
        // last.
        Assert.Equal(["RemoteConfig Current Keys:", "Firebase Remotes Key:big", "Firebase Remotes Key:name", "Firebase Remotes Key:on", "Firebase Remotes Key:ratio"], t.Log.Texts);
    }

    private static FirebaseManager Enabled(bool analytics, bool messages, bool config)
    {
        // This comes before the manager is used, because results from its workers are handed to
        // the main thread through this object.
        DoOnMainThread.Instance.Initial();
        FirebaseManager manager = FirebaseManager.Instance;
        // All three switches are written each time, so a test does not depend on the manager's
        // defaults.
        manager.enableFirebaseAnalytic = analytics;
        manager.enableFirebaseCloudMessage = messages;
        manager.enableFirebaseRemoteConfig = config;
        return manager;
    }

    /// <summary>A manager with analytics on (no fetch of its own) after a finished dependency check.</summary>
    private static FirebaseManager ReadyManager(ServicesTestHost t)
    {
        FirebaseManager manager = Enabled(analytics: true, messages: false, config: false);
        manager.Init();
        manager.WaitForWorkers();
        // The step has to follow the wait: a frame stepped before the check had finished would
        // find no result to handle, and the caller could get a manager with analytics still off.
        t.Host.Step(GameTestHost.Frame);
        return manager;
    }
}
