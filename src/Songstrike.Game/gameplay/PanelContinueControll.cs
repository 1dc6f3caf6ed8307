using System.Collections;
using System.Globalization;
using Solvane.Utils;
using Songstrike.Engine;

/// <summary>
/// The continue offer's countdown: 5, 4, 3, 2, 1, one a second, then the result panel; the no-thanks button
/// shows after 3 s. Hiding the offer stops both. The offer's clock stands still while anything may still pay
/// the continue (the rewarded video opening, on its way or on screen, or the interstitial standing in for it),
/// so watching can never run the offer out underneath the player.
/// </summary>
public sealed class PanelContinueControll : Component
{
    public const float NoThanksDelay = 3f;

    public Text? txt_Num;

    /// <summary>The no-thanks button's object.</summary>
    public GameObject? notksbtt;

    /// <summary>Where the countdown starts.</summary>
    public int count = 5;

    // The mediator, found when the offer opens (asking for a missing one complains in the log).
    private AdHelper? ads;

    protected override void OnEnable()
    {
        ads = Host.FindFirst<AdHelper>();
        count = 5;
        StartRoutine(Countdown());
        StartRoutine(ShowNoThanks());
    }

    private IEnumerator Countdown()
    {
        for (int i = count; i > 0; i--)
        {
            if (txt_Num.IsAlive())
            {
                txt_Num.Value = i.ToString(CultureInfo.InvariantCulture);
            }

            yield return new OfferTime(this, 1f);
        }

        GameObject.SetActive(false);
        GameController? game = GameController.Instance;
        game?.winGame();
        if (game?.playerController.OrNull() is { } hero)
        {
            hero.isPlay = false;
        }
    }

    private IEnumerator ShowNoThanks()
    {
        yield return new OfferTime(this, NoThanksDelay);
        notksbtt.OrNull()?.SetActive(true);
    }

    /// <summary>Waits for seconds of game time during which nothing may still pay the continue.</summary>
    private sealed class OfferTime(PanelContinueControll offer, float seconds) : IWait
    {
        private float left = seconds;

        public bool KeepWaiting(Host host)
        {
            if (!(offer.ads.IsAlive() && offer.ads.RewardPending))
            {
                left -= host.Time.DeltaTime;
            }

            return left > 1e-4f;
        }
    }
}
