using System.Globalization;
using Songstrike.Engine;

/// <summary>
/// The end-of-run panels' progress bar: it fills, a second for a full bar, to the share of the song the run
/// reached (all of it for a won run), and names that share as "46% COMPLETED".
/// </summary>
public sealed class LoadPersent : Component
{
    /// <summary>The bar, drawn as a horizontal fill from 0 to 1.</summary>
    public Image? imgLoad;

    public Text? txtPersent;

    /// <summary>The fill the bar runs to.</summary>
    public float persent;

    protected override void OnEnable()
    {
        if (imgLoad.IsAlive())
        {
            imgLoad.FillAmount = 0f;
        }

        GameController? game = GameController.Instance;
        persent = game?.percentStart ?? 0f;
        if (game is { isWin: true })
        {
            persent = 1f;
        }
    }

    protected override void Update()
    {
        if (!imgLoad.IsAlive() || imgLoad.FillAmount >= persent)
        {
            return;
        }

        imgLoad.FillAmount += Time.DeltaTime;
        if (imgLoad.FillAmount > persent)
        {
            imgLoad.FillAmount = persent;
        }

        if (txtPersent.IsAlive())
        {
            txtPersent.Value = string.Format(CultureInfo.InvariantCulture, "{0:0}% COMPLETED", persent * 100f);
        }
    }
}
