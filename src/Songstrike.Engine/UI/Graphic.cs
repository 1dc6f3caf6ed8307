namespace Songstrike.Engine;

/// <summary>
/// A visible UI element (an <see cref="Image"/> or a <see cref="Text"/>) on a <see cref="RectTransform"/>.
/// Graphics draw in hierarchy order inside their canvas: later siblings and children cover earlier ones.
/// Only graphics with <see cref="RaycastTarget"/> set catch the pointer; a transparent one still does.
/// </summary>
public abstract class Graphic : Component
{
    /// <summary>The graphic's own colour (white by default).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic. A label over a button usually turns it off.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The layout rectangle (added with the graphic if its object had none).</summary>
    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>The root canvas the graphic is on, or null.</summary>
    public Canvas? Canvas => RectTransform.Canvas;

    /// <summary>The colour to draw with: <see cref="Color"/> times the tint of a button showing its state on it.</summary>
    public Color DrawColor => Color * TransitionTint;

    internal Color TransitionTint { get; set; } = Color.White;

    protected internal override void Awake() => _ = RectTransform;
}
