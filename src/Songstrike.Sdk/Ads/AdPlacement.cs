namespace Songstrike.Sdk.Ads;

/// <summary>The placement a rewarded notification carries: its name and the reward the network would grant.</summary>
public readonly record struct AdPlacement(string PlacementName, string RewardName, int RewardAmount)
{
    public static readonly AdPlacement DefaultRewarded = new("DefaultRewardedVideo", "Virtual Item", 1);
}
