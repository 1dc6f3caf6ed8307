/*
 * Checks where the game's UI lands at several window sizes. The tests open a scene through
 * MenuWorld, set the screen size, step at least one frame and only then measure, since the
 * rectangles follow from the size. The first test gets its screens from Open and reads the
 * layout's own rectangles. The result panel and hit label tests read the renderer's draw list
 * instead, with Ink narrowing a text's box down to its glyphs. Overlap, Inside and Near hold the
 * tolerances, and failure messages carry the screen or size at fault.
 */
using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Scenes;

namespace Songstrike.Game.Tests.Menus;

/// <summary>
/// Every screen laid out at the window's 540 × 960 and at a 1280 × 1024 full screen: its key elements must show,
/// inside the screen, and stand where the windowed layout puts them, scaled by the window's scale and centred on
/// the screen's middle; so the UI at full screen is the windowed UI grown and centred, never a box in a corner.
/// </summary>
public sealed class ScreenLayoutTests
{
    /// <summary>
    /// The order matters: index 0 is the windowed layout that serves as the reference, index 1 the
    /// full screen compared with it.
    /// </summary>
    private static readonly (int W, int H)[] Sizes = [(540, 960), (1280, 1024)];

    /// <summary>
    /// These names are the ones Open understands. It has no case for "error" by name in its switch:
    /// that one reaches the default branch, as a misspelt name would.
    /// </summary>
    public static TheoryData<string> Screens() => ["menu", "ready", "offer", "result", "error"];

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_screen_at_full_screen_is_its_windowed_layout_scaled_and_centred(string screen)
    {
        // One layout is added per size, in the order of Sizes. Each size opens its own world, so
        // nothing moved at the first size can carry over to the second.
        var layouts = new List<Dictionary<string, RectangleF>>();
        foreach ((int w, int h) in Sizes)
        {
            (MenuWorld world, GameObject root, string[] keys) = Open(screen);
            world.Host.SetScreenSize(w, h);
            world.Frames(1);
            // The smaller ratio wins, so the 1080 × 1920 reference fits whole. At 540 × 960 both
            // ratios are 0.5; at 1280 × 1024 they are about 1.185 and 0.533, so the height
            // decides.
            float scale = Math.Min(w / 1080f, h / 1920f);
            // X and Y in these rectangles are the element's centre measured from the screen's
            // middle, not its top left corner. In the 540 wide window, an element at X 170 and 200
            // wide has its centre at 270, so it is stored as X 0 and width 400.
            var layout = new Dictionary<string, RectangleF>();
            foreach (string key in keys)
            {
                GameObject obj = Find(root, key) ?? throw new Xunit.Sdk.XunitException($"{screen}: no '{key}'");
                Assert.True(obj.ActiveInHierarchy, $"{screen}: '{key}' is hidden");
                RectangleF r = RectTransform.Of(obj).ScreenRect;
                Assert.True(r.Width > 1f && r.Height > 1f, $"{screen}: '{key}' is empty at {w}x{h}");
                // One pixel of slack on each edge absorbs rounding in the scaled rectangles.
                Assert.True(r.X >= -1f && r.Y >= -1f && r.X + r.Width <= w + 1f && r.Y + r.Height <= h + 1f, $"{screen}: '{key}' {r} leaves the {w}x{h} screen");

                // In the window's own units: offset from the screen's middle and size, divided by the scale.
                layout[key] = new RectangleF((r.X + (r.Width / 2f) - (w / 2f)) / scale, (r.Y + (r.Height / 2f) - (h / 2f)) / scale, r.Width / scale, r.Height / scale);
            }

            // The whole UI's box is centred on the screen as the window's is.
            float left = layout.Values.Min(static r => r.X - (r.Width / 2f));
            // As X is a centre here, half the width is added to reach the right edge, just as it
            // is subtracted for the left.
            float right = layout.Values.Max(static r => r.X + (r.Width / 2f));
            layouts.Add(layout);
            // The sum of the two edges is twice the box's offset from the middle, and is zero when
            // centred. The last argument is a float tolerance, so the box's centre may shift by
            // one unit. The first size is compared with itself; the check bites on the second.
            Assert.Equal(layouts[0].Values.Min(static r => r.X - (r.Width / 2f)) + layouts[0].Values.Max(static r => r.X + (r.Width / 2f)), left + right, 2f);
        }

        // Both layouts hold the same keys, because Open returns the same names for the same screen
        // whatever the size.
        foreach ((string key, RectangleF windowed) in layouts[0])
        {
            RectangleF full = layouts[1][key];
            Assert.True(Near(windowed, full), $"{screen}: '{key}' windowed {windowed}, full screen {full}");
        }
    }

    /// <summary>Smallest text, in window pixels, that still reads on a small phone.</summary>
    private const float LegiblePixels = 10.5f;

    [Theory]
    [InlineData("menu")]
    [InlineData("play")]
    public void Every_text_stays_legible_in_a_360_by_640_window(string scene)
    {
        MenuWorld world = scene == "menu" ? MenuWorld.Opened() : MenuWorld.WithAuthoredPlay(0);
        world.Host.SetScreenSize(360, 640);
        world.Frames(1);
        // Hidden texts are measured too, so panels that have not been opened yet are covered
        // without opening them.
        Text[] texts = [.. world.Host.FindAll<Text>(includeHidden: true)];
        // Without this, a scene that yields no texts would pass the loop below unchecked.
        Assert.NotEmpty(texts);
        foreach (Text t in texts)
        {
            // A text outside a canvas counts at factor 1. At a factor of one third, 10.5 pixels
            // need a font size of at least 31.5.
            float scale = RectTransform.Of(t.GameObject).Canvas?.ScaleFactor ?? 1f;
            Assert.True(t.FontSize * scale >= LegiblePixels, $"{scene}: '{t.GameObject.Name}' ({t.Value}) is {t.FontSize * scale:F1} px at 360x640");
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 1024)]
    [InlineData(360, 640)]
    public void The_result_panel_as_drawn_keeps_its_card_the_offer_and_the_buttons_apart(int w, int h)
    {
        MenuWorld world = MenuWorld.WithAuthoredPlay(0);
        GameController game = GameController.Instance!;
        world.Host.SetScreenSize(w, h);
        // The start panel is hidden and isWin set before winGame runs. The panel is then measured
        // 1.5 seconds later, not on its first frame.
        game.canvasControl!.StartPanel!.SetActive(false);
        game.isWin = true;
        game.winGame();
        world.Seconds(1.5f);
        GameObject panel = game.canvasControl.Winpanel!;
        GameObject offer = Path(panel, "SongOffer");

        // The rectangles the renderer is handed, not the layout's own, so whatever places a graphic counts.
        var drawn = world.Host.Ui.CollectDrawList().ToDictionary(static i => i.Graphic.GameObject, static i => i.ScreenRect);
        // Looks an object up in the draw list, so one that is active but not drawn fails here with
        // its name. The lookup is keyed by game object, and building it throws if one object hands
        // over two items.
        RectangleF Drawn(GameObject obj) => drawn.TryGetValue(obj, out RectangleF r) ? r : throw new Xunit.Sdk.XunitException($"'{obj.Name}' is not drawn");
        GameObject card = Path(panel, "Card");
        RectangleF cardRect = Drawn(card);
        foreach (string name in new[] { "Title", "ResultScore", "Progress/Track", "Progress/Persent" })
        {
            RectangleF r = Drawn(Path(card, name));
            Assert.True(Inside(r, cardRect), $"{w}x{h}: '{name}' {r} leaves the card {cardRect}");
        }

        // On the card: the glyphs of its texts, the stars and the bar, none over another.
        var drawItems = world.Host.Ui.CollectDrawList().ToDictionary(static i => i.Graphic.GameObject);
        (string Name, RectangleF Rect)[] onCard =
        [
            .. new[] { "Title", "ResultScore", "Progress/Persent" }.Select(n => (n, Ink(drawItems[Path(card, n)]))),
            .. new[] { "Socket1", "Socket2", "Socket3", "Progress/Track" }.Select(n => (n, Drawn(Path(card, n)))),
        ];
        // Texts enter by their glyphs and the rest by their drawn rectangles, because a text's box
        // may reach over a neighbour while its letters do not. Seven entries make 21 pairs.
        AssertApart(onCard, $"{w}x{h} card");

        (string Name, RectangleF Rect)[] blocks =
        [
            ("Card", cardRect),
            ("PLAY NEXT", Drawn(Path(offer, "Heading"))),
            ("OfferItem0", Drawn(Path(offer, "OfferItem0/Bars/BarUnlock"))),
            ("OfferItem1", Drawn(Path(offer, "OfferItem1/Bars/BarUnlock"))),
            ("RestartButton", Drawn(Path(panel, "RestartButton"))),
            ("HomeButton", Drawn(Path(panel, "HomeButton"))),
        ];
        // Each offer item is represented by its BarUnlock rectangle, so it is that bar which must
        // stay clear of the card, the heading and the buttons.
        AssertApart(blocks, $"{w}x{h}");
    }

    [Theory]
    [InlineData(360, 640, -1f)]
    [InlineData(360, 640, 1f)]
    [InlineData(540, 960, -1f)]
    [InlineData(1280, 1024, 1f)]
    public void A_hit_label_at_the_side_of_the_track_stays_whole_on_screen_through_its_pop(int w, int h, float side)
    {
        MenuWorld world = MenuWorld.WithAuthoredPlay(0);
        world.Host.SetScreenSize(w, h);
        // The measurer is replaced before the label is shown, so its text is laid out with these
        // widths: "PERFECT!" has eight characters and comes to 5.36 times the font size.
        world.Host.TextMeasurer = new BoldFaceWidths();
        GameController game = GameController.Instance!;
        game.canvasControl!.StartPanel!.SetActive(false);
        world.Frames(1);

        // A hit far to one side, as an enemy at the track's edge close to the camera lands.
        Camera view = game.GetComponent<BeatFeel>()!.view!;
        GameObject hit = world.Host.CreateObject("Hit");
        // Six units ahead and twenty to the side is about 73 degrees off the camera's axis; side
        // is -1 for left and 1 for right.
        hit.Transform.Position = view.Transform.Position + (view.Transform.Forward * 6f) + (view.Transform.Right * (side * 20f));
        // The tally is filled by hand, and before the label is switched on, so the label's first
        // frame already has a hit to stand at.
        game.tally.lastHit = hit;
        game.tally.perfect++;
        game.pervfx!.SetActive(true);
        // The loop ends 0.05 seconds short of the label's time, because Single below throws once
        // the label has left the draw list.
        for (float t = 0f; t < PlayUi.LabelTime - 0.05f; t += GameTestHost.Frame)
        {
            world.Frames(1);
            // The list is collected again on each frame, since the label's place and scale may
            // change while it pops.
            UiDrawItem item = world.Host.Ui.CollectDrawList().Single(i => i.Graphic.GameObject == game.pervfx);
            RectangleF ink = Ink(item);
            // Only the horizontal edges are checked, the hit being off to the side.
            Assert.True(ink.X >= 0f && ink.XMax <= w, $"{w}x{h} at {t:F2} s: PERFECT! drawn at {ink}, outside the screen");
        }
    }

    /// <summary>Glyphs as wide as the bundled bold face's capitals, about two thirds of the font size.</summary>
    private sealed class BoldFaceWidths : ITextMeasurer
    {
        /// <summary>
        /// Each character counts the same and the style is ignored: ten characters at size 30
        /// measure 201.
        /// </summary>
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style) => text.Length * 0.67f * fontSize;

        public float LineHeight(float fontSize) => fontSize * 1.16f;
    }

    /// <summary>
    /// Compares each pair once, with j starting after i, so a block is never held against itself.
    /// Blocks that merely touch pass, as Overlap is strict.
    /// </summary>
    private static void AssertApart((string Name, RectangleF Rect)[] blocks, string where)
    {
        for (int i = 0; i < blocks.Length; i++)
        {
            for (int j = i + 1; j < blocks.Length; j++)
            {
                Assert.False(Overlap(blocks[i].Rect, blocks[j].Rect), $"{where}: '{blocks[i].Name}' {blocks[i].Rect} is drawn over '{blocks[j].Name}' {blocks[j].Rect}");
            }
        }
    }

    /// <summary>Where a text's laid-out lines are drawn, in window pixels: the union of its runs' boxes.</summary>
    private static RectangleF Ink(UiDrawItem item)
    {
        Text text = (Text)item.Graphic;
        // Blank runs are dropped so that spaces do not widen the box. The check that follows comes
        // first because Min and Max throw on an empty list.
        TextLayoutRun[] runs = [.. text.GetLayout().Where(static r => !string.IsNullOrWhiteSpace(r.Text))];
        Assert.True(runs.Length > 0, $"'{text.GameObject.Name}' shows no text");
        float x0 = runs.Min(static r => r.X), y0 = runs.Min(static r => r.Y);
        float x1 = runs.Max(static r => r.X + r.Width), y1 = runs.Max(static r => r.Y + r.Height);
        // Runs are in the text's own units, so they are scaled and then moved to the item's
        // corner. With the item at X 100 and scale 0.5, runs from 20 to 120 give X 110 and width
        // 50.
        return new RectangleF(item.ScreenRect.X + (x0 * item.Scale.X), item.ScreenRect.Y + (y0 * item.Scale.Y), (x1 - x0) * item.Scale.X, (y1 - y0) * item.Scale.Y);
    }

    /// <summary>
    /// Follows an exact slash-separated path from the root, unlike Find, which looks for a bare
    /// name. Inside this class the name Path means this method, not System.IO's.
    /// </summary>
    private static GameObject Path(GameObject root, string path) =>
        root.Find(path) ?? throw new Xunit.Sdk.XunitException($"no '{path}' under '{root.Name}'");

    /// <summary>
    /// Strict comparisons on both axes: a box ending at 100 and another starting at 100 do not
    /// overlap.
    /// </summary>
    private static bool Overlap(RectangleF a, RectangleF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>
    /// Half a pixel of slack on each side, so an element flush with the outer edge still counts as
    /// inside.
    /// </summary>
    private static bool Inside(RectangleF inner, RectangleF outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    /// <summary>
    /// Two units of tolerance on the centre and the size, in reference units: one pixel in the 540
    /// × 960 window, where the scale is 0.5.
    /// </summary>
    private static bool Near(RectangleF a, RectangleF b) =>
        MathF.Abs(a.X - b.X) <= 2f && MathF.Abs(a.Y - b.Y) <= 2f && MathF.Abs(a.Width - b.Width) <= 2f && MathF.Abs(a.Height - b.Height) <= 2f;

    /// <summary>
    /// Brings one screen up and returns its world, the object to search under and the names that
    /// must show there. The caller sets the size afterwards.
    /// </summary>
    private static (MenuWorld World, GameObject Root, string[] Keys) Open(string screen)
    {
        if (screen == "menu")
        {
            MenuWorld menu = MenuWorld.Opened();
            GameObject canvas = menu.Host.FindFirst<Canvas>()!.GameObject;
            return (menu, canvas, ["Logo", "PlayDisc", "MusicVolume", "EffectsVolume"]);
        }

        // The error screen starts from 99 instead of 0 and takes no further step: its panel has to
        // be up from the start, as the caller fails on hidden elements.
        MenuWorld world = MenuWorld.WithAuthoredPlay(screen == "error" ? 99 : 0);
        GameController game = GameController.Instance!;
        CanvasController canvasControl = game.canvasControl!;
        switch (screen)
        {
            case "ready":
                return (world, canvasControl.StartPanel!, ["Hint", "HowTo", "ReadyCard", "SettingsCard", "MusicVolume", "EffectsVolume"]);
            case "offer":
                // The start panel is closed first, so the offer is not measured with it still
                // open.
                canvasControl.StartPanel!.SetActive(false);
                canvasControl.Losepanel!.SetActive(true);
                world.Frames(1);
                return (world, canvasControl.Losepanel, ["Question", "Num", "ContinueButton"]);
            case "result":
                canvasControl.StartPanel!.SetActive(false);
                game.winGame();
                world.Frames(1);
                return (world, canvasControl.Winpanel!, ["Card", "RestartButton", "HomeButton"]);
            default:
                return (world, game.levelErrorPanel!, ["Heading", "Message", "MenuButton"]);
        }
    }

    /// <summary>
    /// Returns the first match at any depth, or null. Hidden objects are searched as well, which
    /// lets the caller tell a hidden element from a missing one.
    /// </summary>
    private static GameObject? Find(GameObject root, string name)
    {
        foreach (RectTransform rt in root.GetComponentsInChildren<RectTransform>(includeHidden: true))
        {
            if (rt.GameObject.Name == name)
            {
                return rt.GameObject;
            }
        }

        return null;
    }
}
