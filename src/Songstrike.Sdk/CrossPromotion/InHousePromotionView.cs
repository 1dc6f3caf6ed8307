using System.Numerics;
using Songstrike.Engine;

namespace Songstrike.Sdk.CrossPromotion;

/// <summary>
/// The in-house promotions as screen UI, on a canvas above the ad network's: a full-screen card (swallowing
/// touches meant for the game) with its countdown and close button, and a strip at the top of the screen,
/// where it does not cover the ad network's bottom banner. The plug-in refreshes it when what it shows changes.
/// </summary>
internal sealed class InHousePromotionView : Component
{
    /// <summary>Above the ad network's canvas.</summary>
    public const int CanvasSortOrder = 30010;

    /// <summary>The plug-in's own colours: deep teal, with a mint accent.</summary>
    public static readonly ScreenPalette Palette = new(
        Backdrop: Color.FromBytes(8, 34, 32, 245),
        CardTop: Color.FromBytes(22, 92, 84),
        CardBottom: Color.FromBytes(12, 52, 48),
        Accent: Color.FromBytes(120, 230, 170),
        AccentBottom: Color.FromBytes(60, 190, 130),
        Ink: Color.FromBytes(10, 30, 26),
        Banner: Color.FromBytes(16, 108, 86));

    private ScreenCard card = null!;
    private GameObject banner = null!;

    public Canvas Canvas { get; private set; } = null!;

    public static InHousePromotionView Create(InHouseAdsPlugin plugin, Transform parent)
    {
        Host host = plugin.Host;
        GameObject root = host.CreateObject("[InHouseAds] Screen", parent);
        var view = root.AddComponent<InHousePromotionView>();
        view.Canvas = root.AddComponent<Canvas>();
        view.Canvas.SortOrder = CanvasSortOrder;

        view.card = ScreenUi.Card(host, root.Transform, Palette, plugin.ClickCard, () => plugin.PressClose());

        view.banner = ScreenUi.Panel(host, root.Transform, "Banner", Palette.Banner);
        RectTransform strip = RectTransform.Of(view.banner);
        strip.AnchorMin = new Vector2(0, 1);
        strip.AnchorMax = new Vector2(1, 1);
        strip.Pivot = new Vector2(0.5f, 1);
        strip.AnchoredPosition = Vector2.Zero;
        strip.SizeDelta = new Vector2(0, 150);
        view.banner.AddComponent<Button>().OnClick.AddListener(plugin.ClickBanner);
        Text bannerLabel = ScreenUi.Label(host, view.banner.Transform, "Label", Vector2.Zero, Vector2.Zero, 44, ScreenPalette.Light);
        RectTransform.Of(bannerLabel.GameObject).Stretch();
        bannerLabel.Value = "Songstrike Originals  -  tap to see more";
        bannerLabel.FontStyle = FontStyle.Bold;
        bannerLabel.RaycastTarget = false;

        view.Refresh(plugin.State);
        return view;
    }

    public void Refresh(InHousePromotionState state)
    {
        bool showCard = state.Card != InHousePromotionCard.None;
        ScreenUi.ShowCard(card, showCard);
        if (showCard)
        {
            int seconds = (int)MathF.Ceiling(state.SecondsLeft);
            bool rewarded = state.Card == InHousePromotionCard.RewardedVideo;
            card.Title.Value = rewarded ? "Songstrike Originals: reward" : "Songstrike Originals";
            card.Body.Value = rewarded
                ? "An in-house promotion\n\nWatch our next rhythm game to the end to earn your reward."
                : "An in-house promotion\n\nMore songs, more strikes: try our other games.";
            card.Countdown.Value = state.CloseAvailable ? "" : rewarded ? "Reward in " + seconds : "Close in " + seconds;
            ScreenUi.Show(card.Close, state.CloseAvailable);
        }

        ScreenUi.Show(banner, state.BannerVisible);
    }
}
