/*
 * Exercises AnalyticService by sending events through its public calls and reading back what
 * reached the engine, remote and attribution back ends, what was printed to the log and what
 * stayed in the retry queues. Every test creates a ServicesTestHost before touching
 * AnalyticService.Instance, so stored events land in a temporary folder that disposing the host
 * deletes. The remote and attribution back ends drop events until they are started, so tests that
 * expect events there call ReadyAllBackEnds first, while tests about missing start-up leave it
 * out. Results come from the host's store, either through Events for one back end or through
 * LatestEvents for all of them.
 */
using Songstrike.Engine;
using Songstrike.Sdk.Analytics;
using Songstrike.Sdk.Attribution;

namespace Songstrike.Game.Tests.Analytics;

public sealed class AnalyticServiceTests
{
    /// <summary>
    /// Each row holds a module number, then whether the engine, remote and attribution back ends
    /// receive the event. Row 7 reaches none of the three, while -1 and 1000, which lie outside 0
    /// to 12, reach all of them just as 0 does.
    /// </summary>
    public static TheoryData<int, bool, bool, bool> RoutingTable => new()
    {
        { 0, true, true, true },
        { 1, true, false, false },
        { 2, false, true, false },
        { 3, false, false, true },
        { 4, true, true, true },
        { 5, true, true, false },
        { 6, true, false, true },
        { 7, false, false, false },
        { 8, true, true, true },
        { 9, true, false, true },
        { 10, true, true, false },
        { 11, true, true, false },
        { 12, true, true, true },
        { -1, true, true, true },
        { 1000, true, true, true },
    };

    [Theory]
    [MemberData(nameof(RoutingTable))]
    public void Each_module_value_reaches_its_back_ends_in_engine_remote_attribution_order(int module, bool engine, bool remote, bool attribution)
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        // Without this the remote and attribution columns could not hold, because events for back
        // ends that have not started are dropped.
        ReadyAllBackEnds(t);

        // The cast lets the table pass plain numbers, including ones that need not match a named
        // enum member.
        AnalyticService.Instance.LogEvent("level_up", new Dictionary<string, object> { ["lvl"] = "3" }, (ANALYTIC_MODULE)module);

        // Keeps the back ends whose flag is true, in fixed order: row 6 (true, false, true)
        // becomes engine, then attribution.
        string[] expected = new[] { (engine, AnalyticsBackend.Engine), (remote, AnalyticsBackend.Remote), (attribution, AnalyticsBackend.Attribution) }.Where(x => x.Item1).Select(x => x.Item2).ToArray();
        // The store hands back the newest events first, so sorting by id restores the order of
        // sending, which the comparison checks along with membership.
        string[] reached = t.Store.LatestEvents(100).Where(e => e.Name == "level_up").OrderBy(e => e.Id).Select(e => e.Backend).ToArray();
        Assert.Equal(expected, reached);
    }

    [Theory]
    [InlineData(ANALYTIC_MODULE.ALL)]
    [InlineData(ANALYTIC_MODULE.UNITY_FACEBOOK)]
    public void With_analytics_switched_off_nothing_is_printed_or_sent(ANALYTIC_MODULE module)
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        ReadyAllBackEnds(t);
        // Drops whatever start-up logged, so that the empty-log assertion covers the LogEvent call
        // alone.
        t.Log.Clear();
        AnalyticService.Instance.isEnableAnalytics = false;

        AnalyticService.Instance.LogEvent("share", new Dictionary<string, object> { ["a"] = 1 }, module);

        Assert.Empty(t.Log.Lines);
        // Looks for the event by name, so the check does not depend on the rest of the store being
        // empty.
        Assert.DoesNotContain(t.Store.LatestEvents(10), e => e.Name == "share");
    }

    [Fact]
    public void The_printout_lists_every_parameter_between_two_star_lines()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        string stars = new('*', 72);

        // The three calls cover a filled, an empty and a null parameter set; the null value inside
        // the first must print as empty text after the separator.
        AnalyticService.Instance.LogEvent("item_buy", new Dictionary<string, object> { ["item"] = "bow", ["price"] = 12, ["note"] = null! }, ANALYTIC_MODULE.UNITY_FACEBOOK);
        AnalyticService.Instance.LogEvent("share", [], ANALYTIC_MODULE.UNITY_FACEBOOK);
        AnalyticService.Instance.LogEvent("tutorial", null, ANALYTIC_MODULE.UNITY_FACEBOOK);

        // An empty dictionary still prints both star lines, whereas null prints the banner alone.
        // AdsWorld.Events parses these same banner and parameter lines, so a change of format here
        // breaks the ads tests as well.
        Assert.Equal(
        [
            "==========EVENT NAME: item_buy=========",
            stars,
            "PARA NAME: item - PARA VALUE: bow",
            "PARA NAME: price - PARA VALUE: 12",
            "PARA NAME: note - PARA VALUE: ",
            stars,
            "==========EVENT NAME: share=========",
            stars,
            stars,
            "==========EVENT NAME: tutorial=========",
        ], t.Log.Texts);
        // Every line of the printout, banners and parameters included, is written at information level.
        Assert.All(t.Log.Lines, l => Assert.Equal(LogLevel.Information, l.Level));
        // The engine back end records events without any start-up, so an empty store shows that
        // this module is printed but not sent there.
        Assert.Empty(t.Store.LatestEvents(10));
    }

    [Fact]
    public void Only_the_remote_back_end_sees_spaces_and_hyphens_turned_into_underscores()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        ReadyAllBackEnds(t);

        AnalyticService.Instance.LogEvent("song end-now", new Dictionary<string, object> { ["play time-s"] = 5L }, ANALYTIC_MODULE.ALL);

        // The rewriting covers the event name and the parameter keys. Values differ too: the long
        // 5 stays a number for engine and remote but becomes the string "5" for attribution.
        Assert.Equal([("song end-now", "{\"play time-s\":5}")], t.Events(AnalyticsBackend.Engine));
        Assert.Equal([("song_end_now", "{\"play_time_s\":5}")], t.Events(AnalyticsBackend.Remote));
        Assert.Equal([("song end-now", "{\"play time-s\":\"5\"}")], t.Events(AnalyticsBackend.Attribution));
    }

    [Fact]
    public void Attribution_events_carry_their_own_parameters_or_the_test_pair_when_they_have_none()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        ReadyAllBackEnds(t);
        AnalyticService router = AnalyticService.Instance;

        router.LogEvent("a", null, ANALYTIC_MODULE.APPSFLYER);
        router.LogEvent("b", [], ANALYTIC_MODULE.APPSFLYER);
        router.LogEvent("c", new Dictionary<string, object> { ["x"] = 1, ["y"] = 2.5f }, ANALYTIC_MODULE.APPSFLYER);
        router.LogEvent("d", new Dictionary<string, object> { ["z"] = true }, ANALYTIC_MODULE.APPSFLYER);

        // The test pair stands in only for null parameters; an empty dictionary is sent as an
        // empty object. Values go out as text, so 2.5f becomes "2.5" and true becomes "True".
        Assert.Equal(
            [("a", "{\"test\":\"test\"}"), ("b", "{}"), ("c", "{\"x\":\"1\",\"y\":\"2.5\"}"), ("d", "{\"z\":\"True\"}")],
            t.Events(AnalyticsBackend.Attribution));
    }

    [Fact]
    public void Before_the_remote_services_are_ready_remote_events_are_dropped_not_queued()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        AnalyticService router = AnalyticService.Instance;
        // Starts attribution by hand instead of calling ReadyAllBackEnds, which leaves remote as
        // the only back end not ready.
        router.IsInitAppFlyerSuccess = true;
        AttributionSdk.For(t.Host).InitSdk("key");

        router.LogEvent("fullads_show", new Dictionary<string, object> { ["k"] = "v" }, ANALYTIC_MODULE.ALL);

        Assert.Empty(t.Events(AnalyticsBackend.Remote));
        Assert.Empty(router.firebaseEventQueue);
        Assert.Single(t.Events(AnalyticsBackend.Engine));
        Assert.Single(t.Events(AnalyticsBackend.Attribution));
    }

    [Fact]
    public void Before_attribution_is_started_attribution_events_are_dropped()
    {
        using ServicesTestHost t = ServicesTestHost.Create();

        AnalyticService.Instance.LogEvent("share", null, ANALYTIC_MODULE.APPSFLYER);

        Assert.Empty(t.Store.LatestEvents(10));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_attribution_failure_is_logged_and_never_reaches_the_caller(bool withParameters)
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        ReadyAllBackEnds(t);
        // Set after start-up, so the failure concerns the event being sent. The two theory cases
        // cover sending with and without parameters.
        AttributionSdk.For(t.Host).FailWith = new InvalidOperationException("network down");

        AnalyticService.Instance.LogEvent("share", withParameters ? new Dictionary<string, object> { ["a"] = "b" } : null, ANALYTIC_MODULE.ALL);

        Assert.Contains("AF TrackRichEvent messageError: network down", t.Log.At(LogLevel.Error).Select(l => l.Text));
        Assert.Single(t.Events(AnalyticsBackend.Engine));
        Assert.Single(t.Events(AnalyticsBackend.Remote));
    }

    [Fact]
    public void Replaying_the_attribution_queue_empties_it_without_sending()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        // With attribution started, the empty store at the end cannot be put down to events being
        // dropped for lack of start-up.
        ReadyAllBackEnds(t);
        AnalyticService router = AnalyticService.Instance;
        router.StoreFailedEvent(new AnalyticService.AnalycticEventData("share", null, ANALYTIC_MODULE.APPSFLYER));
        router.StoreFailedEvent(new AnalyticService.AnalycticEventData("share", null, ANALYTIC_MODULE.APPSFLYER));

        router.ReSendEventFailedAppflyerEventQueue();

        Assert.Empty(router.appFlyerEventQueue);
        Assert.Empty(t.Store.LatestEvents(10));
    }

    /// <summary>
    /// The numbers are the expected lengths of the remote, attribution and Facebook queues. Modules
    /// that cover several back ends are stored in none of them.
    /// </summary>
    [Theory]
    [InlineData(ANALYTIC_MODULE.FIREBASE, 1, 0, 0)]
    [InlineData(ANALYTIC_MODULE.APPSFLYER, 0, 1, 0)]
    [InlineData(ANALYTIC_MODULE.FACEBOOK, 0, 0, 1)]
    [InlineData(ANALYTIC_MODULE.ALL, 0, 0, 0)]
    [InlineData(ANALYTIC_MODULE.ALL_EXCLUDE_APPSFLYER, 0, 0, 0)]
    public void A_failed_event_is_kept_only_in_the_queue_of_its_single_back_end(ANALYTIC_MODULE module, int remote, int attribution, int facebook)
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        AnalyticService router = AnalyticService.Instance;

        router.StoreFailedEvent(new AnalyticService.AnalycticEventData("share", null, module));

        Assert.Equal((remote, attribution, facebook), (router.firebaseEventQueue.Count, router.appFlyerEventQueue.Count, router.facebookEventQueue.Count));
    }

    [Fact]
    public void Replaying_the_remote_queue_sends_when_ready_and_loses_the_records_when_not()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        AnalyticService router = AnalyticService.Instance;
        router.StoreFailedEvent(new AnalyticService.AnalycticEventData("lost", null, ANALYTIC_MODULE.FIREBASE));
        router.ReSendEventFailedFirebaseEventQueue();
        // The replay takes the record out even though remote is not ready, so it is gone for good.
        Assert.Empty(router.firebaseEventQueue);

        ReadyAllBackEnds(t);
        router.StoreFailedEvent(new AnalyticService.AnalycticEventData("kept", new Dictionary<string, object> { ["n"] = 2L }, ANALYTIC_MODULE.FIREBASE));
        router.ReSendEventFailedFirebaseEventQueue();

        Assert.Empty(router.firebaseEventQueue);
        // Only "kept" may appear; had the first replay held on to "lost", it would be listed here
        // as well.
        Assert.Equal([("kept", "{\"n\":2}")], t.Events(AnalyticsBackend.Remote));
    }

    [Fact]
    public void A_custom_event_record_is_logged_for_every_back_end_but_attribution()
    {
        using ServicesTestHost t = ServicesTestHost.Create();
        ReadyAllBackEnds(t);

        // The record takes the event name followed by a parameter key and its value.
        AnalyticService.Instance.OnAnalyticLogEvent(new Solvane.Utils.CustomEvent("tutorial_start", "step", "1"));

        Assert.Equal([("tutorial_start", "{\"step\":\"1\"}")], t.Events(AnalyticsBackend.Engine));
        Assert.Equal([("tutorial_start", "{\"step\":\"1\"}")], t.Events(AnalyticsBackend.Remote));
        Assert.Empty(t.Events(AnalyticsBackend.Attribution));
    }

    /// <summary>Remote analytics switched on through a finished dependency check, attribution started.</summary>
    internal static void ReadyAllBackEnds(ServicesTestHost t)
    {
        FirebaseManager manager = FirebaseManager.Instance;
        manager.enableFirebaseAnalytic = true;
        manager.Init();
        // Waiting for the workers before stepping gives the single frame a finished check to act
        // on.
        manager.WaitForWorkers();
        t.Host.Step(GameTestHost.Frame);
        // Stops a test here if remote is still not ready, instead of letting it fail later on
        // missing events.
        Assert.True(manager.IsFirebaseAnalyticInitSuccess);
        AnalyticService.Instance.IsInitAppFlyerSuccess = true;
        AttributionSdk.For(t.Host).InitSdk("test-dev-key");
    }
}
