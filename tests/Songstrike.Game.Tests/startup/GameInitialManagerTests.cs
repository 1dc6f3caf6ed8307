/*
 * Runs the game's start-up on a stepped test host and checks what GameInitialManager does with
 * good, missing and malformed settings. A test usually sets up the fake remote services, adds the
 * start-up objects with StartupServices.AddTo, then calls StartUp, which steps a frame, waits for
 * the worker threads and steps on for half a second. Tests that care about timing or about a held
 * fetch do those steps by hand. Outcomes are read from the captured log and from the ad,
 * attribution and remote services belonging to the host.
 */
using Solvane.Utils;
using Songstrike.Engine;
using Songstrike.Game.Tests.Analytics;
using Songstrike.Sdk.Ads;
using Songstrike.Sdk.Attribution;
using Songstrike.Sdk.RemoteServices;

namespace Songstrike.Game.Tests.Startup;

public sealed class GameInitialManagerTests
{
    /// <summary>
    /// ShowLog puts "GameInitialManager-&gt;" in front of its text, so the expected line is built
    /// from that prefix and the manager's own constant.
    /// </summary>
    private const string ErrorWarning = "GameInitialManager->" + GameInitialManager.SettingsErrorLine;

    [Fact]
    public void Without_a_settings_file_one_warning_comes_a_tenth_of_a_second_after_the_first_frame_and_the_remote_services_still_start()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        // Set before the first frame, since the dependency check runs during start-up and would
        // otherwise report its usual result.
        RemoteServices.For(t.Host).DependencyCheckResult = DependencyStatus.UnavailableMissing;
        StartupServices.AddTo(t.Host, settingJson: null);

        t.Host.Step(GameTestHost.Frame);
        FirebaseManager.Instance.WaitForWorkers();
        // These few frames stay within the tenth of a second, which shows that the warning is
        // delayed; the StepSeconds call below carries the clock past it.
        t.Host.StepFrames(4);
        Assert.DoesNotContain(ErrorWarning, t.Log.Texts);

        t.Host.StepSeconds(0.1f);

        // Comparing the whole list of warnings proves there is exactly one, not merely that the
        // expected one is present.
        Assert.Equal([ErrorWarning], t.Log.At(LogLevel.Warning).Select(l => l.Text));
        Assert.Contains("Could not resolve all Firebase dependencies: UnavailableMissing", t.Log.At(LogLevel.Error).Select(l => l.Text));
        GameInitialManager initialiser = GameInitialManager.Instance;
        Assert.True(initialiser.ErrorConfig);
        Assert.Null(initialiser.InitSettingData);
        // With no settings to say otherwise the log stays on, which is what lets the warning above
        // be written at all.
        Assert.True(initialiser.IsCanShowLog);
        Assert.False(AttributionSdk.For(t.Host).IsStarted);
        Assert.Null(LocalAdNetwork.For(t.Host).AppKey);
    }

    [Fact]
    public void Without_a_settings_file_one_error_line_names_the_file_the_game_looks_for()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        StartupServices.AddTo(t.Host, settingJson: null);

        StartUp(t);

        // The filter on the prefix leaves other error lines out of the count, so only a repeated
        // settings line would break this.
        LogLine line = Assert.Single(t.Log.At(LogLevel.Error), l => l.Text.StartsWith("Settings:", StringComparison.Ordinal));
        Assert.Equal($"Settings: no settings file was found (the game reads {BuildSettings.DefaultPath}); ads, attribution and the developer console stay off and save files get no password.", line.Text);
    }

    [Fact]
    public void The_start_up_and_code_outside_a_scene_read_one_record_of_the_shipped_settings()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        // Read before the manager starts, so the reference comparisons below prove that it took
        // over this very record and did not parse a copy with equal values.
        InitialSettingData before = BuildSettings.Current;
        StartupServices.AddTo(t.Host, StartupServices.ShippedSettings());

        StartUp(t);

        Assert.Same(before, GameInitialManager.Instance.InitSettingData);
        Assert.Same(before, BuildSettings.Current);
    }

    /// <summary>
    /// The three cases fail in different ways: a broken literal, an array where an object is
    /// expected, and a string where a boolean is expected.
    /// </summary>
    [Theory]
    [InlineData("{ \"enable_gm_tool\": tru }")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"is_banner_active\": \"yes\" }")]
    public void Malformed_settings_give_the_exception_line_and_then_the_settings_warning(string json)
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        StartupServices.AddTo(t.Host, new TextAsset("BuildSetting", json));

        StartUp(t);

        LogLine error = Assert.Single(t.Log.At(LogLevel.Error), l => l.Text.StartsWith("Vek GameInitialManager Exception:", StringComparison.Ordinal));
        // Something must follow the prefix, so the line carries the reason; its wording is left
        // open because it comes from the exception.
        Assert.True(error.Text.Length > "Vek GameInitialManager Exception:".Length);
        Assert.Contains(ErrorWarning, t.Log.Texts);
        Assert.True(GameInitialManager.Instance.ErrorConfig);
        Assert.Null(GameInitialManager.Instance.InitSettingData);
        Assert.False(AttributionSdk.For(t.Host).IsStarted);
    }

    [Fact]
    public void Text_that_holds_no_record_counts_as_missing_settings_without_an_exception_line()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        // The text "null" is valid JSON, so parsing succeeds and yields no record. That is why the
        // warning appears here without an exception line, unlike the malformed cases.
        StartupServices.AddTo(t.Host, new TextAsset("BuildSetting", "null"));

        StartUp(t);

        Assert.DoesNotContain(t.Log.Texts, l => l.StartsWith("Vek GameInitialManager Exception:", StringComparison.Ordinal));
        Assert.Contains(ErrorWarning, t.Log.Texts);
    }

    [Fact]
    public void An_empty_object_gives_all_defaults_keeps_the_console_hidden_and_starts_attribution_with_an_empty_key()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        GameObject console = t.Host.CreateObject("GMConsole");
        StartupServices.AddTo(t.Host, new TextAsset("BuildSetting", "{}"), console);

        StartUp(t);

        InitialSettingData settings = GameInitialManager.Instance.InitSettingData!;
        // Fields absent from the JSON keep their defaults, and these differ: the three switches
        // here are on, while the gm tool is off.
        Assert.True(settings.is_banner_active && settings.is_intertitial_reward_active && settings.enable_log_analytics);
        Assert.False(settings.enable_gm_tool);
        Assert.Equal(("", "", ""), (settings.ironsrc_android_key, settings.ironsrc_ios_key, settings.appsflyer_dev_key));
        Assert.False(console.ActiveSelf);
        Assert.Equal("", LocalAdNetwork.For(t.Host).AppKey);
        AttributionSdk attribution = AttributionSdk.For(t.Host);
        Assert.True(attribution.IsStarted);
        Assert.False(attribution.HasDevKey);
        Assert.True(AnalyticService.Instance.IsInitAppFlyerSuccess);
        Assert.Contains("GameInitialManager->GameInitialManager:InitialService", t.Log.Texts);
        Assert.Contains("GameInitialManager->Finish Initilal all third party services", t.Log.Texts);
    }

    [Fact]
    public void With_the_gm_tool_on_the_console_is_hidden_on_the_first_frame_and_shown_a_tenth_of_a_second_later()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        GameObject console = t.Host.CreateObject("GMConsole");
        StartupServices.AddTo(t.Host, new TextAsset("BuildSetting", "{\"enable_gm_tool\": true}"), console);

        t.Host.Step(GameTestHost.Frame);
        Assert.False(console.ActiveSelf);
        // The count starts after the first frame, on which the console was hidden. The window
        // below is measured in frames, from one short of a tenth of a second to two beyond it,
        // because the delay can only end on a frame.
        int frames = t.StepUntil(() => console.ActiveSelf);

        Assert.InRange(frames * GameTestHost.Frame, 0.1f - GameTestHost.Frame, 0.1f + (2 * GameTestHost.Frame));
        // Lets the worker threads finish and gives their results a frame to arrive before the host
        // is disposed.
        FirebaseManager.Instance.WaitForWorkers();
        t.Host.Step(GameTestHost.Frame);
    }

    [Fact]
    public void With_the_analytics_log_off_the_initialiser_lines_are_not_written_and_the_development_log_goes_off()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        StartupServices.AddTo(t.Host, new TextAsset("BuildSetting", "{\"enable_log_analytics\": false}"));

        StartUp(t);

        Assert.False(Development.IsActiveLog);
        Assert.False(GameInitialManager.Instance.IsCanShowLog);
        Assert.DoesNotContain("GameInitialManager->GameInitialManager:InitialService", t.Log.Texts);
        Assert.DoesNotContain("GameInitialManager->Finish Initilal all third party services", t.Log.Texts);
        // Switching the log off silences the lines only; the services themselves still start.
        Assert.True(AttributionSdk.For(t.Host).IsStarted);
        // Cleared so that the check below sees only what DisplayAllKeys writes.
        t.Log.Clear();
        FirebaseManager.Instance.DisplayAllKeys();
        Assert.Empty(t.Log.Texts);
    }

    [Fact]
    public void A_failed_fetch_still_logs_the_values_in_force_which_are_the_registered_defaults()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        RemoteConfig config = RemoteServices.For(t.Host).Config;
        config.Outcome = FetchOutcome.Faulted;
        // Holding the fetch, set before start-up so the first one is caught, lets the test look at
        // the defaults before any result arrives.
        config.HoldFetches = true;
        StartupServices.AddTo(t.Host, new TextAsset("BuildSetting", "{}"));

        t.Host.Step(GameTestHost.Frame);
        // Waits for the dependency check alone, since the fetch stays pending until it is
        // released. The frame after each wait is where the manager reacts to the worker's result,
        // so leaving one out would make the assertions run too early.
        FirebaseManager.Instance.WaitForDependencyCheck();
        t.Host.Step(GameTestHost.Frame);
        Assert.Contains("GameInitialManager->SetDefaultValueForRemoteConfig", t.Log.Texts);
        // The return value shows that start-up had begun exactly one fetch.
        Assert.Equal(1, config.ReleaseHeldFetches());
        FirebaseManager.Instance.WaitForFetch();
        t.Host.Step(GameTestHost.Frame);

        // Skipping to the first failure line and comparing all the rest checks the order and also
        // that nothing is logged afterwards. If that line never came, the sequence would be empty
        // and the test would fail.
        Assert.Equal(
            ["RemoteConfig Fetch encountered an error.", "Firebase RemoteConfig Fetch Error", "GameInitialManager->OnRemoteConfigFetchComplete:False", "Get Remote Config ==>default value,1,2,not setup variable"],
            t.Log.Texts.SkipWhile(l => l != "RemoteConfig Fetch encountered an error."));
    }

    [Fact]
    public void A_good_fetch_logs_the_fetched_values_over_the_defaults()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        // The fetch takes its values from this file in the data folder, so it must exist before
        // start-up. It names only two keys, to show that the others keep their defaults.
        File.WriteAllText(Path.Combine(t.DataPath, "remote-config.json"), "{\"vek_test_value\": \"from the player's file\", \"delay_in_seconds_between_interstitial_ads\": 7.5}");
        RemoteConfig config = RemoteServices.For(t.Host).Config;
        config.HoldFetches = true;
        StartupServices.AddTo(t.Host, new TextAsset("BuildSetting", "{}"));

        t.Host.Step(GameTestHost.Frame);
        FirebaseManager.Instance.WaitForDependencyCheck();
        t.Host.Step(GameTestHost.Frame);
        config.ReleaseHeldFetches();
        FirebaseManager.Instance.WaitForFetch();
        t.Host.Step(GameTestHost.Frame);

        Assert.Contains("GameInitialManager->OnRemoteConfigFetchComplete:True", t.Log.Texts);
        // Against the failed fetch's "default value,1,2", the first and third values come from the
        // file, 2 becoming 7.5, while the second keeps its default 1.
        Assert.Contains("Get Remote Config ==>from the player's file,1,7.5,not setup variable", t.Log.Texts);
    }

    [Fact]
    public void The_dependency_notification_registers_the_defaults_only_when_it_reports_success()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        StartupServices.AddTo(t.Host, new TextAsset("BuildSetting", "{}"));
        // The check has not run yet at this point, as it waits for the first frame, so the result
        // can still be changed after AddTo.
        RemoteServices.For(t.Host).DependencyCheckResult = DependencyStatus.UnavailableUpdating;

        StartUp(t);

        Assert.Contains("Could not resolve all Firebase dependencies: UnavailableUpdating", t.Log.Texts);
        Assert.DoesNotContain("GameInitialManager->SetDefaultValueForRemoteConfig", t.Log.Texts);
        // No registered keys means that the defaults were skipped entirely, not just that their
        // log line was missing.
        Assert.Empty(RemoteServices.For(t.Host).Config.Keys);
        Assert.DoesNotContain(t.Log.Texts, l => l.StartsWith("Get Remote Config", StringComparison.Ordinal));
    }

    [Fact]
    public void ShowLog_writes_a_warning_unless_the_settings_switch_the_analytics_log_off()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        GameObject obj = t.Host.CreateObject("init");
        // The component is added directly, not through AddTo, so that ShowLog can be called before
        // there are any settings.
        GameInitialManager initialiser = obj.AddComponent<GameInitialManager>();

        initialiser.ShowLog("before settings");
        // Assigned before the first frame, which is when the manager reads its settings.
        initialiser.settingJson = new TextAsset("BuildSetting", "{\"enable_log_analytics\": false}");
        StartUp(t);
        initialiser.ShowLog("after settings");

        Assert.Contains(t.Log.At(LogLevel.Warning), l => l.Text == "GameInitialManager->before settings");
        Assert.DoesNotContain(t.Log.Texts, l => l.Contains("after settings", StringComparison.Ordinal));
    }

    [Fact]
    public void A_manager_of_a_world_that_is_gone_no_longer_answers_the_remote_notifications()
    {
        // Disposed by hand and not with using, because the first world has to be gone before the
        // second starts.
        var first = ServicesTestHost.Create();
        StartupServices.AddTo(first.Host, new TextAsset("BuildSetting", "{}"));
        StartUp(first);
        first.Dispose();
        // Counted after Dispose, so lines written while the world is torn down do not matter. Its
        // log can still be read, and the last assertion uses it to show that the old manager
        // stayed silent.
        int firstLines = first.Log.Lines.Count;

        using ServicesTestHost second = ServicesTestHost.Create();
        StartupServices.AddTo(second.Host, new TextAsset("BuildSetting", "{}"));
        StartUp(second);

        // Assert.Single would also catch a second answer to the same notification landing in the
        // new world's log.
        Assert.Single(second.Log.Texts, l => l == "GameInitialManager->SetDefaultValueForRemoteConfig");
        Assert.Single(second.Log.Texts, l => l == "GameInitialManager->OnRemoteConfigFetchComplete:True");
        Assert.Equal(firstLines, first.Log.Lines.Count);
    }

    /// <summary>The first frame, the worker threads of the remote services, then half a second of frames.</summary>
    internal static void StartUp(ServicesTestHost t)
    {
        t.Host.Step(GameTestHost.Frame);
        // The wait is skipped if there is no instance. It comes before the last frames so that
        // they can handle the workers' results, and half a second is well past the tenth that the
        // warning and the console wait for.
        FirebaseManager.instance?.WaitForWorkers();
        t.Host.StepSeconds(0.5f);
    }
}
