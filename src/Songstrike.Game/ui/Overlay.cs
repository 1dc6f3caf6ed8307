using System.Numerics;
using Songstrike.Engine;

namespace Songstrike.Game.Ui;

/// <summary>
/// The small modal overlays (pause, quit, calibration), in the house style of the run's other panels: the shade,
/// popping in each time it shows, a rounded gradient card with a bold title, a line of text and a column of
/// rounded gradient buttons, the first the main action. Every overlay is built here, so a new look for them is one
/// change. The overlay starts hidden.
/// </summary>
public static class Overlay
{
    /// <summary>What an overlay's owner drives: its root (shown and hidden), its title and its message line.</summary>
    public sealed record Parts(GameObject Root, Text Title, Text Message, Button[] Buttons);

    /// <summary>Width of an overlay's card.</summary>
    public const float CardWidth = 860f;

    /// <summary>Vertical room each button takes in the card's column.</summary>
    public const float ButtonPitch = 175f;

    /// <summary>Builds an overlay named <paramref name="name"/> under <paramref name="parent"/>, one button per caption and handler.</summary>
    public static Parts Build(Transform parent, string name, string title, string message, params (string Caption, Action OnClick)[] buttons)
    {
        // The shade fills the screen and takes every press, so nothing under the overlay hears it.
        GameObject root = HouseStyle.Overlay(parent, name);
        float height = 420f + (buttons.Length * ButtonPitch);
        Transform card = HouseStyle.Card(root.Transform, "Card", UiKit.Center, Vector2.Zero, new Vector2(CardWidth, height)).Transform;
        Text heading = HouseStyle.Title(card, "Title", title, UiKit.Top, new Vector2(0f, -100f), CardWidth - 60f, 84f);
        Text line = HouseStyle.Text(card, "Message", message, UiKit.Top, new Vector2(0f, -225f), new Vector2(CardWidth - 80f, 130f), 44f, HouseStyle.Soft, bold: false);
        var made = new Button[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            HouseStyle.Kind kind = i == 0 ? HouseStyle.Kind.Primary : HouseStyle.Kind.Quiet;
            float y = 50f + ((buttons.Length - 1 - i) * ButtonPitch);
            made[i] = HouseStyle.Button(card, buttons[i].Caption, buttons[i].Caption.ToUpperInvariant(), kind, UiKit.Bottom, new Vector2(0f, y), buttons[i].OnClick);
        }

        root.SetActive(false);
        return new Parts(root, heading, line, made);
    }
}
