namespace Songstrike.Sdk.Analytics;

/// <summary>What the engine's analytics service says to an event.</summary>
public enum EngineAnalyticsResult
{
    Ok = 0,

    /// <summary>The service is switched off (<see cref="EngineAnalytics.Enabled"/>).</summary>
    Disabled = 1,

    /// <summary>The event has no name.</summary>
    InvalidData = 2,

    /// <summary>More than <see cref="EngineAnalytics.MaxParameters"/> parameters.</summary>
    TooManyParameters = 3,
}
