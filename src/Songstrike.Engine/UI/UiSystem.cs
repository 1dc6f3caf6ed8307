using System.Numerics;

namespace Songstrike.Engine;

/// <summary>
/// The screen UI of a host: the canvases, their graphics in draw order, and the pointer's way to them.
/// <para>
/// Each frame, after the first-frame starts and before the updates, <see cref="ProcessInput"/> reads
/// <see cref="Host.Input"/> and tells UI components what the primary pointer did, through the pointer
/// interfaces (<see cref="IPointerDownHandler"/> and the others). The pointer hits the top-most graphic under
/// it that is a raycast target, enabled, on a shown object and inside its masks: later siblings and children
/// are above earlier ones, and canvases of higher sort order above lower ones. A press goes to the nearest
/// object from the hit one upwards that handles it; the release goes to the object that took the press,
/// wherever the pointer is; a click needs the release over the same click handler and no drag in between.
/// A press and a release fed between two steps are dispatched in the order they happened.
/// </para>
/// <para>
/// Gameplay that must ignore touches on the UI reads <see cref="IsPointerOverUi"/>, which holds for the rest
/// of the frame what the pointer was over when the frame's input was dispatched.
/// </para>
/// <para>
/// The immediate-mode GUI is drawn above every canvas, so where its last pass drew (a developer window, say)
/// the pointer reaches no canvas, and counts as over the UI.
/// </para>
/// </summary>
public sealed partial class UiSystem
{
    private readonly Host host;
    private readonly List<Canvas> enabled = [];
    private readonly List<Canvas> roots = [];
    private readonly List<UiDrawItem> drawList = [];
    private readonly PointerEventData eventData = new();
    private List<GameObject> hoverChain = [];
    private List<GameObject> nextHoverChain = [];
    private bool pressActive;
    private GameObject? downTarget;
    private GameObject? upTarget;
    private GameObject? clickTarget;
    private GameObject? dragTarget;
    private Vector2 lastPosition;
    private bool pointerOverGui;

    internal UiSystem(Host host) => this.host = host;

    /// <summary>The shown root canvases in drawing order, as of the last <see cref="CollectDrawList"/>.</summary>
    public IReadOnlyList<Canvas> Canvases => roots;

    /// <summary>The object whose graphic the pointer was over at this frame's dispatch, or null.</summary>
    public GameObject? ObjectUnderPointer { get; private set; }

    /// <summary>Whether the pointer was over a raycast-target UI graphic, or over the immediate-mode GUI, at this frame's dispatch.</summary>
    public bool IsPointerOverUi => ObjectUnderPointer.IsAlive() || pointerOverGui;

    /// <summary>Pixels the held pointer must move from where it was pressed before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>
    /// Walks the shown canvases and returns every enabled graphic in drawing order (first drawn first) with its
    /// window rectangle. The list is reused: it is valid until the next call, and walking it by index allocates
    /// nothing (a foreach through the interface would box its enumerator). The backend calls this once after each
    /// step. Graphics of world-space canvases are in the list too, with rectangles in canvas units (see
    /// <see cref="Canvas.ItemPointToWorld"/>); the 3D renderer draws those.
    /// </summary>
    public IReadOnlyList<UiDrawItem> CollectDrawList()
    {
        drawList.Clear();
        roots.Clear();
        foreach (Canvas c in enabled)
        {
            if (c.IsActiveAndEnabled && c.IsRoot)
            {
                // Stable insertion by sort order: equal orders keep the order they were enabled in.
                int at = roots.Count;
                while (at > 0 && roots[at - 1].SortOrder > c.SortOrder)
                {
                    at--;
                }

                roots.Insert(at, c);
            }
        }

        foreach (Canvas canvas in roots)
        {
            RectTransform.ResolveAsRoot(canvas, out RectangleF rect, out UiFrame frame);
            Visit(canvas.GameObject, canvas, rect, frame, default, false, isRoot: true);
        }

        return drawList;
    }

    /// <summary>The object of the top-most raycast-target graphic at a window pixel, or null.</summary>
    public GameObject? RaycastAt(Vector2 screenPoint)
    {
        CollectDrawList();
        return HitTest(screenPoint);
    }

    internal void Register(Canvas canvas)
    {
        if (!enabled.Contains(canvas))
        {
            enabled.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => enabled.Remove(canvas);

    internal void ProcessInput()
    {
        InputState input = host.Input;
        CollectDrawList();
        Vector2 position = input.PointerPosition;
        eventData.Position = position;
        UpdateHover(HitTest(position));

        bool pressed = input.PointerPressedThisFrame;
        bool released = input.PointerReleasedThisFrame;
        if (pressed)
        {
            // A player who reaches for the mouse has left the keys: the highlight goes until they come back.
            FocusVisible = false;
        }

        if (pressed && released && input.PointerHeld)
        {
            // Released the earlier press, then pressed again before this step.
            Drag(position);
            Release(position);
            Press(input.PointerPressPosition);
        }
        else if (pressed && released)
        {
            Press(input.PointerPressPosition);
            Release(position);
        }
        else if (pressed)
        {
            Press(input.PointerPressPosition);
        }
        else if (released)
        {
            Drag(position);
            Release(position);
        }
        else if (input.PointerHeld)
        {
            Drag(position);
        }

        lastPosition = position;
        ObjectUnderPointer = HitTest(position);
        pointerOverGui = host.Gui.Covers(position);
        if (input.MouseWheel != 0 && FindHandler<IScrollHandler>(ObjectUnderPointer) is { } scrolled)
        {
            eventData.Position = position;
            eventData.ScrollDelta = input.MouseWheel;
            Execute<IScrollHandler>(scrolled, static (h, e) => h.OnScroll(e));
        }
    }

    private void Visit(GameObject obj, Canvas canvas, RectangleF parentRect, UiFrame parentFrame, RectangleF clip, bool clipped, bool isRoot)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        RectangleF rect = parentRect;
        UiFrame frame = parentFrame;
        if (obj.GetComponent<VerticalLayoutGroup>() is { Enabled: true } group)
        {
            // Before this object is placed: a group that fits its height changes its own size.
            group.Apply();
        }

        if (isRoot)
        {
            RectTransform.ResolveAsRoot(canvas, out rect, out frame);
        }
        else if (obj.GetComponent<RectTransform>() is { } rt)
        {
            rt.ResolveIn(parentRect, parentFrame, out rect, out frame);
        }

        RectangleF screen = RectTransform.ToScreen(frame.Apply(rect), canvas);
        ComponentView components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is RectMask { Enabled: true, IsDestroyed: false })
            {
                clip = clipped ? Intersect(clip, screen) : screen;
                clipped = true;
            }
        }

        float s = canvas.ScaleFactor;
        var scale = new Vector2(MathF.Abs(frame.Scale.X) * s, MathF.Abs(frame.Scale.Y) * s);
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true, IsDestroyed: false } g)
            {
                drawList.Add(new UiDrawItem(g, canvas, screen, clip, clipped, scale));
            }
        }

        Transform t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Visit(t.GetChild(i).GameObject, canvas, rect, frame, clip, clipped, isRoot: false);
        }
    }

    private static RectangleF Intersect(RectangleF a, RectangleF b)
    {
        float x = Math.Max(a.X, b.X), y = Math.Max(a.Y, b.Y);
        float xMax = Math.Min(a.XMax, b.XMax), yMax = Math.Min(a.YMax, b.YMax);
        return new RectangleF(x, y, Math.Max(0, xMax - x), Math.Max(0, yMax - y));
    }

    private GameObject? HitTest(Vector2 point)
    {
        if (host.Gui.Covers(point))
        {
            return null;
        }

        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            UiDrawItem item = drawList[i];
            if (item.Graphic.RaycastTarget && item.Graphic.IsActiveAndEnabled && item.Canvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay && item.Contains(point))
            {
                return item.Graphic.GameObject;
            }
        }

        return null;
    }

    private void Press(Vector2 position)
    {
        GameObject? hit = HitTest(position);
        eventData.Position = position;
        eventData.PressPosition = position;
        eventData.Delta = Vector2.Zero;
        eventData.HitObject = hit;
        eventData.Dragging = false;
        downTarget = FindHandler<IPointerDownHandler>(hit);
        upTarget = FindHandler<IPointerUpHandler>(hit);
        clickTarget = FindHandler<IPointerClickHandler>(hit);
        dragTarget = FindHandler<IDragHandler>(hit) ?? FindHandler<IBeginDragHandler>(hit);
        eventData.PressedObject = downTarget ?? clickTarget;
        pressActive = true;
        lastPosition = position;
        Execute<IPointerDownHandler>(downTarget, static (h, e) => h.OnPointerDown(e));
    }

    private void Drag(Vector2 position)
    {
        if (!pressActive || dragTarget is null)
        {
            return;
        }

        eventData.Position = position;
        if (!eventData.Dragging && Vector2.Distance(position, eventData.PressPosition) >= DragThreshold)
        {
            eventData.Dragging = true;
            eventData.Delta = position - lastPosition;
            Execute<IBeginDragHandler>(dragTarget, static (h, e) => h.OnBeginDrag(e));
        }

        if (eventData.Dragging && position != lastPosition)
        {
            eventData.Delta = position - lastPosition;
            Execute<IDragHandler>(dragTarget, static (h, e) => h.OnDrag(e));
        }

        lastPosition = position;
    }

    private void Release(Vector2 position)
    {
        if (!pressActive)
        {
            return;
        }

        GameObject? hit = HitTest(position);
        eventData.Position = position;
        eventData.HitObject = hit;
        Execute<IPointerUpHandler>(upTarget, static (h, e) => h.OnPointerUp(e));
        if (!eventData.Dragging && clickTarget is not null && FindHandler<IPointerClickHandler>(hit) == clickTarget)
        {
            Execute<IPointerClickHandler>(clickTarget, static (h, e) => h.OnPointerClick(e));
        }

        if (eventData.Dragging)
        {
            Execute<IEndDragHandler>(dragTarget, static (h, e) => h.OnEndDrag(e));
        }

        pressActive = false;
        eventData.Dragging = false;
        eventData.PressedObject = null;
        downTarget = upTarget = clickTarget = dragTarget = null;
    }

    private void UpdateHover(GameObject? hit)
    {
        nextHoverChain.Clear();
        for (GameObject? o = hit; o.IsAlive(); o = o.Parent)
        {
            nextHoverChain.Add(o);
        }

        eventData.HitObject = hit;
        foreach (GameObject old in hoverChain)
        {
            if (!nextHoverChain.Contains(old))
            {
                Execute<IPointerExitHandler>(old, static (h, e) => h.OnPointerExit(e));
            }
        }

        for (int i = nextHoverChain.Count - 1; i >= 0; i--)
        {
            if (!hoverChain.Contains(nextHoverChain[i]))
            {
                Execute<IPointerEnterHandler>(nextHoverChain[i], static (h, e) => h.OnPointerEnter(e));
            }
        }

        (hoverChain, nextHoverChain) = (nextHoverChain, hoverChain);
    }

    /// <summary>The hit object or the nearest object above it with an enabled component implementing T.</summary>
    private static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (GameObject? o = start; o.IsAlive(); o = o.Parent)
        {
            ComponentView components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled)
                {
                    return o;
                }
            }
        }

        return null;
    }

    /// <summary>Calls every enabled component of <paramref name="target"/> that implements T; what one throws is logged.</summary>
    private void Execute<T>(GameObject? target, Action<T, PointerEventData> call) where T : class
    {
        if (!target.IsAlive() || !target.ActiveInHierarchy)
        {
            return;
        }

        // The view keeps the components as they were when the walk began, whatever a handler adds or destroys.
        ComponentView components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && components[i].IsActiveAndEnabled)
            {
                try
                {
                    call(handler, eventData);
                }
                catch (Exception e)
                {
                    host.ReportException(e);
                }
            }
        }
    }
}
