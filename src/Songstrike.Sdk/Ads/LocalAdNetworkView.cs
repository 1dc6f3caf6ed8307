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

    /// <summary>Where the rewarded video's progress bar lies on the card, and its size.</summary>
    public static readonly Vector2 ProgressAt = new(0f, -500f);

    public static readonly Vector2 ProgressSize = new(760f, 28f);

    // Banner sizes come in device points; a phone is about 360 points across the 1080-unit canvas.
    private const float UnitsPerPoint = 3f;

    /// <summary>The network's own colours: night blue, with a gold accent.</summary>
    public static readonly ScreenPalette Palette = new(
        Backdrop: Color.FromBytes(14, 16, 30, 240),
        CardTop: Color.FromBytes(44, 52, 96),
        CardBottom: Color.FromBytes(24, 28, 56),
        Accent: Color.FromBytes(255, 196, 0),
        AccentBottom: Color.FromBytes(240, 150, 20),
        Ink: Color.FromBytes(20, 18, 40),
        Banner: Color.FromBytes(36, 108, 184));

    private LocalAdNetwork network = null!;
    private ScreenCard card = null!;
    private GameObject progressTrack = null!;
    private Image progressFill = null!;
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

        view.card = ScreenUi.Card(host, root.Transform, Palette, network.ClickCard, () => network.PressClose());

        // Under the rewarded video's countdown, how much of it has played: the player sees the reward coming.
        view.progressTrack = ScreenUi.Panel(host, view.card.Root.Transform, "Progress", ScreenPalette.Light.WithAlpha(0.2f));
        RectTransform track = RectTransform.Of(view.progressTrack);
        track.AnchoredPosition = ProgressAt;
        track.SizeDelta = ProgressSize;
        view.progressTrack.GetComponent<Image>()!.RaycastTarget = false;
        GameObject fill = ScreenUi.Panel(host, view.progressTrack.Transform, "Fill", Palette.Accent);
        RectTransform.Of(fill).Stretch();
        view.progressFill = fill.GetComponent<Image>()!;
        view.progressFill.Type = ImageType.Filled;
        view.progressFill.FillMethod = FillMethod.Horizontal;
        view.progressFill.RaycastTarget = false;

        view.banner = ScreenUi.Panel(host, root.Transform, "Banner", Palette.Banner);
        view.bannerRect = RectTransform.Of(view.banner);
        view.banner.AddComponent<Button>().OnClick.AddListener(network.ClickBanner);
        Text bannerLabel = ScreenUi.Label(host, view.banner.Transform, "Label", Vector2.Zero, new Vector2(1000, 100), 40, ScreenPalette.Light);
        RectTransform.Of(bannerLabel.GameObject).Stretch();
        bannerLabel.Value = "AD  Songstrike Local Ad Network";
        bannerLabel.FontStyle = FontStyle.Bold;
        bannerLabel.RaycastTarget = false;

        view.Refresh(network.Screen);
        return view;
    }

    public void Refresh(AdScreenState screen)
    {
        bool showCard = screen.Card != AdCard.None;
        ScreenUi.ShowCard(card, showCard);
        if (showCard)
        {
            int seconds = (int)MathF.Ceiling(screen.SecondsLeft);
            bool rewarded = screen.Card == AdCard.RewardedVideo;
            card.Title.Value = rewarded ? "Rewarded video" : "Advertisement";
            card.Body.Value = rewarded
                ? "Songstrike Local Ad Network\n\nWatch to the end to earn your reward."
                : "Songstrike Local Ad Network\n\nA word from our sponsors.";
            card.Countdown.Value = rewarded ? "Reward in " + seconds : "Closes in " + seconds;
            ScreenUi.Show(card.Close, screen.CloseButtonAvailable);
            ScreenUi.Show(progressTrack, rewarded);
            progressFill.FillAmount = screen.Progress;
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
