namespace Songstrike.Sdk.Analytics;

/// <summary>The names the local analytics store files each record under, one per back-end.</summary>
public static class AnalyticsBackend
{
    /// <summary>The engine's own analytics service.</summary>
    public const string Engine = "engine";

    /// <summary>The analytics service of the remote-services SDK.</summary>
    public const string Remote = "remote";

    /// <summary>The attribution SDK.</summary>
    public const string Attribution = "attribution";
}
