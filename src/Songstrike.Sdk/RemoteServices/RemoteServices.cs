using System.Runtime.CompilerServices;
using Songstrike.Engine;
using Songstrike.Sdk.Analytics;

namespace Songstrike.Sdk.RemoteServices;

/// <summary>
/// A local stand-in for the remote-services SDK: analytics, push messages and remote configuration,
/// behind a dependency check. As with the hosted SDK, the dependency check and the configuration fetch
/// complete on worker threads; whoever waits for them hands the results to the main thread.
/// <para>
/// Its failure modes are chosen by tests: <see cref="DependencyCheckResult"/>, <see cref="RemoteConfig.Outcome"/>,
/// <see cref="RemoteAnalytics.FailWith"/>. Its clock (<see cref="Clock"/>) stamps fetch times and throttle windows.
/// </para>
/// </summary>
public sealed class RemoteServices
{
    internal const string LogPrefix = "[RemoteServices] ";

    private static readonly ConditionalWeakTable<Host, RemoteServices> All = new();

    private volatile bool isReady;
    private volatile DependencyStatus dependencyCheckResult = DependencyStatus.Available;

    private RemoteServices(Host host)
    {
        Host = host;
        Analytics = new RemoteAnalytics(this);
        Messaging = new CloudMessaging(this);
        Config = new RemoteConfig(this);
    }

    public static RemoteServices Current => For(Host.Current);

    public Host Host { get; }

    public RemoteAnalytics Analytics { get; }

    public CloudMessaging Messaging { get; }

    public RemoteConfig Config { get; }

    /// <summary>What the next dependency checks find; anything but <see cref="DependencyStatus.Available"/> leaves the SDK unusable.</summary>
    public DependencyStatus DependencyCheckResult
    {
        get => dependencyCheckResult;
        set => dependencyCheckResult = value;
    }

    /// <summary>True once a dependency check found everything available.</summary>
    public bool IsReady => isReady;

    public TimeProvider Clock { get; set; } = TimeProvider.System;

    internal LocalAnalyticsStore Store => LocalAnalyticsStore.For(Host);

    public static RemoteServices For(Host host) => All.GetValue(host, static h => new RemoteServices(h));

    /// <summary>Checks (and, on a phone, would repair) the SDK's native parts; completes on a worker thread.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        return Task.Run(() =>
        {
            DependencyStatus status = DependencyCheckResult;
            if (status == DependencyStatus.Available && !isReady)
            {
                isReady = true;
                Messaging.OnAppReady();
            }

            return status;
        });
    }

    internal void Warn(string text) => Host.Log.Warning(LogPrefix + text);
}
