namespace Songstrike.Sdk.Ads;

/// <summary>Thrown by a network operation that was told to fail.</summary>
public sealed class AdNetworkException(string message) : Exception(message);
