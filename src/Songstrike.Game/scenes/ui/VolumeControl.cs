using System.Numerics;
using Songstrike.Engine;

namespace Songstrike.Game.Scenes;

/// <summary>The music volume control of the menu and of the play scene's start panel: a note, a track with its fill, and a knob.</summary>
public static class VolumeControl
{
    public const float TrackWidth = 560f;
    public const float TrackHeight = 28f;

    /// <summary>Builds the control under <paramref name="parent"/>; <paramref name="setVolume"/> hears every new value.</summary>
    public static VolumeSlider Build(Transform parent, Vector2 position, Vector2 anchor, Action<float> setVolume)
    {
        RectTransform group = UiKit.Box(parent, "MusicVolume", position, new Vector2(TrackWidth + 140f, 90f), anchor);
        UiKit.Label(group.Transform, "Note", "♪", 60, new Vector2(-(TrackWidth / 2f) - 40f, 0f), new Vector2(80f, 80f), color: MenuArt.Gold, bold: true);

        // The track is a little taller than it looks, so the pointer finds it easily.
        Image track = UiKit.Picture(group.Transform, "Track", null, new Vector2(30f, 0f), new Vector2(TrackWidth, 80f), color: Color.Clear);
        UiKit.Picture(track.Transform, "Groove", null, Vector2.Zero, new Vector2(TrackWidth, TrackHeight), color: Color.White.WithAlpha(0.25f)).RaycastTarget = false;
        Image fill = UiKit.Picture(track.Transform, "Fill", null, Vector2.Zero, new Vector2(TrackWidth, TrackHeight), color: MenuArt.Gold);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        Image knob = UiKit.Picture(track.Transform, "Knob", MenuArt.StarLit, Vector2.Zero, new Vector2(64f, 64f));
        knob.RaycastTarget = false;

        VolumeSlider slider = track.GameObject.AddComponent<VolumeSlider>();
        slider.fill = fill;
        slider.knob = knob.RectTransform;
        slider.onValueChanged = setVolume;
        return slider;
    }
}
