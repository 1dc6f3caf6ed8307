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

    /// <summary>A "Close" button in the top right corner of <paramref name="parent"/>.</summary>
    public static GameObject CornerButton(Host host, Transform parent, string name, Color color, Action onClick)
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
