namespace Songstrike.Sdk.RemoteServices;

/// <summary>What the SDK knows about the last configuration fetch. Times are local.</summary>
public sealed record ConfigInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason, DateTime ThrottledEndTime, DateTime FetchTime);
