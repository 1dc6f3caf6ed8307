/*
 * Checks what the local ad network draws and how it takes touches, on a screen of 540 by 960
 * pixels. Each test brings an ad up through a NetworkProbe, finds parts of the network's canvas by
 * path, and reads their state or taps them through the host's input. Input is handled when the
 * host steps, so a tap needs a frame before its effect can be seen. Several tests place a
 * full-screen game button underneath to prove which of the two layers received a touch.
 */
using System.Numerics;
using Songstrike.Engine;
using Songstrike.Sdk.Ads;

namespace Songstrike.Sdk.Tests.Ads;

public sealed class LocalAdNetworkViewTests
{
    /// <summary>
    /// Finds inactive parts as well, which lets tests assert that something is hidden. A wrong path
    /// gives null, which the ! hides from the compiler, so the failure appears where the result is
    /// used.
    /// </summary>
    private static GameObject Part(NetworkProbe probe, string path) => probe.Network.Canvas.GameObject.Find(path)!;

    private static Vector2 CentreOf(GameObject obj)
    {
        RectangleF r = RectTransform.Of(obj).ScreenRect;
        return new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2));
    }

    /// <summary>
    /// Press and release both fall before the same step, the shortest possible tap. Tests that need
    /// a finger held across frames drive the input themselves.
    /// </summary>
    private static void Tap(NetworkProbe probe, Vector2 at)
    {
        probe.Host.Input.PressPointer(at);
        probe.Host.Input.ReleasePointer(at);
        probe.Host.Step(NetworkProbe.Frame);
    }

    /// <summary>
    /// The countdown rounds up. At 0.3 s the video has been open for 0.05 s, so 4.95 s shows as 5;
    /// after 2.5 s more, 2.45 s are left and it shows 3, where ordinary rounding would show 2.
    /// </summary>
    [Fact]
    public void A_rewarded_video_is_a_full_screen_card_counting_down_to_its_reward()
    {
        var probe = new NetworkProbe(AdNetworkProfile.Always);
        probe.Init(AdUnit.RewardedVideo);
        probe.Seconds(0.6f);
        Assert.False(Part(probe, "Card").ActiveSelf);

        probe.Network.ShowRewardedVideo();
        probe.Seconds(0.3f);
        GameObject card = Part(probe, "Card");
        Assert.True(card.ActiveInHierarchy);
        Assert.Equal(new RectangleF(0, 0, 540, 960), RectTransform.Of(card).ScreenRect);
        Assert.Equal("Rewarded video", Part(probe, "Card/Title").GetComponent<Text>()!.Value);
        Assert.Equal("Reward in 5", Part(probe, "Card/Countdown").GetComponent<Text>()!.Value);
        Assert.False(Part(probe, "Card/Close").ActiveSelf);
        probe.Seconds(2.5f);
        Assert.Equal("Reward in 3", Part(probe, "Card/Countdown").GetComponent<Text>()!.Value);
        // The canvas needs a high sort order to lie above the game's own canvases, both for
        // drawing and for taking touches.
        Assert.True(probe.Network.Canvas.SortOrder > 1000);

        probe.Seconds(3f);
        Assert.False(card.ActiveSelf);
        Assert.Contains("rewarded closed", probe.Texts);
    }

    /// <summary>
    /// With zero latencies the bar can be worked out from play time alone: 0.1 s of 5 s is 0.02,
    /// and 2.6 s is 0.52. The ranges leave room for a few frames.
    /// </summary>
    [Fact]
    public void A_rewarded_video_s_card_fills_a_progress_bar_as_it_plays_and_an_interstitial_s_shows_none()
    {
        var probe = new NetworkProbe(AdNetworkProfile.Always with { LoadLatency = 0f, OpenLatency = 0f });
        probe.Init(AdUnit.RewardedVideo);
        probe.Init(AdUnit.Interstitial);
        probe.Seconds(0.1f);
        probe.Network.ShowRewardedVideo();
        probe.Seconds(0.1f);
        GameObject bar = Part(probe, "Card/Progress");
        Image fill = Part(probe, "Card/Progress/Fill").GetComponent<Image>()!;
        Assert.True(bar.ActiveInHierarchy);
        Assert.InRange(fill.FillAmount, 0f, 0.05f);

        probe.Seconds(2.5f);
        Assert.InRange(fill.FillAmount, 0.48f, 0.56f);
        Assert.Equal(probe.Network.Screen.Progress, fill.FillAmount);
        RectangleF track = RectTransform.Of(bar).ScreenRect;
        Assert.True(track.Width > 300f, $"the bar is {track.Width} px wide");
        RectangleF countdown = RectTransform.Of(Part(probe, "Card/Countdown")).ScreenRect;
        // Screen y grows downwards, so the bar's top must not be above the countdown's bottom
        // edge, give or take one pixel, and its own bottom must stay above 960.
        Assert.True(track.Y + track.Height < 960f && track.Y > countdown.Y + countdown.Height - 1f, "the bar lies below the countdown, on the screen");

        probe.Seconds(3f);
        probe.Network.LoadInterstitial();
        probe.Seconds(0.1f);
        probe.Network.ShowInterstitial();
        probe.Seconds(0.2f);
        Assert.Equal(AdCard.Interstitial, probe.Network.Screen.Card);
        // The same bar object serves both kinds of card. The card is showing here, so ActiveSelf
        // has to be false on the bar itself; being hidden along with a parent would not count.
        Assert.False(bar.ActiveSelf);
    }

    [Fact]
    public void An_interstitial_closes_when_its_close_button_is_tapped_and_a_tap_on_the_card_is_a_click()
    {
        // A length of 30 s rules out the ad closing by itself, so the close seen at the end can
        // only come from the tap on the button.
        var probe = new NetworkProbe(AdNetworkProfile.Always with { InterstitialLength = 30f });
        probe.Init(AdUnit.Interstitial);
        probe.Network.LoadInterstitial();
        probe.Seconds(0.6f);
        probe.Network.ShowInterstitial();
        probe.Seconds(0.3f);
        Assert.Equal("Advertisement", Part(probe, "Card/Title").GetComponent<Text>()!.Value);
        Assert.False(Part(probe, "Card/Close").ActiveSelf);

        // The close button is still hidden and this point lies on the card's body, so the tap must
        // count as a click on the ad and leave it open.
        Tap(probe, new Vector2(270, 700));
        Assert.Equal("interstitial clicked", probe.Texts.Last());

        probe.Seconds(2f);
        GameObject close = Part(probe, "Card/Close");
        Assert.True(close.ActiveInHierarchy);
        Tap(probe, CentreOf(close));
        // Tap's own frame delivers the press to the button; one more frame is allowed for the
        // network to report the close.
        probe.Host.Step(NetworkProbe.Frame);
        Assert.Equal("interstitial closed", probe.Texts.Last());
        Assert.False(Part(probe, "Card").ActiveSelf);
    }

    [Fact]
    public void The_card_keeps_taps_away_from_the_game_underneath()
    {
        var probe = new NetworkProbe(AdNetworkProfile.Always);
        var gameCanvas = probe.Host.CreateObject("Game UI").AddComponent<Canvas>();
        GameObject play = probe.Host.CreateObject("Play", gameCanvas.Transform);
        RectTransform.Of(play).Stretch();
        play.AddComponent<Image>();
        int plays = 0;
        play.AddComponent<Button>().OnClick.AddListener(() => plays++);

        // Tapping once before any ad proves that the button works. Without this, a count that
        // stays the same later could simply mean a button that never responds.
        Tap(probe, new Vector2(270, 480));
        Assert.Equal(1, plays);

        probe.Init(AdUnit.RewardedVideo);
        probe.Seconds(0.6f);
        probe.Network.ShowRewardedVideo();
        probe.Seconds(0.3f);
        Tap(probe, new Vector2(270, 480));
        Assert.Equal(1, plays);
        Assert.Equal("rewarded clicked", probe.Texts.Last());
    }

    /// <summary>Counts what reaches a full-screen game button under the network's screen: presses and clicks.</summary>
    private sealed class GameButton : Component, IPointerDownHandler
    {
        /// <summary>
        /// Counted on the press alone, so it also catches a touch that reaches the game but never
        /// becomes a click. Clicks is raised by the test's own Button listener.
        /// </summary>
        public int Downs { get; private set; }

        public int Clicks { get; set; }

        void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => Downs++;
    }

    /// <summary>
    /// Covers the moments when a card vanishes around a touch: its close button is tapped, it ends
    /// while a finger is down, or it ends just before a tap. In each case the game must get neither
    /// the press nor the click, yet must respond to a later tap.
    /// </summary>
    [Theory]
    [InlineData("close tapped")]
    [InlineData("card ends under a held finger")]
    [InlineData("tap as the card ends")]
    public void A_tap_that_ends_or_closes_a_card_is_taken_by_the_card_and_the_next_one_reaches_the_game(string how)
    {
        var probe = new NetworkProbe(AdNetworkProfile.Always with { InterstitialLength = 4f });
        var gameCanvas = probe.Host.CreateObject("Game UI").AddComponent<Canvas>();
        GameObject play = probe.Host.CreateObject("Play", gameCanvas.Transform);
        RectTransform.Of(play).Stretch();
        play.AddComponent<Image>();
        GameButton game = play.AddComponent<GameButton>();
        play.AddComponent<Button>().OnClick.AddListener(() => game.Clicks++);
        probe.Init(AdUnit.Interstitial);
        probe.Network.LoadInterstitial();
        probe.Seconds(0.6f);
        probe.Network.ShowInterstitial();
        probe.Seconds(0.3f);
        var middle = new Vector2(270, 700);

        switch (how)
        {
            case "close tapped":
                probe.Seconds(2f);
                Vector2 close = CentreOf(Part(probe, "Card/Close"));
                // Press and release are put in separate frames, so a card that vanished on the
                // press would let the release fall through to the game.
                probe.Host.Input.PressPointer(close);
                probe.Host.Step(NetworkProbe.Frame);
                probe.Host.Input.ReleasePointer(close);
                probe.Host.Step(NetworkProbe.Frame);
                break;
            case "card ends under a held finger":
                // The ad opens 0.25 s after the show and lasts 4 s, so it ends at 4.25 s. The
                // press lands at 0.3 + 3.9 = 4.2 s with the card still up, and the release comes
                // at 4.4 s when it is gone.
                probe.Seconds(3.9f);
                probe.Host.Input.PressPointer(middle);
                probe.Seconds(0.2f);
                Assert.Equal(AdCard.None, probe.Network.Screen.Card);
                probe.Host.Input.ReleasePointer(middle);
                probe.Host.Step(NetworkProbe.Frame);
                break;
            default:
                // Steps frame by frame to stop on the very frame in which the card disappears; a
                // fixed wait could miss it. The loop ends because the ad closes itself after its 4
                // s.
                while (probe.Network.Screen.Card != AdCard.None)
                {
                    probe.Host.Step(NetworkProbe.Frame);
                }

                Tap(probe, middle);
                break;
        }

        Assert.Equal(AdCard.None, probe.Network.Screen.Card);
        Assert.Equal((0, 0), (game.Downs, game.Clicks));

        // Half a second later the card's hold on touches must be over, so exactly one press and
        // one click get through. This keeps the protection from swallowing the game's input for
        // good.
        probe.Seconds(0.5f);
        Tap(probe, middle);
        Assert.Equal((1, 1), (game.Downs, game.Clicks));
    }

    [Theory]
    [InlineData(BannerPosition.Top)]
    [InlineData(BannerPosition.Bottom)]
    public void A_banner_is_a_strip_along_the_edge_it_was_asked_for(BannerPosition position)
    {
        var probe = new NetworkProbe(AdNetworkProfile.Always);
        probe.Init(AdUnit.Banner);
        probe.Network.LoadBanner(350, 100, position);
        probe.Seconds(0.6f);
        GameObject banner = Part(probe, "Banner");
        Assert.True(banner.ActiveInHierarchy);
        RectangleF rect = RectTransform.Of(banner).ScreenRect;
        // The requested height of 100 becomes 150 pixels here, a scale of 1.5. A bottom banner
        // therefore starts at 960 - 150 = 810 and a top one at 0, and both are centred on x = 270.
        Assert.Equal(position == BannerPosition.Top ? 0f : 960f - rect.Height, rect.Y, 3);
        Assert.Equal(150f, rect.Height, 3);
        Assert.Equal(270f, rect.X + (rect.Width / 2), 3);

        Tap(probe, CentreOf(banner));
        Assert.Contains("banner clicked", probe.Texts);
        probe.Network.HideBanner();
        // Hiding takes effect on the object at once, without waiting for a frame.
        Assert.False(banner.ActiveSelf);
    }
}
