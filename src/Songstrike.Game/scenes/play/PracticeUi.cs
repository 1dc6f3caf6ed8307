using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Ui;

namespace Songstrike.Game.Scenes;

/// <summary>
/// The play scene's words for the run's difficulty and for a practice run: the difficulty beside the result card's
/// score, the practice banner at the foot of the screen through the run, and in a practice result, where the song
/// offer stands in a normal one, the same notice.
/// </summary>
internal static class PracticeUi
{
    /// <summary>From the bottom of the screen, the foot of the practice banner: below the coach's card.</summary>
    public const float BannerFoot = 14f;

    public static readonly Vector2 BannerSize = new(960f, 92f);

    public static void AddTo(PlayUi.Parts ui, GameController controller)
    {
        Transform card = ui.Title.Transform.Parent!;
        float half = PlayUi.ResultCardSize.Y * 0.5f;
        // Beside the score, left of it: the title and the outcome above fill the card's width.
        controller.difficultyLabel = HouseStyle.Text(card, "Difficulty", "", UiKit.Center, new Vector2(-300f, half - 400f), new Vector2(220f, 50f), 40f, HouseStyle.Accent, bold: true);

        GameObject banner = HouseStyle.Card(ui.Canvas.Transform, "PracticeBanner", UiKit.Bottom, new Vector2(0f, BannerFoot), BannerSize).GameObject;
        RectTransform.Of(banner).Pivot = new Vector2(0.5f, 0f);
        banner.GetComponent<Image>()!.RaycastTarget = false;
        HouseStyle.Text(banner.Transform, "Notice", GameController.PracticeNotice, UiKit.Center, new Vector2(0f, 18f), new Vector2(940f, 44f), 38f, HouseStyle.Accent, bold: true);
        controller.practiceDetail = HouseStyle.Text(banner.Transform, "Detail", "", UiKit.Center, new Vector2(0f, -22f), new Vector2(940f, 38f), 32f, HouseStyle.Light, bold: false);
        banner.SetActive(false);
        controller.practiceBanner = banner;

        if (ui.Canvas.Winpanel is { } result)
        {
            Text notice = HouseStyle.Text(result.Transform, "PracticeResult", GameController.PracticeNotice, UiKit.Center, PlayMenuParts.OfferPosition, new Vector2(940f, 60f), 46f, HouseStyle.Accent, bold: true);
            notice.GameObject.SetActive(false);
            controller.practiceResult = notice.GameObject;
        }
    }
}
