using System.Numerics;

namespace Songstrike.Engine.Tests.UI;

/// <summary>Small builders for UI scenes. The default host screen is 540 x 960: half the 1080 x 1920 reference.</summary>
internal static class UiFixture
{
    /// <summary>The screen pixel at the canvas centre of the default screen.</summary>
    public static readonly Vector2 Centre = new(270, 480);

    public static Canvas MakeCanvas(Host host, int sortOrder = 0, string name = "canvas")
    {
        var canvas = host.CreateObject(name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    public static RectTransform MakeRect(Host host, Transform parent, Vector2 anchoredPosition, Vector2 size, string name = "rect")
    {
        var rt = host.CreateObject(name, parent).AddComponent<RectTransform>();
        rt.AnchoredPosition = anchoredPosition;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A button with an image of <paramref name="size"/> centred at <paramref name="anchoredPosition"/>.</summary>
    public static Button MakeButton(Host host, Transform parent, Vector2 anchoredPosition, Vector2 size, string name = "button")
    {
        RectTransform rt = MakeRect(host, parent, anchoredPosition, size, name);
        rt.GameObject.AddComponent<Image>();
        return rt.GameObject.AddComponent<Button>();
    }

    /// <summary>Press and release at one pixel between two steps, then step once.</summary>
    public static void Tap(Host host, Vector2 at)
    {
        host.Input.PressPointer(at);
        host.Input.ReleasePointer(at);
        host.Step(TestHost.Frame);
    }

    public static void Press(Host host, Vector2 at)
    {
        host.Input.PressPointer(at);
        host.Step(TestHost.Frame);
    }

    public static void Release(Host host, Vector2 at)
    {
        host.Input.ReleasePointer(at);
        host.Step(TestHost.Frame);
    }

    public static void MoveHeld(Host host, Vector2 to)
    {
        host.Input.MovePointer(to);
        host.Step(TestHost.Frame);
    }
}
