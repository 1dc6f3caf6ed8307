namespace Songstrike.Sdk.Ads;

/// <summary>What the network reports with a failed load or show: a numeric code and a readable description.</summary>
public readonly record struct AdError(int Code, string Description)
{
    public static readonly AdError NoFill = new(509, "No fill");
    public static readonly AdError NoAdsToShow = new(520, "No ads to show");
    public static readonly AdError ShowFailed = new(521, "Show failed");
    public static readonly AdError UnitNotInitialized = new(508, "Ad unit is not initialized");
    public static readonly AdError AdShowing = new(524, "Another ad is showing");
}
