using System.Numerics;
using Songstrike.Engine;

namespace Songstrike.Sdk;

/// <summary>Small builders for the stand-ins' own screens (the ad network's and the in-house plug-in's cards).</summary>
internal static class ScreenUi
{
    public static GameObject Panel(Host host, Transform parent, string name, Color color)
    {
        GameObject obj = host.CreateObject(name, parent);
        RectTransform.Of(obj);
        obj.AddComponent<Image>().Color = color;
        return obj;
    }

    public static Text Label(Host host, Transform parent, string name, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        GameObject obj = host.CreateObject(name, parent);
        RectTransform rect = RectTransform.Of(obj);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        var text = obj.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        return text;
    }

    /// <summary>
    /// A full-screen card "Card" (which takes the taps meant for the game) in <paramref name="palette"/>'s
    /// colours: a rounded gradient "Frame" edged in the accent, with its bold "Title", its "Body" and bold
    /// "Countdown" texts, a rounded "Close" button in the top right corner, and a "Shield" beside it; both start
    /// hidden.
    /// </summary>
    public static ScreenCard Card(Host host, Transform parent, ScreenPalette palette, Action onClick, Action onClose)
    {
        GameObject card = Panel(host, parent, "Card", palette.Backdrop);
        RectTransform.Of(card).Stretch();
        card.AddComponent<Button>().OnClick.AddListener(onClick);
        Image frame = Picture(host, card.Transform, "Frame", FrameSize, FramePainting(palette));
        RectTransform.Of(frame.GameObject).AnchoredPosition = new Vector2(0, 40);
        Text title = Label(host, card.Transform, "Title", new Vector2(0, 500), new Vector2(900, 120), 72, palette.Accent);
        title.FontStyle = FontStyle.Bold;
        Text body = Label(host, card.Transform, "Body", new Vector2(0, 100), new Vector2(860, 400), 48, ScreenPalette.Light);
        Text countdown = Label(host, card.Transform, "Countdown", new Vector2(0, -400), new Vector2(860, 120), 56, ScreenPalette.Light);
        countdown.FontStyle = FontStyle.Bold;
        GameObject close = CornerButton(host, card.Transform, "Close", palette, onClose);
        TapShield shield = TapShield.Create(host, parent);

        // Hidden until its owner shows it, so the first refresh raises no shield for a card nobody saw.
        card.SetActive(false);
        return new ScreenCard(card, title, body, countdown, close, shield);
    }

    /// <summary>Shows or hides a card on a real change; a card that goes leaves its shield up for a moment.</summary>
    public static void ShowCard(ScreenCard card, bool active)
    {
        if (card.Root.ActiveSelf != active)
        {
            card.Root.SetActive(active);
            card.Shield.CardShown(active);
        }
    }

    /// <summary>A component on a new object that survives scene loads, for a stand-in's timed work and screens.</summary>
    public static T Persistent<T>(Host host, string name) where T : Component, new()
    {
        GameObject obj = host.CreateObject(name);
        host.DontDestroyOnLoad(obj);
        return obj.AddComponent<T>();
    }

    /// <summary>The size of a card's rounded frame on the 1080 × 1920 reference.</summary>
    public static readonly Vector2 FrameSize = new(960, 1300);

    /// <summary>The size of a card's close button.</summary>
    public static readonly Vector2 CloseSize = new(240, 110);

    /// <summary>A rounded gradient card edged in the accent, painted at half its shown size.</summary>
    private static Sprite FramePainting(ScreenPalette palette)
    {
        int w = (int)(FrameSize.X / 2), h = (int)(FrameSize.Y / 2);
        return SpritePainter.Paint($"screen-card-frame-{palette.Accent}", w, h,
            (SpritePainter.RoundedBox(w, h, 36f), SpritePainter.Solid(palette.Accent)),
            (SpritePainter.RoundedBox(w, h, 33f, 3f), SpritePainter.Gradient(palette.CardTop, palette.CardBottom)));
    }

    /// <summary>A picture that lets the pointer through, so a tap on it is a tap on what holds it.</summary>
    private static Image Picture(Host host, Transform parent, string name, Vector2 size, Sprite sprite)
    {
        GameObject obj = Panel(host, parent, name, Color.White);
        RectTransform.Of(obj).SizeDelta = size;
        Image image = obj.GetComponent<Image>()!;
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A rounded "Close" button in the accent's gradient, in the top right corner of <paramref name="parent"/>.</summary>
    private static GameObject CornerButton(Host host, Transform parent, string name, ScreenPalette palette, Action onClick)
    {
        GameObject button = Panel(host, parent, name, Color.White);
        int w = (int)(CloseSize.X / 2), h = (int)(CloseSize.Y / 2);
        button.GetComponent<Image>()!.Sprite = SpritePainter.Paint($"screen-card-close-{palette.Accent}", w, h,
            (SpritePainter.RoundedBox(w, h, h / 2f), SpritePainter.Gradient(palette.Accent, palette.AccentBottom)));
        RectTransform rect = RectTransform.Of(button);
        rect.AnchorMin = rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(1, 1);
        rect.AnchoredPosition = new Vector2(-40, -40);
        rect.SizeDelta = CloseSize;
        button.AddComponent<Button>().OnClick.AddListener(onClick);
        Text label = Label(host, button.Transform, "Label", Vector2.Zero, CloseSize, 48, palette.Ink);
        label.Value = "Close";
        label.FontStyle = FontStyle.Bold;
        label.RaycastTarget = false;
        return button;
    }

    /// <summary>Shows or hides <paramref name="obj"/>, touching it only on a real change.</summary>
    public static void Show(GameObject obj, bool active)
    {
        if (obj.ActiveSelf != active)
        {
            obj.SetActive(active);
        }
    }
}
