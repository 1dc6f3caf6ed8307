using Songstrike.Engine;

/// <summary>The rewarded video that unlocks a song, asked for by the song list and by the result panel's offer.</summary>
public static class UnlockVideo
{
    /// <summary>
    /// Asks the pacing component for the video; <paramref name="onWatched"/> runs once the reward is earned and
    /// <paramref name="onFailed"/> when the ad layer reports a failure. Without a pacing component a warning says
    /// why nothing happens.
    /// </summary>
    public static void Request(EngineLog log, string screen, Action onWatched, Action onFailed)
    {
        if (AdsSettingManager.Instance is not { } pacing)
        {
            log.Warning(screen + ": no ad pacing manager is running; the unlock video cannot be asked for.");
            return;
        }

        pacing.ShowRewardVideoAds(RewardType.MultiplyRewards, onWatched, onFailed);
    }
}
