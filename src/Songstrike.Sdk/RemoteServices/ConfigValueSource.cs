namespace Songstrike.Sdk.RemoteServices;

/// <summary>Where a configuration value came from.</summary>
public enum ConfigValueSource
{
    /// <summary>Neither fetched nor defaulted: an empty value.</summary>
    Static = 0,
    Default = 1,
    Remote = 2,
}
