using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Ui;

namespace Songstrike.Game.Scenes;

/// <summary>
/// The menu's practice picker, in the house style of its other overlays: the song and its difficulty, the notice
/// that practice keeps nothing, a grid of the song's sections (the boss last), the loop and speed switches, and
/// start and close. The section buttons are made once, as many as a song can have, and shown per song.
/// </summary>
public static class PracticePanel
{
    public static readonly Vector2 CardSize = new(960f, 1500f);

    public static readonly Vector2 SectionButtonSize = new(420f, 130f);

    /// <summary>A section button's two lines are set this big.</summary>
    public const float SectionCaptionSize = 38f;

    /// <summary>Vertical room of a row of the section grid.</summary>
    public const float SectionPitch = 140f;

    /// <summary>Builds the picker under <paramref name="canvas"/> (hidden) and hands it to <paramref name="list"/>'s rows.</summary>
    public static PracticePicker AddTo(Transform canvas, ListSongManager list)
    {
        GameObject root = HouseStyle.Overlay(canvas, "PracticePanel");
        // The picker lives on the canvas, which is always shown, so it can open itself when the menu opens.
        PracticePicker picker = canvas.GameObject.AddComponent<PracticePicker>();
        picker.panel = root;
        picker.firstnode = PlayScene.FirstNode;
        picker.chosenColor = HouseStyle.Accent;
        picker.restColor = HouseStyle.Light;

        Transform card = HouseStyle.Card(root.Transform, "Card", UiKit.Center, Vector2.Zero, CardSize).Transform;
        HouseStyle.Title(card, "Title", "PRACTICE", UiKit.Top, new Vector2(0f, -90f), CardSize.X - 60f, 84f);
        picker.songName = HouseStyle.Text(card, "Song", "", UiKit.Top, new Vector2(0f, -185f), new Vector2(CardSize.X - 60f, 56f), 44f, HouseStyle.Light, bold: true);
        HouseStyle.Text(card, "Notice", GameController.PracticeNotice, UiKit.Top, new Vector2(0f, -250f), new Vector2(CardSize.X - 60f, 50f), 38f, HouseStyle.Accent, bold: true);

        var buttons = new Button[PracticeSections.MaxSections];
        for (int i = 0; i < buttons.Length; i++)
        {
            int index = i;
            float x = (i % 2 == 0 ? -1f : 1f) * ((SectionButtonSize.X / 2f) + 12f);
            float y = -350f - ((i / 2) * SectionPitch);
            buttons[i] = HouseStyle.Button(card, "Section" + i, "", HouseStyle.Kind.Quiet, UiKit.Top, new Vector2(x, y), () => picker.Choose(index),
                SectionButtonSize.X, SectionButtonSize.Y);

            // Two lines, the section and its times, inside the button.
            if (CaptionOf(buttons[i]) is { } caption)
            {
                caption.FontSize = SectionCaptionSize;
            }
        }

        picker.sectionButtons = buttons;
        float switches = -350f - ((PracticeSections.MaxSections / 2) * SectionPitch) + 10f;
        picker.loopCaption = CaptionOf(HouseStyle.Button(card, "Loop", "LOOP: OFF", HouseStyle.Kind.Quiet, UiKit.Top, new Vector2(-(SectionButtonSize.X / 2f) - 12f, switches),
            picker.ToggleLoop, SectionButtonSize.X, 100f));
        picker.speedCaption = CaptionOf(HouseStyle.Button(card, "Speed", "SPEED: 1x", HouseStyle.Kind.Quiet, UiKit.Top, new Vector2((SectionButtonSize.X / 2f) + 12f, switches),
            picker.NextSpeed, SectionButtonSize.X, 100f));
        HouseStyle.Button(card, "Start", "START", HouseStyle.Kind.Primary, UiKit.Bottom, new Vector2(0f, 185f), picker.Begin);
        HouseStyle.Button(card, "PracticeClose", "CLOSE", HouseStyle.Kind.Quiet, UiKit.Bottom, new Vector2(0f, 20f), picker.Close);

        root.SetActive(false);
        list.practicePicker = picker;
        return picker;
    }

    private static Text? CaptionOf(Button button) => button.GameObject.GetComponentInChildren<Text>(includeHidden: true);
}
