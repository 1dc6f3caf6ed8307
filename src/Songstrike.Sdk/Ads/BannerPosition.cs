namespace Songstrike.Sdk.Ads;

/// <summary>Where the network lays its banner strip.</summary>
public enum BannerPosition
{
    Top,
    Bottom,
}
