/*
 * Checks two analytics front ends, the engine's service and the attribution SDK, by what reaches
 * the local store of the same host. Each test builds its own SdkTestHost, gets its service with
 * For(t.Host) and then reads LocalAnalyticsStore.For(t.Host). A refused call is therefore proved
 * by its absence from the store, beside any return value or log line.
 */
using Songstrike.Sdk.Analytics;
using Songstrike.Sdk.Attribution;

namespace Songstrike.Sdk.Tests;

public sealed class AnalyticsBackEndTests
{
    [Fact]
    public void The_engine_service_records_what_it_accepts_and_says_why_it_refuses()
    {
        using var t = new SdkTestHost();
        EngineAnalytics service = EngineAnalytics.For(t.Host);
        // One entry more than MaxParameters is the smallest map that must be refused.
        var tooMany = Enumerable.Range(0, EngineAnalytics.MaxParameters + 1).ToDictionary(i => "p" + i, i => (object)i);

        Assert.Equal(EngineAnalyticsResult.Ok, service.CustomEvent("share", null));
        Assert.Equal(EngineAnalyticsResult.InvalidData, service.CustomEvent("", null));
        Assert.Equal(EngineAnalyticsResult.TooManyParameters, service.CustomEvent("big", tooMany));
        service.Enabled = false;
        Assert.Equal(EngineAnalyticsResult.Disabled, service.CustomEvent("share", null));

        Assert.Equal(["share"], LocalAnalyticsStore.For(t.Host).LatestEvents(10).Select(e => e.Name));
        Assert.Equal(1, service.AcceptedCount);
    }

    [Fact]
    public void Attribution_records_a_copy_of_the_callers_map()
    {
        using var t = new SdkTestHost();
        AttributionSdk sdk = AttributionSdk.For(t.Host);
        sdk.InitSdk("dev-key");
        var reused = new Dictionary<string, string> { ["a"] = "1" };

        sdk.TrackRichEvent("first", reused);
        reused.Clear();
        reused["b"] = "2";
        sdk.TrackRichEvent("second", reused);

        // The list is newest first, so the second map leads. The first event still holds a=1
        // although its dictionary was cleared and refilled before the second call.
        Assert.Equal(["{\"b\":\"2\"}", "{\"a\":\"1\"}"], LocalAnalyticsStore.For(t.Host).LatestEvents(10).Select(e => e.ParametersJson));
    }

    [Fact]
    public void Attribution_without_a_key_says_so_once_and_reports_nothing()
    {
        using var t = new SdkTestHost();
        AttributionSdk sdk = AttributionSdk.For(t.Host);

        sdk.TrackRichEvent("before_start", []);
        sdk.InitSdk("");
        sdk.TrackAppLaunch();
        sdk.TrackRichEvent("no_key", []);

        Assert.Empty(LocalAnalyticsStore.For(t.Host).LatestEvents(10));
        // The whole log is compared, so the calls before and after the empty key must add no line
        // of their own.
        Assert.Equal(["[Attribution] Started without a developer key: nothing will be reported."], t.Log.Texts);
        Assert.Equal(0, sdk.LaunchCount);
    }
}
