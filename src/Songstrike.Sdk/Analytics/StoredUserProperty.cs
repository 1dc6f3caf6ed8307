namespace Songstrike.Sdk.Analytics;

/// <summary>The latest value a back-end received for one user property.</summary>
public sealed record StoredUserProperty(string Backend, string Name, string? Value, DateTimeOffset Time);
