namespace Songstrike.Sdk.Analytics;

/// <summary>One event as the local analytics store kept it; <see cref="ParametersJson"/> is a JSON object.</summary>
public sealed record StoredEvent(long Id, DateTimeOffset Time, string Backend, string Name, string ParametersJson);
