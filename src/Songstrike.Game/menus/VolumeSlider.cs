using Songstrike.Engine;

/// <summary>
/// A horizontal volume control: pressing or dragging along the track sets the value from 0 (left) to 1
/// (right), shown by the fill and the knob, and tells <see cref="onValueChanged"/>. It starts at the stored
/// volume it stands for (the music's, or the sound effects'), and keeps its taps to itself.
/// </summary>
public sealed class VolumeSlider : Component, IPointerDownHandler, IDragHandler, IBeginDragHandler, IPointerClickHandler
{
    /// <summary>The filled part of the track (a horizontally filled image).</summary>
    public Image? fill;

    /// <summary>The knob, moved along the track.</summary>
    public RectTransform? knob;

    /// <summary>The preference it starts from: the music volume unless the scene says otherwise.</summary>
    public string volumeKey = BGMusic.VolumeKey;

    /// <summary>Told every new value; the scene binds the music player's volume here.</summary>
    public Action<float>? onValueChanged;

    private float value = 1f;

    public float Value
    {
        get => value;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            this.value = v;
            Show();
        }
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => SetFromPointer(eventData);

    void IBeginDragHandler.OnBeginDrag(PointerEventData eventData) => SetFromPointer(eventData);

    void IDragHandler.OnDrag(PointerEventData eventData) => SetFromPointer(eventData);

    // A tap on the slider is the slider's: it must not reach a panel behind it that starts something on a click.
    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
    }

    protected override void Start() => Value = Host.Preferences.GetFloat(volumeKey, 1f);

    private void SetFromPointer(PointerEventData eventData)
    {
        RectangleF track = RectTransform.Of(GameObject).ScreenRect;
        if (track.Width <= 0f)
        {
            return;
        }

        Value = (eventData.Position.X - track.X) / track.Width;
        onValueChanged?.Invoke(value);
    }

    private void Show()
    {
        if (fill.IsAlive())
        {
            fill.FillAmount = value;
        }

        if (knob.IsAlive())
        {
            float width = RectTransform.Of(GameObject).Rect.Width;
            knob.AnchoredPosition = new System.Numerics.Vector2((value - 0.5f) * width, 0f);
        }
    }
}
