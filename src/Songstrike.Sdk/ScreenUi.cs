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
    /// A full-screen card "Card" (which takes the taps meant for the game) with its "Title", "Body" and
    /// "Countdown" texts and a "Close" button in the top right corner, and a "Shield" beside it; both start hidden.
    /// </summary>
    public static ScreenCard Card(Host host, Transform parent, Color color, Color accent, Action onClick, Action onClose)
    {
        GameObject card = Panel(host, parent, "Card", color);
        RectTransform.Of(card).Stretch();
        card.AddComponent<Button>().OnClick.AddListener(onClick);
        Text title = Label(host, card.Transform, "Title", new Vector2(0, 500), new Vector2(960, 120), 72, accent);
        Text body = Label(host, card.Transform, "Body", new Vector2(0, 100), new Vector2(900, 400), 48, Color.White);
        Text countdown = Label(host, card.Transform, "Countdown", new Vector2(0, -400), new Vector2(900, 120), 56, Color.White);
        GameObject close = CornerButton(host, card.Transform, "Close", accent, onClose);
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

    /// <summary>A "Close" button in the top right corner of <paramref name="parent"/>.</summary>
    private static GameObject CornerButton(Host host, Transform parent, string name, Color color, Action onClick)
    {
        GameObject button = Panel(host, parent, name, color);
        RectTransform rect = RectTransform.Of(button);
        rect.AnchorMin = rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(1, 1);
        rect.AnchoredPosition = new Vector2(-40, -40);
        rect.SizeDelta = new Vector2(220, 110);
        button.AddComponent<Button>().OnClick.AddListener(onClick);
        Text label = Label(host, button.Transform, "Label", Vector2.Zero, new Vector2(220, 110), 48, Color.Black);
        label.Value = "Close";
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
