using Solvane.Utils;
using Songstrike.Engine;

/// <summary>The rewarded video that unlocks a song, asked for by the song list and by the result panel's offer.</summary>
public static class UnlockVideo
{
    /// <summary>
    /// Asks the pacing component for the video; <paramref name="onWatched"/> runs once the reward is earned and
    /// <paramref name="onFailed"/> when the ad layer reports a failure. When no video can be had right now (no
    /// ad layer, or no video loaded) nothing is asked and the player is told so; a reported failure tells the
    /// player too. Without a pacing component a warning also says why.
    /// </summary>
    public static void Request(Component caller, string screen, Action onWatched, Action onFailed)
    {
        Host host = caller.Host;
        if (AdsSettingManager.Instance is not { } pacing)
        {
            caller.Log.Warning(screen + ": no ad pacing manager is running; the unlock video cannot be asked for.");
            NoVideoNotice.Show(host);
            return;
        }

        // A request for a video that is not there would only come back, seconds later, as a failure or an
        // interstitial in its place; the player is better told at once.
        if (host.FindFirst<AdHelper>() is not { RewardVideoAvailable: true })
        {
            NoVideoNotice.Show(host);
            return;
        }

        pacing.ShowRewardVideoAds(RewardType.MultiplyRewards, onWatched, () =>
        {
            onFailed();
            NoVideoNotice.Show(host);
        });
    }
}
