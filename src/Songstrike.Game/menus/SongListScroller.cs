using System.Numerics;
using Songstrike.Engine;

/// <summary>
/// The scrolling viewport of a list: stacks the shown children of <see cref="content"/> from the top, and moves
/// them with the mouse wheel over the viewport or a drag anywhere on it, keeping the list within its ends. A
/// drag that moved far enough is a scroll, not a tap, so the row under the finger is not clicked.
/// </summary>
public sealed class SongListScroller : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The stacked rows' parent, anchored at the viewport's top.</summary>
    public RectTransform? content;

    /// <summary>Layout units between rows.</summary>
    public float spacing = 18f;

    /// <summary>Space above the first row and below the last.</summary>
    public float padding = 12f;

    /// <summary>Layout units one notch of the wheel scrolls.</summary>
    public float wheelStep = 160f;

    /// <summary>How fast a flung list slows down, in layout units per second squared.</summary>
    public float deceleration = 4000f;

    private Vector2 velocity;
    private bool dragging;

    /// <summary>How far the list is scrolled down from its top, in layout units.</summary>
    public float offset { get; private set; }

    /// <summary>The most the list can scroll: its height beyond the viewport's.</summary>
    public float MaxOffset => Math.Max(0f, ContentHeight - Viewport.Height);

    /// <summary>The stacked rows' height, padding included.</summary>
    public float ContentHeight { get; private set; }

    private RectTransform Viewport => RectTransform.Of(GameObject);

    /// <summary>Scrolls to <paramref name="value"/>, kept within the list's ends.</summary>
    public void ScrollTo(float value)
    {
        offset = Math.Clamp(value, 0f, MaxOffset);
        velocity = Vector2.Zero;
        Place();
    }

    void IBeginDragHandler.OnBeginDrag(PointerEventData eventData)
    {
        dragging = true;
        velocity = Vector2.Zero;
    }

    void IDragHandler.OnDrag(PointerEventData eventData)
    {
        // Window pixels grow downwards and layout units upwards: dragging up scrolls further down the list.
        float units = -eventData.Delta.Y / PixelsPerUnit();
        offset = Math.Clamp(offset + units, 0f, MaxOffset);
        float dt = Math.Max(Time.UnscaledDeltaTime, 1e-3f);
        velocity = new Vector2(0f, units / dt);
        Place();
    }

    void IEndDragHandler.OnEndDrag(PointerEventData eventData) => dragging = false;

    protected override void Update()
    {
        Stack();
        float wheel = Input.MouseWheel;
        if (wheel != 0f && Viewport.ContainsScreenPoint(Input.PointerPosition))
        {
            // The wheel turned away from the player scrolls up, towards the list's top.
            offset -= wheel * wheelStep;
            velocity = Vector2.Zero;
        }
        else if (!dragging && velocity.Y != 0f)
        {
            float dt = Time.UnscaledDeltaTime;
            offset += velocity.Y * dt;
            float slowed = Math.Max(0f, MathF.Abs(velocity.Y) - (deceleration * dt));
            velocity = new Vector2(0f, MathF.CopySign(slowed, velocity.Y));
        }

        offset = Math.Clamp(offset, 0f, MaxOffset);
        Place();
    }

    /// <summary>Puts the shown rows one under the other and measures them.</summary>
    private void Stack()
    {
        if (!content.IsAlive())
        {
            ContentHeight = 0f;
            return;
        }

        float y = -padding;
        Transform t = content.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            GameObject row = t.GetChild(i).GameObject;
            if (!row.ActiveSelf)
            {
                continue;
            }

            RectTransform rect = RectTransform.Of(row);
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
            rect.Pivot = new Vector2(0.5f, 1f);
            rect.AnchoredPosition = new Vector2(0f, y);
            y -= rect.SizeDelta.Y + spacing;
        }

        ContentHeight = -y - spacing + padding;
    }

    private void Place()
    {
        if (content.IsAlive())
        {
            content.AnchoredPosition = new Vector2(0f, offset);
        }
    }

    private float PixelsPerUnit() => Viewport.Canvas?.ScaleFactor ?? 1f;
}
