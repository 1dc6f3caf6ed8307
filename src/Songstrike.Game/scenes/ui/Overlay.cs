using System.Numerics;
using Songstrike.Engine;

namespace Songstrike.Game.Scenes;

/// <summary>
/// The small modal overlays (pause, quit, calibration): a shade over the screen, the menu's rounded panel with a
/// gold title, a line of text and a column of the menu's wide buttons. Every overlay is built here, so a new look
/// for them is one change. The overlay starts hidden.
/// </summary>
public static class Overlay
{
    /// <summary>What an overlay's owner drives: its root (shown and hidden), its title and its message line.</summary>
    public sealed record Parts(GameObject Root, Text Title, Text Message, Button[] Buttons);

    /// <summary>Builds an overlay named <paramref name="name"/> under <paramref name="parent"/>, one button per caption and handler.</summary>
    public static Parts Build(Transform parent, string name, string title, string message, params (string Caption, Action OnClick)[] buttons)
    {
        RectTransform root = UiKit.Fill(parent, name);

        // The shade takes every press, so nothing under the overlay hears it.
        UiKit.Picture(root.Transform, "Shade", null, Vector2.Zero, new Vector2(4000f, 4000f), color: MenuArt.Panel);
        float height = 420f + (buttons.Length * 170f);
        Image card = UiKit.Picture(root.Transform, "Card", MenuArt.PanelBox, Vector2.Zero, new Vector2(860f, height));
        Text heading = UiKit.Label(card.Transform, "Title", title, 84, new Vector2(0f, -80f), new Vector2(800f, 120f), color: MenuArt.Gold, bold: true, anchor: UiKit.Top);
        Text line = UiKit.Label(card.Transform, "Message", message, 40, new Vector2(0f, -200f), new Vector2(780f, 120f), color: MenuArt.Muted, anchor: UiKit.Top);
        var made = new Button[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            made[i] = UiKit.LabelledButton(card.Transform, buttons[i].Caption, MenuArt.WideButton, buttons[i].Caption.ToUpperInvariant(),
                new Vector2(0f, 90f + ((buttons.Length - 1 - i) * 170f)), buttons[i].OnClick, UiKit.Bottom);
        }

        root.GameObject.SetActive(false);
        return new Parts(root.GameObject, heading, line, made);
    }
}
