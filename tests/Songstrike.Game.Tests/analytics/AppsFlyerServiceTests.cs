/*
 * Tests the component that starts attribution: its Init takes the key from the build settings,
 * starts the SDK, reports a launch and an open session, and sets the flag that lets the router
 * send attribution events. The tests build the start-up object by hand, run Init or the whole
 * start-up, and read the outcome from the SDK, the event store and the log. They also cover a
 * failing SDK, a duplicate component and a start-up without the component.
 */
using Songstrike.Engine;
using Songstrike.Sdk.Analytics;
using Songstrike.Sdk.Attribution;

namespace Songstrike.Game.Tests.Analytics;

public sealed class AppsFlyerServiceTests
{
    [Fact]
    public void Init_starts_the_sdk_with_the_settings_key_reports_one_launch_and_one_open_session_and_opens_the_router()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        GameObject startUp = t.Host.CreateObject("StartUp");
        startUp.AddComponent<GameInitialManager>().settingJson = new TextAsset("BuildSetting", "{\"appsflyer_dev_key\": \"af-secret-123\"}");
        AppsFlyerService service = startUp.AddComponent<AppsFlyerService>();
        t.Host.Step(GameTestHost.Frame);
        // Logged while the router is still closed. The exact event list further down has no
        // "before" entry, which shows that the event was dropped and not held back until Init.
        AnalyticService.Instance.LogEvent("before", null, ANALYTIC_MODULE.APPSFLYER);
        t.Log.Clear();

        service.Init();
        AnalyticService.Instance.LogEvent("after", null, ANALYTIC_MODULE.APPSFLYER);

        AttributionSdk sdk = AttributionSdk.For(t.Host);
        Assert.True(sdk.IsStarted && sdk.HasDevKey);
        Assert.Equal(t.Host.Application.Identifier, sdk.AppId);
        Assert.Equal("StartUp", sdk.ConversionDataReceiver);
        Assert.Equal(1, sdk.LaunchCount);
        Assert.True(AnalyticService.Instance.IsInitAppFlyerSuccess);
        Assert.Equal(
            [(AttributionSdk.LaunchEventName, "{}"), ("af_open_session", "{\"af_count\":\"1\"}"), ("after", "{\"test\":\"test\"}")],
            t.Events(AnalyticsBackend.Attribution));
        Assert.Contains("Appsflyer Init:", t.Log.Texts);
        // The log was cleared just before Init, so this covers what Init writes: it may announce
        // the start but must not print the key.
        Assert.DoesNotContain(t.Log.Texts, l => l.Contains("af-secret-123", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_sdk_is_logged_and_the_router_is_still_opened()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        AppsFlyerService service = t.Host.CreateObject("StartUp").AddComponent<AppsFlyerService>();
        AttributionSdk.For(t.Host).FailWith = new InvalidOperationException("no network");

        service.Init();

        // The launch and the open session fail separately: the first error does not stop the
        // second report, and neither keeps Init from setting the router flag.
        Assert.Equal(["AF TrackAppLaunch messageError: no network", "AF TrackRichEvent messageError: no network"], t.Log.At(LogLevel.Error).Select(l => l.Text));
        Assert.True(AnalyticService.Instance.IsInitAppFlyerSuccess);
    }

    [Fact]
    public void A_second_service_removes_itself_and_the_first_stays_the_instance()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        GameObject obj = t.Host.CreateObject("StartUp");
        AppsFlyerService first = obj.AddComponent<AppsFlyerService>();
        AppsFlyerService second = obj.AddComponent<AppsFlyerService>();
        // The frame gives the removal of the duplicate time to take effect. What goes is the
        // component alone, so the object it shares with the first service stays alive.
        t.Host.Step(GameTestHost.Frame);

        Assert.False(second.IsAlive());
        Assert.True(obj.IsAlive());
        Assert.Same(first, AppsFlyerService.Instance);
    }

    [Fact]
    public void Without_a_service_the_accessor_writes_its_error_line_and_the_start_up_goes_on()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        GameObject obj = t.Host.CreateObject("init");
        obj.AddComponent<GameInitialManager>().settingJson = new TextAsset("BuildSetting", "{}");

        Startup.GameInitialManagerTests.StartUp(t);

        Assert.Contains("InterstitialManager instance is null, is this an error?", t.Log.At(LogLevel.Error).Select(l => l.Text));
        Assert.Contains("GameInitialManager->Finish Initilal all third party services", t.Log.Texts);
        // The start-up reaches its finish line without the service, but the flag stays false
        // because no Init ran, so the router goes on dropping attribution events.
        Assert.False(AnalyticService.Instance.IsInitAppFlyerSuccess);
    }
}
