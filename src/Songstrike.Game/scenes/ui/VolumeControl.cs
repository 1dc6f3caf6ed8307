using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Ui;

namespace Songstrike.Game.Scenes;

/// <summary>
/// A volume control of the menu and of the play scene's start panel (one for the music, one for the sound
/// effects): a sign, a track with its fill, and a knob.
/// </summary>
public static class VolumeControl
{
    public const float TrackWidth = 560f;
    public const float TrackHeight = 28f;

    /// <summary>The track of a control that shares its row with the other one.</summary>
    public const float HalfTrackWidth = 300f;

    /// <summary>Builds the music's control under <paramref name="parent"/>; <paramref name="setVolume"/> hears every new value.</summary>
    public static VolumeSlider Build(Transform parent, Vector2 position, Vector2 anchor, Action<float> setVolume, float width = TrackWidth) =>
        Build(parent, "MusicVolume", "♪", BGMusic.VolumeKey, position, anchor, setVolume, width);

    /// <summary>The sound effects' control, beside the music's.</summary>
    public static VolumeSlider BuildEffects(Transform parent, Vector2 position, Vector2 anchor, float width = TrackWidth) =>
        Build(parent, "EffectsVolume", "FX", SoundEffects.VolumeKey, position, anchor, v => SoundEffects.Of(parent.GameObject.Host).Volume = v, width);

    private static VolumeSlider Build(Transform parent, string name, string sign, string key, Vector2 position, Vector2 anchor, Action<float> setVolume, float trackWidth)
    {
        RectTransform group = UiKit.Box(parent, name, position, new Vector2(trackWidth + 140f, 90f), anchor);
        UiKit.Label(group.Transform, "Note", sign, sign.Length > 1 ? 40 : 60, new Vector2(-(trackWidth / 2f) - 40f, 0f), new Vector2(80f, 80f), color: MenuArt.Gold, bold: true);

        // The track is a little taller than it looks, so the pointer finds it easily.
        Image track = UiKit.Picture(group.Transform, "Track", null, new Vector2(30f, 0f), new Vector2(trackWidth, 80f), color: Color.Clear);
        UiKit.Picture(track.Transform, "Groove", null, Vector2.Zero, new Vector2(trackWidth, TrackHeight), color: Color.White.WithAlpha(0.25f)).RaycastTarget = false;
        Image fill = UiKit.Picture(track.Transform, "Fill", null, Vector2.Zero, new Vector2(trackWidth, TrackHeight), color: MenuArt.Gold);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        Image knob = UiKit.Picture(track.Transform, "Knob", MenuArt.StarLit, Vector2.Zero, new Vector2(64f, 64f));
        knob.RaycastTarget = false;

        VolumeSlider slider = track.GameObject.AddComponent<VolumeSlider>();
        slider.fill = fill;
        slider.knob = knob.RectTransform;
        slider.volumeKey = key;
        slider.onValueChanged = setVolume;
        return slider;
    }
}
