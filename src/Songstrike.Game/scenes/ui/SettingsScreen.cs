using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Ui;

namespace Songstrike.Game.Scenes;

/// <summary>
/// Builds the settings screen in the house style: the shade, one tall card with the title, a row per setting
/// (its name on the left, its control on the right: a volume track, minus and plus around a value, or a button
/// whose caption is the value and a press the next one), a line for what a change means, and BACK. The screen
/// starts hidden; <see cref="SettingsPanel.Show"/> opens it.
/// </summary>
public static class SettingsScreen
{
    public static readonly Vector2 CardSize = new(1000f, 1840f);

    /// <summary>Vertical room of one row.</summary>
    public const float RowPitch = 98f;

    private const float RowHeight = 84f;
    private const float LabelX = -255f;
    private const float ControlX = 235f;
    private const float ControlWidth = 420f;
    private const float FirstRowTop = -180f;

    /// <summary>
    /// Builds the screen under <paramref name="parent"/> (built after the screen's other overlays, so it lies over
    /// them); <paramref name="setMusicVolume"/> hears the music track; <paramref name="calibration"/>, where
    /// given, is the audio sync test its CALIBRATE row opens, else the row says where to find it.
    /// </summary>
    public static SettingsPanel Build(Transform parent, Action<float> setMusicVolume, AudioCalibration? calibration)
    {
        GameObject root = HouseStyle.Overlay(parent, "SettingsPanel");
        SettingsPanel settings = root.AddComponent<SettingsPanel>();
        settings.panel = root;
        settings.calibration = calibration;
        Transform card = HouseStyle.Card(root.Transform, "Card", UiKit.Center, Vector2.Zero, CardSize).Transform;
        HouseStyle.Title(card, "Title", "SETTINGS", UiKit.Top, new Vector2(0f, -50f), CardSize.X - 60f, 84f);

        float y = FirstRowTop;
        Label(card, "MUSIC", y);
        settings.music = VolumeControl.Build(card, new Vector2(ControlX - 30f, y + 3f), UiKit.Top, setMusicVolume, VolumeControl.HalfTrackWidth);
        y -= RowPitch;
        Label(card, "EFFECTS", y);
        settings.effects = VolumeControl.BuildEffects(card, new Vector2(ControlX - 30f, y + 3f), UiKit.Top, VolumeControl.HalfTrackWidth);
        y -= RowPitch;
        settings.audioOffset = Stepper(card, "AUDIO OFFSET", y, settings.StepAudioOffset);
        y -= RowPitch;
        settings.visualOffset = Stepper(card, "VISUAL OFFSET", y, settings.StepVisualOffset);
        y -= RowPitch;
        if (calibration is not null)
        {
            Label(card, "SYNC TEST", y);
            Choice(card, "Calibrate", y, settings.Calibrate).Value = "CALIBRATE";
        }
        else
        {
            Label(card, "SYNC TEST", y);
            HouseStyle.Text(card, "CalibrateNote", "in the menu", UiKit.Top, new Vector2(ControlX, y), new Vector2(ControlWidth, RowHeight), 40f, HouseStyle.Soft, bold: false);
        }

        y -= RowPitch;
        settings.hitBar = Row(card, "HIT-ERROR BAR", ref y, settings.FlipHitBar);
        settings.quality = Row(card, "GRAPHICS", ref y, settings.NextQuality);
        settings.fullScreen = Row(card, "FULL SCREEN", ref y, settings.FlipFullScreen);
        settings.colourBlind = Row(card, "COLOUR-BLIND", ref y, settings.FlipColourBlind);
        settings.reducedMotion = Row(card, "REDUCED MOTION", ref y, settings.FlipReducedMotion);
        settings.keys = new Text?[KeyBindings.Actions.Count];
        for (int i = 0; i < KeyBindings.Actions.Count; i++)
        {
            BoundAction action = KeyBindings.Actions[i];
            settings.keys[i] = Row(card, KeyBindings.NameOf(action), ref y, () => settings.Listen(action), "Key" + action);
        }

        settings.note = HouseStyle.Text(card, "Note", "", UiKit.Top, new Vector2(0f, y - 10f), new Vector2(CardSize.X - 80f, 70f), 38f, HouseStyle.Soft, bold: false);
        HouseStyle.Button(card, "Back", "BACK", HouseStyle.Kind.Primary, UiKit.Bottom, new Vector2(0f, 40f), settings.Close, 520f, 130f);
        root.SetActive(false);
        return settings;
    }

    private static void Label(Transform card, string name, float y) =>
        UiKit.Label(card, name, name, 44, new Vector2(LabelX, y), new Vector2(440f, RowHeight), TextAnchor.MiddleLeft, HouseStyle.Light, bold: true, anchor: UiKit.Top);

    /// <summary>A row whose control is one button showing the value; answers the caption.</summary>
    private static Text Row(Transform card, string name, ref float y, Action onClick, string? buttonName = null)
    {
        Label(card, name, y);
        Text caption = Choice(card, buttonName ?? name, y, onClick);
        y -= RowPitch;
        return caption;
    }

    private static Text Choice(Transform card, string name, float y, Action onClick)
    {
        Button button = HouseStyle.Button(card, name + "Button", "", HouseStyle.Kind.Quiet, UiKit.Top, new Vector2(ControlX, y), onClick, ControlWidth, RowHeight);
        Text caption = button.GameObject.GetComponentInChildren<Text>(includeHidden: true)!;
        caption.FontSize = 44f;
        return caption;
    }

    /// <summary>Minus and plus around a value; answers the value's text.</summary>
    private static Text Stepper(Transform card, string name, float y, Action<int> step)
    {
        Label(card, name, y);
        const float Small = 100f;
        HouseStyle.Button(card, name + "Minus", "-", HouseStyle.Kind.Quiet, UiKit.Top, new Vector2(ControlX - ((ControlWidth - Small) / 2f), y), () => step(-1), Small, RowHeight);
        HouseStyle.Button(card, name + "Plus", "+", HouseStyle.Kind.Quiet, UiKit.Top, new Vector2(ControlX + ((ControlWidth - Small) / 2f), y), () => step(1), Small, RowHeight);
        return HouseStyle.Text(card, name + "Value", "", UiKit.Top, new Vector2(ControlX, y), new Vector2(ControlWidth - (2f * Small), RowHeight), 44f, HouseStyle.Light, bold: true);
    }
}
