using System.Runtime.CompilerServices;
using Songstrike.Engine;

namespace Songstrike.Sdk.Analytics;

/// <summary>
/// A local stand-in for the engine's own analytics service: custom events with a name and a parameter map,
/// recorded in the local analytics store. One per host; main thread.
/// </summary>
public sealed class EngineAnalytics
{
    /// <summary>The service takes at most this many parameters per event, like the hosted one.</summary>
    public const int MaxParameters = 10;

    private static readonly ConditionalWeakTable<Host, EngineAnalytics> Services = new();

    private EngineAnalytics(Host host) => Host = host;

    public static EngineAnalytics Current => For(Host.Current);

    public Host Host { get; }

    /// <summary>Off, the service refuses every event with <see cref="EngineAnalyticsResult.Disabled"/>.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>How many events the service accepted.</summary>
    public int AcceptedCount { get; private set; }

    public static EngineAnalytics For(Host host) => Services.GetValue(host, static h => new EngineAnalytics(h));

    /// <summary>Sends a custom event. The map is read during the call only.</summary>
    public EngineAnalyticsResult CustomEvent(string name, IDictionary<string, object>? eventData)
    {
        if (!Enabled)
        {
            return EngineAnalyticsResult.Disabled;
        }

        if (string.IsNullOrEmpty(name))
        {
            return EngineAnalyticsResult.InvalidData;
        }

        if (eventData is { Count: > MaxParameters })
        {
            return EngineAnalyticsResult.TooManyParameters;
        }

        AcceptedCount++;
        LocalAnalyticsStore.For(Host).RecordEvent(AnalyticsBackend.Engine, name, eventData);
        return EngineAnalyticsResult.Ok;
    }
}
