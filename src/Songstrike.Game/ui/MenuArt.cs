using System.Collections;
using System.Numerics;
using Songstrike.Engine;
using static Songstrike.Engine.SpritePainter;

namespace Songstrike.Game.Ui;

/// <summary>
/// The pictures and colours of the menus and the result panel, painted on first use and shared by every
/// scene of the process (textures belong to no world). Sizes are in pixels, one per reference unit.
/// </summary>
public static class MenuArt
{
    public const int BarWidth = 960;
    public const int BarHeight = 170;
    public const int IconSize = 130;
    public const int RingSize = 176;
    public const int StarSize = 44;
    public const int DiscSize = 240;
    public const int RemovePillWidth = 330;
    public const int RemovePillHeight = 60;

    /// <summary>Height of the menu's song list viewport, in reference units: the rows a list keeps made fill it.</summary>
    public const float ListHeight = 1100f;

    public static readonly Color SkyTop = Color.FromBytes(22, 24, 62);
    public static readonly Color SkyBottom = Color.FromBytes(96, 42, 122);
    public static readonly Color Gold = Color.FromBytes(255, 200, 48);
    public static readonly Color Mint = Color.FromBytes(70, 214, 128);
    public static readonly Color Ink = Color.FromBytes(28, 22, 48);
    public static readonly Color Muted = Color.FromBytes(200, 196, 230);
    public static readonly Color Panel = Color.FromBytes(18, 16, 40, 230);

    /// <summary>The tint of an unearned star's socket (<see cref="StarDim"/> is painted white so a tint can darken it as well).</summary>
    public static readonly Color StarDimTint = Color.White.WithAlpha(0.22f);

    private static readonly Lazy<Sprite> UnlockBarSprite = new(() => Bar("unlockBar", Color.FromBytes(70, 82, 168), Color.FromBytes(46, 52, 124), Color.FromBytes(130, 150, 255)));
    private static readonly Lazy<Sprite> LockBarSprite = new(() => Bar("lockBar", Color.FromBytes(58, 52, 78), Color.FromBytes(40, 36, 58), Color.FromBytes(110, 100, 140)));
    private static readonly Lazy<Sprite> SelectedBarSprite = new(() => Bar("selectedBar", Color.FromBytes(255, 176, 52), Color.FromBytes(236, 104, 46), Color.FromBytes(255, 232, 150)));
    private static readonly Lazy<Sprite> PlaySprite = new(PaintPlay);
    private static readonly Lazy<Sprite> WatchSprite = new(PaintWatch);
    private static readonly Lazy<Sprite> RingSprite = new(() => Paint("ring", RingSize, RingSize, (Ring(RingSize / 2f, RingSize / 2f, (RingSize / 2f) - 7f, 8f), Solid(Color.White))));
    private static readonly Lazy<Sprite> StarLitSprite = new(() => PaintStar("starLit", Gold));
    private static readonly Lazy<Sprite> StarDimSprite = new(() => PaintStar("starDim", Color.White));
    private static readonly Lazy<Sprite> DiscSprite = new(PaintDisc);
    private static readonly Lazy<Sprite> TitleBarSprite = new(() => Paint("titleBar", 900, 110, (RoundedBox(900, 110, 55f), Solid(Panel))));
    private static readonly Lazy<Sprite> TitleBarFadeSprite = new(PaintTitleBarFade);
    private static readonly Lazy<Sprite> RemovePillSprite = new(() => Paint("removePill", RemovePillWidth, RemovePillHeight,
        (RoundedBox(RemovePillWidth, RemovePillHeight, RemovePillHeight / 2f), Solid(Color.White.WithAlpha(0.5f))),
        (RoundedBox(RemovePillWidth, RemovePillHeight, (RemovePillHeight / 2f) - 3f, 3f), Solid(Color.FromBytes(30, 26, 70)))));
    private static readonly Lazy<Sprite> PanelSprite = new(() => Paint("panel", 1000, 1400, (RoundedBox(1000, 1400, 60f), Gradient(Color.FromBytes(40, 34, 90, 245), Color.FromBytes(24, 20, 56, 245)))));
    private static readonly Lazy<Sprite> ButtonSprite = new(() => Paint("button", 420, 130, (RoundedBox(420, 130, 65f), Gradient(Color.FromBytes(255, 210, 70), Color.FromBytes(240, 140, 40)))));
    private static readonly Lazy<Sprite> SmallButtonSprite = new(() => Paint("smallButton", 280, 90, (RoundedBox(280, 90, 45f), Gradient(Color.FromBytes(255, 210, 70), Color.FromBytes(240, 140, 40)))));
    private static readonly Lazy<Sprite> BackgroundSprite = new(() => Paint("sky", 108, 192, (static (_, _) => -1f, Gradient(SkyTop, SkyBottom))));

    public static Sprite UnlockBar => UnlockBarSprite.Value;

    public static Sprite LockBar => LockBarSprite.Value;

    public static Sprite SelectedBar => SelectedBarSprite.Value;

    /// <summary>The row's "play" icon: a green disc with a white triangle.</summary>
    public static Sprite Play => PlaySprite.Value;

    /// <summary>The row's "watch video" icon: a gold disc with a dark camera.</summary>
    public static Sprite Watch => WatchSprite.Value;

    public static Sprite SelectionRing => RingSprite.Value;

    public static Sprite StarLit => StarLitSprite.Value;

    public static Sprite StarDim => StarDimSprite.Value;

    /// <summary>The menu's big round play control.</summary>
    public static Sprite Disc => DiscSprite.Value;

    public static Sprite TitleBar => TitleBarSprite.Value;

    /// <summary>A dark pill with a light rim: a quiet button on a song row (an imported song's remove).</summary>
    public static Sprite RemovePill => RemovePillSprite.Value;

    /// <summary>The title bar's colour at its two ends, clear in between: laid over a scrolling title, it fades the words out at the ends.</summary>
    public static Sprite TitleBarFade => TitleBarFadeSprite.Value;

    /// <summary>How far in from each end of the title bar the fade reaches, in pixels.</summary>
    public const float TitleFadeWidth = 60f;

    /// <summary>A tall rounded panel for the result and error screens.</summary>
    public static Sprite PanelBox => PanelSprite.Value;

    /// <summary>A wide rounded button.</summary>
    public static Sprite WideButton => ButtonSprite.Value;

    /// <summary>A small rounded button, for a corner of a screen.</summary>
    public static Sprite SmallButton => SmallButtonSprite.Value;

    /// <summary>The night-sky gradient behind the menus, stretched over the camera's view.</summary>
    public static Sprite Background => BackgroundSprite.Value;

    /// <summary>
    /// Paints every picture not painted yet, one a frame, so the splash pays for them rather than the first frame
    /// of the menu. Run it as a routine.
    /// </summary>
    public static IEnumerator WarmUp()
    {
        Lazy<Sprite>[] all =
        [
            UnlockBarSprite, LockBarSprite, SelectedBarSprite, PlaySprite, WatchSprite, RingSprite, StarLitSprite,
            StarDimSprite, DiscSprite, TitleBarSprite, TitleBarFadeSprite, RemovePillSprite, PanelSprite, ButtonSprite, SmallButtonSprite, BackgroundSprite,
        ];
        foreach (Lazy<Sprite> picture in all)
        {
            if (!picture.IsValueCreated)
            {
                _ = picture.Value;
                yield return null;
            }
        }
    }

    private static Sprite Bar(string name, Color top, Color bottom, Color rim) =>
        Paint(name, BarWidth, BarHeight,
            (RoundedBox(BarWidth, BarHeight, 34f, 4f), Solid(rim)),
            (RoundedBox(BarWidth, BarHeight, 32f, 8f), Gradient(top, bottom)));

    // Opaque over the rounded ends, clear a little further in: the ramp becomes the shape's coverage, so the fade
    // keeps the bar's outline.
    private static Sprite PaintTitleBarFade()
    {
        const int width = 900;
        Shape box = RoundedBox(width, 110, 55f);
        Shape fade = (x, y) =>
        {
            float fromEnd = MathF.Min(x, width - x);
            float cover = Math.Clamp(1f - ((fromEnd - 12f) / (TitleFadeWidth - 12f)), 0f, 1f);
            return MathF.Max(box(x, y), 0.5f - cover);
        };
        return Paint("titleBarFade", width, 110, (fade, Solid(Panel.WithAlpha(1f))));
    }

    private static Sprite PaintPlay()
    {
        float c = IconSize / 2f;
        return Paint("play", IconSize, IconSize,
            (Circle(c, c, c - 3f), Gradient(Color.FromBytes(110, 236, 150), Color.FromBytes(40, 170, 96))),
            (Polygon(new Vector2(c - 18f, c - 30f), new Vector2(c + 32f, c), new Vector2(c - 18f, c + 30f)), Solid(Color.White)));
    }

    private static Sprite PaintWatch()
    {
        float c = IconSize / 2f;
        Shape camera = RoundedRect(c - 10f, c, 56f, 40f, 8f);
        Shape lens = Polygon(new Vector2(c + 22f, c), new Vector2(c + 40f, c - 16f), new Vector2(c + 40f, c + 16f));
        return Paint("watch", IconSize, IconSize,
            (Circle(c, c, c - 3f), Gradient(Color.FromBytes(255, 220, 90), Color.FromBytes(238, 160, 30))),
            (Union(camera, lens), Solid(Ink)));
    }

    private static Sprite PaintStar(string name, Color color)
    {
        float c = StarSize / 2f;
        return Paint(name, StarSize, StarSize, (Star(c, c + 1.5f, c - 1f, (c - 1f) * 0.45f), Solid(color)));
    }

    private static Sprite PaintDisc()
    {
        float c = DiscSize / 2f;
        return Paint("disc", DiscSize, DiscSize,
            (Circle(c, c, c - 2f), Solid(Color.FromBytes(255, 236, 170))),
            (Circle(c, c, c - 10f), Gradient(Color.FromBytes(255, 206, 70), Color.FromBytes(238, 110, 44))),
            (Polygon(new Vector2(c - 30f, c - 50f), new Vector2(c + 54f, c), new Vector2(c - 30f, c + 50f)), Solid(Color.White)));
    }
}
