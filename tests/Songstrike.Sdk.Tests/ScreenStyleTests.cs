/*
 * Checks the look and tap behaviour of the screens drawn for two owners, the ad network view and
 * the in-house promotion view, with each test run once per palette. The first test is pure
 * arithmetic on colours. The second builds a real card in a headless host, reads the laid-out
 * rectangles and then taps at points worked out from them, so it holds at whatever size the card
 * comes out.
 */
using System.Numerics;
using Songstrike.Engine;
using Songstrike.Sdk.Ads;
using Songstrike.Sdk.CrossPromotion;

namespace Songstrike.Sdk.Tests;

public sealed class ScreenStyleTests
{
    public static TheoryData<string> Palettes() => ["ad network", "promotion"];

    /// <summary>
    /// Any name other than "ad network" yields the promotion palette, so a third owner needs its
    /// own branch here as well as a row in Palettes.
    /// </summary>
    private static ScreenPalette PaletteOf(string owner) => owner == "ad network" ? LocalAdNetworkView.Palette : InHousePromotionView.Palette;

    [Theory]
    [MemberData(nameof(Palettes))]
    public void Every_text_of_a_stand_in_s_screens_passes_WCAG_AA_over_the_whole_of_what_it_stands_on(string owner)
    {
        // A surface with two colours is checked against both, since a text can pass at one end and
        // fail at the other.
        ScreenPalette p = PaletteOf(owner);
        (string What, Color Text, Color On)[] pairs =
        [
            ("title on the card's top", p.Accent, p.CardTop), ("title on the card's bottom", p.Accent, p.CardBottom),
            ("body on the card's top", ScreenPalette.Light, p.CardTop), ("body on the card's bottom", ScreenPalette.Light, p.CardBottom),
            ("close on its top", p.Ink, p.Accent), ("close on its bottom", p.Ink, p.AccentBottom),
            ("banner", ScreenPalette.Light, p.Banner),
        ];
        Assert.All(pairs, pair => Assert.True(TextContrast.PassesAA(pair.Text, pair.On), $"{owner}: {pair.What} is {TextContrast.Ratio(pair.Text, pair.On):F2}:1"));
    }

    [Theory]
    [MemberData(nameof(Palettes))]
    public void A_card_is_a_rounded_frame_with_a_bold_title_and_a_rounded_close_and_a_tap_on_the_frame_is_still_a_click(string owner)
    {
        var host = new Host(new HostOptions { RandomSeed = 1 });
        GameObject root = host.CreateObject("Screen");
        root.AddComponent<Canvas>();
        int clicks = 0, closes = 0;
        ScreenCard card = ScreenUi.Card(host, root.Transform, PaletteOf(owner), () => clicks++, () => closes++);
        ScreenUi.ShowCard(card, true);
        // The card is shown and a frame run before any rectangle is read or tap sent.
        host.Step(1f / 60f);

        Image frame = card.Root.Find("Frame")!.GetComponent<Image>()!;
        Assert.NotNull(frame.Sprite);
        // The frame must not catch the pointer itself; the tap on it below has to reach the card's
        // click handler.
        Assert.False(frame.RaycastTarget);
        Assert.Equal(FontStyle.Bold, card.Title.FontStyle);
        Assert.NotNull(card.Close.GetComponent<Image>()!.Sprite);
        Text close = card.Close.Find("Label")!.GetComponent<Text>()!;
        Assert.Equal(FontStyle.Bold, close.FontStyle);
        Assert.Equal(PaletteOf(owner).Ink, close.Color);

        // The texts stand inside the frame; the close button stays clear of it, in the corner.
        RectangleF f = RectTransform.Of(frame.GameObject).ScreenRect;
        foreach (Text text in new[] { card.Title, card.Body, card.Countdown })
        {
            RectangleF r = RectTransform.Of(text.GameObject).ScreenRect;
            Assert.True(r.X >= f.X && r.Y >= f.Y && r.X + r.Width <= f.X + f.Width && r.Y + r.Height <= f.Y + f.Height, $"'{text.GameObject.Name}' {r} leaves the frame {f}");
        }

        RectangleF c = RectTransform.Of(card.Close).ScreenRect;
        // Strictly less, so a close button that merely touches the frame's edge fails too.
        Assert.True(c.Y + c.Height < f.Y, $"close {c} overlaps the frame {f}");

        Tap(host, new Vector2(f.X + (f.Width / 2), f.Y + (f.Height * 0.8f)));
        // Both counters are compared together, so a tap that fired both handlers would fail; they
        // accumulate, hence (1, 1) after the second tap.
        Assert.Equal((1, 0), (clicks, closes));
        Tap(host, new Vector2(c.X + (c.Width / 2), c.Y + (c.Height / 2)));
        Assert.Equal((1, 1), (clicks, closes));
        host.Dispose();
    }

    private static void Tap(Host host, Vector2 at)
    {
        // Press and release both come before the single step, so one frame sees the whole tap.
        host.Input.PressPointer(at);
        host.Input.ReleasePointer(at);
        host.Step(1f / 60f);
    }
}
