namespace Songstrike.Sdk.Analytics;

/// <summary>How many events of one name one back-end received.</summary>
public sealed record StoredEventCount(string Name, string Backend, long Count);
