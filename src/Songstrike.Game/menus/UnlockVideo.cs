using Solvane.Utils;
using Songstrike.Engine;

/// <summary>The rewarded video that unlocks a song, asked for by the song list and by the result panel's offer.</summary>
public static class UnlockVideo
{
    /// <summary>
    /// Asks the pacing component for the video; <paramref name="onWatched"/> runs once the reward is earned and
    /// <paramref name="onFailed"/> when the ad layer reports a failure, which also tells the player that no video
    /// can be had. The video is asked for even when none is loaded: the mediator then puts an interstitial in its
    /// place, which pays the unlock too, and the request counts in the analytics and the pacing like any other.
    /// With no pacing component nothing can be asked: a warning says why and the player is told.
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

        // The interstitial in the video's place reports every failed load and retry of one request; the player is
        // told once per tap.
        bool told = false;
        pacing.ShowRewardVideoAds(RewardType.MultiplyRewards, onWatched, () =>
        {
            onFailed();
            if (!told)
            {
                told = true;
                NoVideoNotice.Show(host);
            }
        });

        // A mediator without a rewarded provider drops the request without calling back either way; the player is
        // told now rather than never.
        if (host.FindFirst<AdHelper>() is not { RewardVideoProviderCount: > 0 })
        {
            NoVideoNotice.Show(host);
        }
    }
}
