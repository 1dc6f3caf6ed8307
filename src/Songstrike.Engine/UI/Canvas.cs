using System.Numerics;

namespace Songstrike.Engine;

/// <summary>
/// The root of a piece of screen UI. Its children are laid out in reference units (1080 x 1920 by
/// default, y up, origin at the bottom left) and drawn at <see cref="ScaleFactor"/> pixels per unit.
/// The default <see cref="CanvasScaleMode.Expand"/> keeps the whole reference area visible on any window
/// shape: on the 9:16 window both ratios agree; on a wider window the canvas gets wider than 1080 units
/// and on a taller one taller than 1920, so anchors decide where the extra room goes.
/// <para>
/// Canvases draw in ascending <see cref="SortOrder"/> (equal orders in the order they were enabled), and
/// a higher one is hit first. A canvas below another canvas is part of that one: only root canvases are
/// drawn and sorted on their own. The canvas object's own transform is ignored; its rectangle is always
/// the whole screen. A <see cref="CanvasRenderMode.WorldSpace"/> canvas is the exception: its rectangle is its own
/// size delta about its pivot, and its transform places it in the world.
/// </para>
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Over the screen (the default) or in the world.</summary>
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>Size the UI is authored for, in reference units.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.Expand;

    /// <summary>Used by <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 follows the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Drawing and hit-testing order among root canvases; higher is on top.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per reference unit for the host's current screen size; 1 for a world-space canvas.</summary>
    public float ScaleFactor
    {
        get
        {
            if (RenderMode == CanvasRenderMode.WorldSpace)
            {
                return 1f;
            }

            float wr = Host.ScreenWidth / Math.Max(1f, ReferenceResolution.X);
            float hr = Host.ScreenHeight / Math.Max(1f, ReferenceResolution.Y);
            float scale = ScaleMode switch
            {
                CanvasScaleMode.Shrink => Math.Max(wr, hr),
                CanvasScaleMode.MatchWidthOrHeight => MathF.Exp(float.Lerp(MathF.Log(wr), MathF.Log(hr), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
                _ => Math.Min(wr, hr),
            };
            return scale > 0 && float.IsFinite(scale) ? scale : 1f;
        }
    }

    /// <summary>
    /// The canvas's size in reference units: the screen divided by <see cref="ScaleFactor"/>, or for a world-space
    /// canvas the size of its own rectangle.
    /// </summary>
    public Vector2 Size
    {
        get
        {
            if (RenderMode == CanvasRenderMode.WorldSpace)
            {
                return RectTransform.SizeDelta;
            }

            float s = ScaleFactor;
            return new Vector2(Host.ScreenWidth / s, Host.ScreenHeight / s);
        }
    }

    /// <summary>True when no canvas sits above this one in the hierarchy.</summary>
    public bool IsRoot
    {
        get
        {
            for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() is not null)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The canvas's own layout rectangle (created with the canvas if the object had none).</summary>
    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>Turns a point in canvas units (y up) into window pixels (y down).</summary>
    public Vector2 CanvasToScreen(Vector2 point)
    {
        float s = ScaleFactor;
        return new Vector2(point.X * s, Host.ScreenHeight - (point.Y * s));
    }

    /// <summary>Turns a point in window pixels (y down) into canvas units (y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 pixel)
    {
        float s = ScaleFactor;
        return new Vector2(pixel.X / s, (Host.ScreenHeight - pixel.Y) / s);
    }

    /// <summary>
    /// Where a point of a world-space canvas's draw item lies in the world. The point is in canvas units from the
    /// canvas's top left, y down, as <see cref="UiDrawItem.ScreenRect"/> gives them for such a canvas.
    /// </summary>
    public Vector3 ItemPointToWorld(Vector2 point)
    {
        Vector2 size = Size;
        Vector2 pivot = RectTransform.Pivot;
        var fromPivot = new Vector2(point.X - (pivot.X * size.X), size.Y - point.Y - (pivot.Y * size.Y));
        return Transform.TransformPoint(new Vector3(fromPivot, 0));
    }

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable() => Host.Ui.Register(this);

    protected internal override void OnDisable() => Host.Ui.Unregister(this);
}
