using System.Collections;
using System.Globalization;
using Songstrike.Engine;

/// <summary>
/// The continue offer's countdown: 5, 4, 3, 2, 1, one a second, then the result panel; the no-thanks button
/// shows after 3 s. Hiding the offer stops both.
/// </summary>
public sealed class PanelContinueControll : Component
{
    public const float NoThanksDelay = 3f;

    public Text? txt_Num;

    /// <summary>The no-thanks button's object.</summary>
    public GameObject? notksbtt;

    /// <summary>Where the countdown starts.</summary>
    public int count = 5;

    protected override void OnEnable()
    {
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

            yield return new WaitForSeconds(1f);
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
        yield return new WaitForSeconds(NoThanksDelay);
        notksbtt.OrNull()?.SetActive(true);
    }
}
