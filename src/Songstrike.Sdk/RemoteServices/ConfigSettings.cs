namespace Songstrike.Sdk.RemoteServices;

/// <summary>Remote-configuration settings. Developer mode lifts the fetch throttle.</summary>
public sealed record ConfigSettings(bool IsDeveloperMode);
