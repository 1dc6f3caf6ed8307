using System.Numerics;
using Songstrike.Engine;

namespace Songstrike.Game.Ui;

/// <summary>
/// The house style of every screen but the developer console, the menu's look made reusable: a dark shade over
/// the run, rounded gradient cards, rounded gradient buttons with bold captions, bold titles, and colours whose
/// text passes WCAG AA (4.5:1) on what it stands on. Overlays pop in when shown. Build any new panel (a pause
/// overlay, a confirmation, a notice) from these pieces, placed on the 1080 × 1920 reference, so it looks like
/// the rest of the game.
/// </summary>
public static class HouseStyle
{
    /// <summary>What a button is for: the main action, a go-ahead, or the quiet way out.</summary>
    public enum Kind
    {
        Primary,
        Positive,
        Quiet,
    }

    /// <summary>The shade laid over the run behind an overlay.</summary>
    public static readonly Color Shade = Color.FromBytes(14, 12, 34, 205);

    /// <summary>
    /// The dark a scene fades in from, and the loading panel's colour: the menu dips into it as the play scene
    /// loads and the play scene rises out of it, so the change of scene reads as one fade through dark.
    /// </summary>
    public static readonly Color SceneDark = MenuArt.SkyTop;

    public static readonly Color CardTop = Color.FromBytes(48, 40, 104);
    public static readonly Color CardBottom = Color.FromBytes(26, 22, 62);

    /// <summary>Text on the shade or a card.</summary>
    public static readonly Color Light = Color.White;

    /// <summary>Quieter text on the shade or a card.</summary>
    public static readonly Color Soft = MenuArt.Muted;

    /// <summary>Titles.</summary>
    public static readonly Color Accent = MenuArt.Gold;

    /// <summary>The edge (an <see cref="Outline"/>) of text that stands on the world itself, with no card under it.</summary>
    public static readonly Color TextEdge = MenuArt.Ink;

    public const float ButtonWidth = 640f;
    public const float ButtonHeight = 150f;
    public const float TitleSize = 96f;
    public const float BodySize = 48f;
    public const float CaptionSize = 58f;

    private static readonly Dictionary<(int W, int H, Kind? K), Sprite> Sprites = [];

    /// <summary>The top and bottom of a button's gradient and its caption's colour.</summary>
    public static (Color Top, Color Bottom, Color Caption) ColoursOf(Kind kind) => kind switch
    {
        Kind.Primary => (Color.FromBytes(255, 214, 80), Color.FromBytes(244, 146, 42), MenuArt.Ink),
        Kind.Positive => (Color.FromBytes(110, 230, 150), Color.FromBytes(40, 176, 96), MenuArt.Ink),
        _ => (Color.FromBytes(92, 84, 150), Color.FromBytes(58, 50, 108), Color.White),
    };

    /// <summary>A screen-filling overlay under <paramref name="parent"/>: the shade, popping in each time it shows.</summary>
    public static GameObject Overlay(Transform parent, string name)
    {
        RectTransform rect = UiKit.Fill(parent, name);
        rect.GameObject.AddComponent<Image>().Color = Shade;
        rect.GameObject.AddComponent<PanelPop>();
        return rect.GameObject;
    }

    /// <summary>The scene's fade-in from dark, to be built last under <paramref name="canvas"/> so it covers the rest.</summary>
    public static void FadeIn(Transform canvas)
    {
        RectTransform rect = UiKit.Fill(canvas, "SceneFade");
        rect.GameObject.AddComponent<Image>().Color = SceneDark;
        rect.GameObject.AddComponent<SceneFade>();
    }

    /// <summary>A rounded card with the house gradient.</summary>
    public static Image Card(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        Image card = UiKit.Picture(parent, name, SpriteOf(size, null), position, size, anchor);
        card.RaycastTarget = false;
        return card;
    }

    /// <summary>A bold title in the accent colour.</summary>
    public static Text Title(Transform parent, string name, string value, Vector2 anchor, Vector2 position, float width = 960f, float size = TitleSize) =>
        Text(parent, name, value, anchor, position, new Vector2(width, size * 1.5f), size, Accent, bold: true);

    /// <summary>Body text, light and regular.</summary>
    public static Text Body(Transform parent, string name, string value, Vector2 anchor, Vector2 position, Vector2 box, float size = BodySize) =>
        Text(parent, name, value, anchor, position, box, size, Light, bold: false);

    /// <summary>Any text in the house type, bold or not.</summary>
    public static Text Text(Transform parent, string name, string value, Vector2 anchor, Vector2 position, Vector2 box, float size, Color color, bool bold)
    {
        Text text = UiKit.Label(parent, name, value, size, position, box, color: color, bold: bold, anchor: anchor);
        return text;
    }

    /// <summary>A rounded gradient button with a bold caption; it shrinks while pressed and clicks.</summary>
    public static Button Button(Transform parent, string name, string caption, Kind kind, Vector2 anchor, Vector2 position, Action? onClick, float width = ButtonWidth, float height = ButtonHeight)
    {
        var size = new Vector2(width, height);
        Image image = UiKit.Picture(parent, name, SpriteOf(size, kind), position, size, anchor);
        Button button = image.GameObject.AddComponent<Button>();
        if (onClick is not null)
        {
            button.OnClick.AddPersistentListener(onClick);
        }

        image.GameObject.AddComponent<BtnClickPlaySound>();
        image.GameObject.AddComponent<ClickSound>();
        Text(image.Transform, "Caption", caption, UiKit.Center, Vector2.Zero, size - new Vector2(30f, 10f), CaptionSize, ColoursOf(kind).Caption, bold: true);
        return button;
    }

    /// <summary>
    /// The keyboard's and gamepad's focus ring for a box of <paramref name="size"/> (reference units): a white band
    /// edged in ink on both sides, so it reads on the dark cards, the gold and orange buttons and the blue rows
    /// alike, and is never taken for the gold ring of the selected song; its corners as round as the house's pills
    /// and cards. One per size.
    /// </summary>
    public static Sprite FocusRingOf(Vector2 size)
    {
        int w = Math.Max(16, (int)(size.X / 2f)), h = Math.Max(16, (int)(size.Y / 2f));
        lock (Sprites)
        {
            if (!Sprites.TryGetValue((w, h, FocusKind), out Sprite? sprite))
            {
                // Round about a round button (the disc, the rows' side buttons), rounded like the cards about the rest.
                float radius = Math.Abs(w - h) < 0.15f * Math.Max(w, h) ? Math.Min(w, h) / 2f : Math.Min(Math.Min(w, h) / 2f, 40f);
                SpritePainter.Shape Band(float outerInset, float thickness)
                {
                    SpritePainter.Shape outer = SpritePainter.RoundedBox(w, h, radius - outerInset, outerInset);
                    SpritePainter.Shape inner = SpritePainter.RoundedBox(w, h, Math.Max(0f, radius - outerInset - thickness), outerInset + thickness);
                    return (x, y) => MathF.Max(outer(x, y), -inner(x, y));
                }

                sprite = SpritePainter.Paint($"house-focus-{w}x{h}", w, h,
                    (Band(0f, FocusRingThickness + 6f), SpritePainter.Solid(MenuArt.Ink)),
                    (Band(3f, FocusRingThickness), SpritePainter.Solid(Light)));
                Sprites[(w, h, FocusKind)] = sprite;
            }

            return sprite;
        }
    }

    /// <summary>Pixels of the focus ring's white band in its half-size painting.</summary>
    private const float FocusRingThickness = 5f;

    // The focus ring's place among the painted sprites: no button kind uses it.
    private const Kind FocusKind = (Kind)(-1);

    /// <summary>
    /// The layer of a screen that draws the keyboard's focus ring: above the screen's panels and notices, below the
    /// advertisement cards, and never in the pointer's way.
    /// </summary>
    public static MenuFocus FocusLayer(GameObject root)
    {
        root.AddComponent<Canvas>().SortOrder = FocusSortOrder;
        Image ring = UiKit.Picture(root.Transform, "FocusRing", FocusRingOf(new Vector2(ButtonWidth, ButtonHeight)), Vector2.Zero,
            new Vector2(ButtonWidth, ButtonHeight), Vector2.Zero);
        ring.RaycastTarget = false;
        // Placed by its middle from the canvas's bottom left, where the focused button's middle is.
        RectTransform.Of(ring.GameObject).Pivot = UiKit.Center;
        ring.GameObject.SetActive(false);
        MenuFocus focus = root.AddComponent<MenuFocus>();
        focus.ring = ring;
        return focus;
    }

    /// <summary>The focus layer's canvas order: over the no-video notice (1000), under the ad network's cards.</summary>
    public const int FocusSortOrder = 2000;

    /// <summary>The contrast ratio of two colours as WCAG defines it (1 to 21); text wants at least 4.5.</summary>
    public static float Contrast(Color a, Color b) => TextContrast.Ratio(a, b);

    /// <summary>A rounded gradient picture painted at the size it is shown (no stretched corners); one per size and kind.</summary>
    private static Sprite SpriteOf(Vector2 size, Kind? kind)
    {
        int w = Math.Max(8, (int)(size.X / 2f)), h = Math.Max(8, (int)(size.Y / 2f));
        lock (Sprites)
        {
            if (!Sprites.TryGetValue((w, h, kind), out Sprite? sprite))
            {
                (Color top, Color bottom) = kind is Kind k ? (ColoursOf(k).Top, ColoursOf(k).Bottom) : (CardTop, CardBottom);
                float radius = kind is null ? 36f : h / 2f;
                sprite = SpritePainter.Paint($"house-{w}x{h}-{kind}", w, h, (SpritePainter.RoundedBox(w, h, radius), SpritePainter.Gradient(top, bottom)));
                Sprites[(w, h, kind)] = sprite;
            }

            return sprite;
        }
    }
}
