using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Ui;

namespace Songstrike.Game.Scenes;

/// <summary>
/// What the menus add to the play scene's panels: the run's progress bar on the continue offer and on the result
/// card, the two offered songs under the result card, and the music volume control on the start panel.
/// </summary>
public static class PlayMenuParts
{
    /// <summary>Where the offer's items sit in the result panel, from its middle: below the card, above its buttons.</summary>
    public static readonly Vector2 OfferPosition = new(0f, -356f);

    public static void AddTo(CanvasController canvas, Transform resultCard, DataSong catalogue)
    {
        if (canvas.Winpanel.IsAlive())
        {
            AddProgress(canvas.Winpanel, resultCard, new Vector2(0.5f, 0f), new Vector2(0f, 70f), HouseStyle.Light);
            canvas.SongOffer = WinOffer.AddTo(canvas.Winpanel, catalogue, OfferPosition);
        }

        if (canvas.Losepanel.IsAlive())
        {
            AddProgress(canvas.Losepanel, canvas.Losepanel.Transform, new Vector2(0.5f, 0.18f), Vector2.Zero, Color.White);
        }

        if (canvas.StartPanel.IsAlive())
        {
            // On the card at the top, under the score: the rest of the panel is where players tap to start.
            VolumeControl.Build(canvas.StartPanel.Transform, new Vector2(0f, -(PlayUi.SettingsCardTop + 30f)), UiKit.Top, static v => BGMusic.Instance?.SetVolume(v));
            VolumeControl.BuildEffects(canvas.StartPanel.Transform, new Vector2(0f, -(PlayUi.SettingsCardTop + 130f)), UiKit.Top);
        }
    }

    /// <summary>A bar with its "…% COMPLETED" text, filled by <paramref name="panel"/>'s progress component whenever the panel shows.</summary>
    private static void AddProgress(GameObject panel, Transform parent, Vector2 anchor, Vector2 position, Color textColor)
    {
        RectTransform group = UiKit.Box(parent, "Progress", position, new Vector2(720f, 110f), anchor, UiKit.Bottom);
        UiKit.Picture(group.Transform, "Track", null, new Vector2(0f, -30f), new Vector2(700f, 30f), color: textColor.WithAlpha(0.2f)).RaycastTarget = false;
        Image fill = UiKit.Picture(group.Transform, "Fill", null, new Vector2(0f, -30f), new Vector2(700f, 30f), color: MenuArt.Gold);
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        Text text = UiKit.Label(group.Transform, "Persent", "", 40, new Vector2(0f, 25f), new Vector2(700f, 56f), color: textColor, bold: true);
        LoadPersent progress = panel.AddComponent<LoadPersent>();
        progress.imgLoad = fill;
        progress.txtPersent = text;
    }
}
