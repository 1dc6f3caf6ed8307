/*
 * Checks remote configuration from the text of a single value up to fetching, caching, throttling
 * and activation. The player's data file plays the server: a test writes JSON to DataFilePath,
 * fetches, then activates, and only then do the new values count. Lookups try activated values
 * first, then defaults, then an empty static value. Tests that depend on time put a ManualClock on
 * the SDK before their first fetch, and the outcome of the latest fetch is read from Info.
 */
using Songstrike.Sdk.RemoteServices;

namespace Songstrike.Sdk.Tests;

public sealed class RemoteConfigTests
{
    /// <summary>
    /// Whole numbers come from cutting off the fraction towards zero, so -2.9 gives -2 and not -3.
    /// Of the numbers here only 1 reads as true; 42 does not. Text that is no number gives zero
    /// instead of an error.
    /// </summary>
    [Theory]
    [InlineData("42", 42L, 42.0, false)]
    [InlineData("2.9", 2L, 2.9, false)]
    [InlineData("-2.9", -2L, -2.9, false)]
    [InlineData("true", 0L, 0.0, true)]
    [InlineData("1", 1L, 1.0, true)]
    [InlineData("hello", 0L, 0.0, false)]
    [InlineData("", 0L, 0.0, false)]
    public void A_value_reads_as_integer_double_and_flag(string text, long whole, double real, bool flag)
    {
        var value = new ConfigValue(text, ConfigValueSource.Remote);

        Assert.Equal((text, whole, real, flag), (value.StringValue, value.LongValue, value.DoubleValue, value.BooleanValue));
    }

    [Fact]
    public async Task Values_in_force_win_over_defaults_which_win_over_nothing()
    {
        using var t = new SdkTestHost();
        RemoteConfig config = RemoteServices.RemoteServices.For(t.Host).Config;
        File.WriteAllText(config.DataFilePath, "{\"a\": \"remote\"}");
        config.SetDefaults(new Dictionary<string, object> { ["a"] = "default", ["b"] = 2.0, ["c"] = true });

        Assert.Equal(new ConfigValue("default", ConfigValueSource.Default), config.GetValue("a"));
        await config.FetchAsync(TimeSpan.Zero);
        // The fetch has succeeded, but its values stay aside until they are activated, so a still
        // reads as its default.
        Assert.Equal(ConfigValueSource.Default, config.GetValue("a").Source);
        Assert.True(config.ActivateFetched());
        // The first activation used up the fetched values, so a second one has nothing to apply
        // and returns false.
        Assert.False(config.ActivateFetched());

        Assert.Equal(new ConfigValue("remote", ConfigValueSource.Remote), config.GetValue("a"));
        // Defaults are turned into text on the way in: 2.0 becomes 2, and true is written in lower
        // case, unlike .NET's own True.
        Assert.Equal(new ConfigValue("2", ConfigValueSource.Default), config.GetValue("b"));
        Assert.Equal(new ConfigValue("true", ConfigValueSource.Default), config.GetValue("c"));
        Assert.Equal(new ConfigValue("", ConfigValueSource.Static), config.GetValue("d"));
        // The key a is known from both sources but listed once, and asking for the unknown d did
        // not add it.
        Assert.Equal(["a", "b", "c"], config.Keys);
    }

    [Fact]
    public async Task Without_a_file_of_the_player_the_shipped_values_are_fetched()
    {
        using var t = new SdkTestHost();
        RemoteConfig config = RemoteServices.RemoteServices.For(t.Host).Config;
        // No data file is written in this test, so the fetch has to fall back on the shipped one,
        // which must be present beforehand.
        Assert.True(File.Exists(config.ShippedFilePath));

        await config.FetchAsync(TimeSpan.Zero);
        config.ActivateFetched();

        Assert.Equal(RemoteConfig.ReadValues(File.ReadAllText(config.ShippedFilePath)).Keys.Order(StringComparer.Ordinal), config.Keys);
        Assert.Equal(LastFetchStatus.Success, config.Info.LastFetchStatus);
    }

    [Fact]
    public void A_fetch_within_the_cache_expiration_serves_the_cached_values()
    {
        using var t = new SdkTestHost();
        RemoteServices.RemoteServices sdk = RemoteServices.RemoteServices.For(t.Host);
        var clock = new ManualClock(new DateTimeOffset(2026, 1, 1, 8, 0, 0, TimeSpan.Zero));
        sdk.Clock = clock;
        RemoteConfig config = sdk.Config;
        File.WriteAllText(config.DataFilePath, "{\"v\": 1}");
        Fetch(config, TimeSpan.FromHours(1));

        File.WriteAllText(config.DataFilePath, "{\"v\": 2}");
        clock.Advance(TimeSpan.FromMinutes(59));
        Fetch(config, TimeSpan.FromHours(1));
        // At 08:59 the fetch of 08:00 is 59 minutes old, under the hour allowed, so the cached 1
        // is served although the file already says 2.
        Assert.Equal(1, config.GetValue("v").LongValue);

        clock.Advance(TimeSpan.FromMinutes(2));
        Fetch(config, TimeSpan.FromHours(1));
        Assert.Equal(2, config.GetValue("v").LongValue);
        // Two minutes later, at 09:01, the cache is 61 minutes old and the file is read again.
        // That real fetch sets the fetch time.
        Assert.Equal(new DateTime(2026, 1, 1, 9, 1, 0), config.Info.FetchTime);
    }

    [Fact]
    public void Outside_developer_mode_the_sixth_fetch_in_an_hour_is_throttled_until_the_first_leaves_the_window()
    {
        using var t = new SdkTestHost();
        RemoteServices.RemoteServices sdk = RemoteServices.RemoteServices.For(t.Host);
        var clock = new ManualClock(new DateTimeOffset(2026, 1, 1, 8, 0, 0, TimeSpan.Zero));
        sdk.Clock = clock;
        RemoteConfig config = sdk.Config;
        for (int i = 0; i < RemoteConfig.ThrottleLimit; i++)
        {
            // A zero expiration rules out the cache, so each call counts as a real fetch towards
            // the limit.
            Fetch(config, TimeSpan.Zero);
            Assert.Equal(LastFetchStatus.Success, config.Info.LastFetchStatus);
            clock.Advance(TimeSpan.FromMinutes(1));
        }

        Fetch(config, TimeSpan.Zero);
        // The limit is five, so the fetches ran at 08:00 to 08:04 and this sixth one, at 08:05, is
        // refused. A slot opens at 09:00, one hour after the first.
        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Throttled, new DateTime(2026, 1, 1, 9, 0, 0)), (config.Info.LastFetchStatus, config.Info.LastFetchFailureReason, config.Info.ThrottledEndTime));

        // The clock still stands at 08:05, so only developer mode can explain why the next fetch
        // succeeds.
        config.Settings = config.Settings with { IsDeveloperMode = true };
        Fetch(config, TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Success, config.Info.LastFetchStatus);
    }

    /// <summary>
    /// In turn: an array at the root, a nested object, a null value and JSON that breaks off. The
    /// last is a syntax error, yet it must surface as the same InvalidDataException as the others.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": {\"nested\": 1}}")]
    [InlineData("{\"a\": null}")]
    [InlineData("{\"a\": ")]
    public void A_server_file_that_is_not_one_object_of_plain_values_is_refused(string json)
    {
        Assert.Throws<InvalidDataException>(() => RemoteConfig.ReadValues(json));
    }

    [Fact]
    public async Task A_held_fetch_waits_pending_until_released()
    {
        using var t = new SdkTestHost();
        RemoteConfig config = RemoteServices.RemoteServices.For(t.Host).Config;
        config.HoldFetches = true;

        Task fetch = config.FetchAsync(TimeSpan.Zero);

        Assert.False(fetch.IsCompleted);
        Assert.Equal(LastFetchStatus.Pending, config.Info.LastFetchStatus);
        // The return value is the number of fetches let go, here the single one that was waiting.
        Assert.Equal(1, config.ReleaseHeldFetches());
        await fetch;
        Assert.Equal(LastFetchStatus.Success, config.Info.LastFetchStatus);
    }

    /// <summary>
    /// Failed differs from the other two: the task completes normally, and the failure is visible
    /// only in Info.
    /// </summary>
    [Theory]
    [InlineData(FetchOutcome.Cancelled, TaskStatus.Canceled)]
    [InlineData(FetchOutcome.Faulted, TaskStatus.Faulted)]
    [InlineData(FetchOutcome.Failed, TaskStatus.RanToCompletion)]
    public async Task A_chosen_outcome_decides_how_the_task_ends(FetchOutcome outcome, TaskStatus status)
    {
        using var t = new SdkTestHost();
        RemoteConfig config = RemoteServices.RemoteServices.For(t.Host).Config;
        config.Outcome = outcome;

        Task fetch = config.FetchAsync(TimeSpan.Zero);
        // Awaiting a cancelled or faulted task throws. Just the two expected exception kinds are
        // swallowed, so the status can be checked below and anything else still fails the test.
        try
        {
            await fetch;
        }
        catch (Exception e) when (e is OperationCanceledException or HttpRequestException)
        {
        }

        Assert.Equal(status, fetch.Status);
        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Error), (config.Info.LastFetchStatus, config.Info.LastFetchFailureReason));
        // A fetch that failed leaves nothing to activate, however its task ended.
        Assert.False(config.ActivateFetched());
    }

    /// <summary>
    /// Blocks until the fetch is done and activates at once, so GetValue shows its result on the
    /// next line of a synchronous test.
    /// </summary>
    private static void Fetch(RemoteConfig config, TimeSpan cacheExpiration)
    {
        config.FetchAsync(cacheExpiration).Wait();
        config.ActivateFetched();
    }
}
