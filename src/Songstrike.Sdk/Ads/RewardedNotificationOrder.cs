namespace Songstrike.Sdk.Ads;

/// <summary>The order in which a finished rewarded video reports its reward and its close.</summary>
public enum RewardedNotificationOrder
{
    RewardedThenClosed,
    ClosedThenRewarded,
}
