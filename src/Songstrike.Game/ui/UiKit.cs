using System.Numerics;
using Songstrike.Engine;

namespace Songstrike.Game.Ui;

/// <summary>
/// Small builders for authored screen UI: named objects with a rectangle placed by anchor, pivot, position and
/// size (reference units, y up), images, labels and buttons. Scene builders use them the way an editor's
/// inspector would be used: everything is set once, at build time.
/// </summary>
public static class UiKit
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>
    /// A new object under <paramref name="parent"/> with its rectangle. The pivot is the anchor unless given, so a box
    /// anchored at the top is placed by its top edge and one anchored at the bottom by its bottom edge.
    /// </summary>
    public static RectTransform Box(Transform parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        GameObject obj = parent.GameObject.Host.CreateObject(name, parent);
        RectTransform rect = RectTransform.Of(obj);
        rect.AnchorMin = rect.AnchorMax = anchor ?? Center;
        rect.Pivot = pivot ?? anchor ?? Center;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>A new object whose rectangle fills its parent's.</summary>
    public static RectTransform Fill(Transform parent, string name)
    {
        GameObject obj = parent.GameObject.Host.CreateObject(name, parent);
        RectTransform rect = RectTransform.Of(obj);
        rect.Stretch();
        return rect;
    }

    /// <summary>An image of <paramref name="sprite"/> at its native size, or a plain rectangle of <paramref name="size"/> without one.</summary>
    public static Image Picture(Transform parent, string name, Sprite? sprite, Vector2 position, Vector2? size = null, Vector2? anchor = null, Color? color = null)
    {
        Vector2 box = size ?? (sprite is null ? new Vector2(100, 100) : new Vector2(sprite.Rect.Width, sprite.Rect.Height));
        RectTransform rect = Box(parent, name, position, box, anchor);
        Image image = rect.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color ?? Color.White;
        return image;
    }

    /// <summary>A label that lets the pointer through to what is under it.</summary>
    public static Text Label(Transform parent, string name, string value, float fontSize, Vector2 position, Vector2 size,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, bool bold = false, Vector2? anchor = null)
    {
        RectTransform rect = Box(parent, name, position, size, anchor);
        Text text = rect.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = color ?? Color.White;
        text.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A button on a picture with a label across it; <paramref name="onClick"/> is bound as the scene's own handler.</summary>
    public static Button LabelledButton(Transform parent, string name, Sprite sprite, string caption, Vector2 position, Action onClick,
        Vector2? anchor = null, float fontSize = 52, Color? captionColor = null)
    {
        Image image = Picture(parent, name, sprite, position, anchor: anchor);
        Button button = image.GameObject.AddComponent<Button>();
        button.OnClick.AddPersistentListener(onClick);
        image.GameObject.AddComponent<BtnClickPlaySound>();
        image.GameObject.AddComponent<ClickSound>();
        var size = new Vector2(sprite.Rect.Width, sprite.Rect.Height);
        Label(image.Transform, "Caption", caption, fontSize, Vector2.Zero, size, color: captionColor ?? MenuArt.Ink, bold: true);
        return button;
    }
}
