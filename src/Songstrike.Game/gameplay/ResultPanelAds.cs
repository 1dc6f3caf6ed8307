using Songstrike.Engine;

/// <summary>
/// Where the game asks for an interstitial: when the player leaves a result panel (restart, home or an offered
/// song). The pacing component decides whether one shows; the node count it weighs is how many enemies the run
/// got past. The caller goes on at once: a closed gate calls back nothing, so nothing waits for it.
/// </summary>
public static class ResultPanelAds
{
    /// <summary>Asks the pacing component for an interstitial after the run of the live play scene.</summary>
    public static void OnLeaveResult()
    {
        // A practice run shows no ads.
        if (AdsSettingManager.Instance is not { } pacing || GameController.Instance?.IsPractice == true)
        {
            return;
        }

        pacing.ShowFullScreenVideoAds(NodesPassed(GameController.Instance), null, null, ClickShowAdsType.IntertitialAds);
    }

    /// <summary>The enemies of the level that lie behind the hero's carrier: those the run got past.</summary>
    public static int NodesPassed(GameController? game)
    {
        if (!game.IsAlive() || game.playerController.OrNull()?.PlayerParent.OrNull() is not { } carrier)
        {
            return 0;
        }

        float reached = carrier.Transform.Position.Z;
        int passed = 0;
        foreach (GameObject enemy in game.ListEnemy)
        {
            if (enemy.IsAlive() && enemy.Transform.Position.Z < reached)
            {
                passed++;
            }
        }

        return passed;
    }
}
