using System.Numerics;
using Songstrike.Engine;

namespace Songstrike.Sdk.Ads;

/// <summary>
/// The network's advertisements as screen UI, on a canvas above the game's: a full-screen card (which
/// swallows touches meant for the game, as a real advertisement does) with its countdown and close button,
/// and a banner strip at the top or bottom. The network refreshes it whenever what it shows changes.
/// </summary>
internal sealed class LocalAdNetworkView : Component
{
    /// <summary>Above any canvas the game makes.</summary>
    public const int CanvasSortOrder = 30000;

    // Banner sizes come in device points; a phone is about 360 points across the 1080-unit canvas.
    private const float UnitsPerPoint = 3f;

    private static readonly Color CardColor = Color.FromBytes(24, 28, 48, 240);
    private static readonly Color AccentColor = Color.FromBytes(255, 196, 0);
    private static readonly Color BannerColor = Color.FromBytes(40, 120, 200);

    private LocalAdNetwork network = null!;
    private GameObject card = null!;
    private Text title = null!;
    private Text body = null!;
    private Text countdown = null!;
    private GameObject closeButton = null!;
    private GameObject banner = null!;
    private RectTransform bannerRect = null!;

    public Canvas Canvas { get; private set; } = null!;

    public static LocalAdNetworkView Create(LocalAdNetwork network, Transform parent)
    {
        Host host = network.Host;
        GameObject root = host.CreateObject("[LocalAdNetwork] Screen", parent);
        var view = root.AddComponent<LocalAdNetworkView>();
        view.network = network;
        view.Canvas = root.AddComponent<Canvas>();
        view.Canvas.SortOrder = CanvasSortOrder;

        view.card = ScreenUi.Panel(host, root.Transform, "Card", CardColor);
        RectTransform.Of(view.card).Stretch();
        view.card.AddComponent<Button>().OnClick.AddListener(network.ClickCard);
        view.title = ScreenUi.Label(host, view.card.Transform, "Title", new Vector2(0, 500), new Vector2(960, 120), 72, AccentColor);
        view.body = ScreenUi.Label(host, view.card.Transform, "Body", new Vector2(0, 100), new Vector2(900, 400), 48, Color.White);
        view.countdown = ScreenUi.Label(host, view.card.Transform, "Countdown", new Vector2(0, -400), new Vector2(900, 120), 56, Color.White);

        view.closeButton = ScreenUi.CornerButton(host, view.card.Transform, "Close", AccentColor, () => network.PressClose());

        view.banner = ScreenUi.Panel(host, root.Transform, "Banner", BannerColor);
        view.bannerRect = RectTransform.Of(view.banner);
        view.banner.AddComponent<Button>().OnClick.AddListener(network.ClickBanner);
        Text bannerLabel = ScreenUi.Label(host, view.banner.Transform, "Label", Vector2.Zero, new Vector2(1000, 100), 40, Color.White);
        RectTransform.Of(bannerLabel.GameObject).Stretch();
        bannerLabel.Value = "AD  Songstrike Local Ad Network";
        bannerLabel.RaycastTarget = false;

        view.Refresh(network.Screen);
        return view;
    }

    public void Refresh(AdScreenState screen)
    {
        bool showCard = screen.Card != AdCard.None;
        ScreenUi.Show(card, showCard);
        if (showCard)
        {
            int seconds = (int)MathF.Ceiling(screen.SecondsLeft);
            bool rewarded = screen.Card == AdCard.RewardedVideo;
            title.Value = rewarded ? "Rewarded video" : "Advertisement";
            body.Value = rewarded
                ? "Songstrike Local Ad Network\n\nWatch to the end to earn your reward."
                : "Songstrike Local Ad Network\n\nA word from our sponsors.";
            countdown.Value = rewarded ? "Reward in " + seconds : "Closes in " + seconds;
            ScreenUi.Show(closeButton, screen.CloseButtonAvailable);
        }

        ScreenUi.Show(banner, screen.BannerVisible);
        if (screen.BannerVisible)
        {
            bool top = screen.BannerPosition == BannerPosition.Top;
            float y = top ? 1f : 0f;
            bannerRect.AnchorMin = bannerRect.AnchorMax = new Vector2(0.5f, y);
            bannerRect.Pivot = new Vector2(0.5f, y);
            bannerRect.AnchoredPosition = Vector2.Zero;
            float width = Math.Min(Math.Max(screen.BannerWidth, 1) * UnitsPerPoint, Canvas.Size.X);
            bannerRect.SizeDelta = new Vector2(width, Math.Max(screen.BannerHeight, 1) * UnitsPerPoint);
        }
    }
}
