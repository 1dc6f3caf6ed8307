using System.Numerics;

namespace Songstrike.Engine;

/// <summary>
/// A scrolling list: dragging inside it or turning the wheel over it moves <see cref="Content"/> within
/// <see cref="Viewport"/> (its own rectangle unless set), kept so the content never leaves a gap at either end
/// (content shorter than the viewport stays at its top). Put a <see cref="RectMask"/> on the viewport to hide what
/// is scrolled out. A drag that begins on a button in the list scrolls instead of clicking. Movement is in the
/// content parent's units, taken as canvas units: the list's parents should not be scaled.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? Content { get; set; }

    /// <summary>The visible window of the list; the scroll rect's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units moved per notch of the wheel.</summary>
    public float ScrollSensitivity { get; set; } = 60;

    /// <summary>True while the list is being dragged.</summary>
    public bool IsDragging { get; private set; }

    /// <summary>Where the list stands vertically: 1 at the top, 0 at the bottom (1 when the content fits).</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (!Measure(out RectangleF content, out RectangleF view) || content.Height <= view.Height)
            {
                return 1f;
            }

            float scrolledDown = (content.YMax - view.YMax) / (content.Height - view.Height);
            return Math.Clamp(1 - scrolledDown, 0, 1);
        }

        set
        {
            if (!Measure(out RectangleF content, out RectangleF view) || content.Height <= view.Height || !Content.IsAlive())
            {
                return;
            }

            float wantedTop = view.YMax + ((1 - Math.Clamp(value, 0, 1)) * (content.Height - view.Height));
            Content.AnchoredPosition += new Vector2(0, wantedTop - content.YMax);
        }
    }

    /// <summary>
    /// Scrolls the least distance that shows all of <paramref name="item"/> (a rectangle inside the content) in the
    /// view, or its top when it is taller than the view: keyboard focus moving down a list brings each row in.
    /// </summary>
    public void ScrollIntoView(RectTransform item)
    {
        if (!item.IsAlive() || !Measure(out _, out RectangleF view))
        {
            return;
        }

        RectangleF r = item.CanvasRect;
        float dx = 0, dy = 0;
        if (Vertical)
        {
            dy = r.YMax > view.YMax || r.Height > view.Height ? view.YMax - r.YMax : r.Y < view.Y ? view.Y - r.Y : 0;
        }

        if (Horizontal)
        {
            dx = r.X < view.X || r.Width > view.Width ? view.X - r.X : r.XMax > view.XMax ? view.XMax - r.XMax : 0;
        }

        if (dx != 0 || dy != 0)
        {
            Move(new Vector2(dx, dy));
        }
    }

    private RectTransform View => Viewport.OrNull() ?? RectTransform.Of(GameObject);

    void IBeginDragHandler.OnBeginDrag(PointerEventData eventData) => IsDragging = true;

    void IDragHandler.OnDrag(PointerEventData eventData)
    {
        float scale = View.Canvas?.ScaleFactor ?? 1f;
        // Screen y grows downwards, canvas y upwards: dragging down moves the content down.
        Move(new Vector2(eventData.Delta.X, -eventData.Delta.Y) / scale);
    }

    void IEndDragHandler.OnEndDrag(PointerEventData eventData) => IsDragging = false;

    void IScrollHandler.OnScroll(PointerEventData eventData)
    {
        // Wheel away from the player shows what is above: the content moves down.
        float amount = eventData.ScrollDelta * ScrollSensitivity;
        Move(Vertical ? new Vector2(0, -amount) : new Vector2(amount, 0));
    }

    protected internal override void OnDisable() => IsDragging = false;

    private void Move(Vector2 delta)
    {
        if (!Content.IsAlive())
        {
            return;
        }

        delta = new Vector2(Horizontal ? delta.X : 0, Vertical ? delta.Y : 0);
        Content.AnchoredPosition += delta;
        Clamp();
    }

    private void Clamp()
    {
        if (!Measure(out RectangleF content, out RectangleF view))
        {
            return;
        }

        float dx = 0, dy = 0;
        if (Vertical)
        {
            // Too short to scroll: pin its top to the view's top. Otherwise no gap at the top or the bottom.
            dy = content.Height <= view.Height ? view.YMax - content.YMax
                : content.YMax < view.YMax ? view.YMax - content.YMax
                : content.Y > view.Y ? view.Y - content.Y
                : 0;
        }

        if (Horizontal)
        {
            dx = content.Width <= view.Width ? view.X - content.X
                : content.X > view.X ? view.X - content.X
                : content.XMax < view.XMax ? view.XMax - content.XMax
                : 0;
        }

        if (dx != 0 || dy != 0)
        {
            Content!.AnchoredPosition += new Vector2(dx, dy);
        }
    }

    private bool Measure(out RectangleF content, out RectangleF view)
    {
        content = view = default;
        if (!Content.IsAlive())
        {
            return false;
        }

        content = Content.CanvasRect;
        view = View.CanvasRect;
        return true;
    }
}
