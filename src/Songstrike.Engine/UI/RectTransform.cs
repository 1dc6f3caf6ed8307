using System.Numerics;

namespace Songstrike.Engine;

/// <summary>
/// The layout rectangle of a UI object, placed inside the rectangle of the nearest parent that has one
/// (objects without one in between are looked through). Units are the canvas's reference units, y up.
/// <para>
/// The anchors (<see cref="AnchorMin"/>, <see cref="AnchorMax"/>, fractions of the parent rectangle) give a
/// box in the parent; the rectangle is that box grown by <see cref="SizeDelta"/>, and its
/// <see cref="Pivot"/> (a fraction of the rectangle) sits <see cref="AnchoredPosition"/> away from the point of
/// the anchor box that the pivot fractions pick. With both anchors at one point, SizeDelta is simply the size.
/// </para>
/// <para>
/// The object's <see cref="Transform.LocalPosition"/> x and y are kept equal to the pivot's position relative to
/// the parent rectangle's pivot, so game code and tweens may move UI through the transform: a change made
/// there moves <see cref="AnchoredPosition"/> by the same amount when the rectangle is next read. When the
/// parent's size changes (a new screen size), the anchored position is what stays. When the component is
/// added, the local x and y the object had become its anchored position. The transform's local scale
/// scales the rectangle and its children about the pivot; its rotation does not take part in layout or hit tests.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    private const float SyncTolerance = 1e-4f;
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    private Vector2 syncedLocal;
    private bool adopted;

    /// <summary>Every layout field changes the same way: take over the transform's own moves first, then lay out again.</summary>
    private void Change(ref Vector2 field, Vector2 value)
    {
        Adopt();
        TakeTransformMoves();
        field = value;
        Resolve(out _, out _, out _);
    }

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Change(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Change(ref anchorMax, value);
    }

    /// <summary>The point the rectangle is placed and scaled by, as a fraction of its size (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => Change(ref pivot, value);
    }

    /// <summary>Offset of the pivot from its anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Adopt();
            TakeTransformMoves();
            return anchoredPosition;
        }
        set => Change(ref anchoredPosition, value);
    }

    /// <summary>How much bigger the rectangle is than the anchor box (its size when the anchors meet). 100 x 100 at creation.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Change(ref sizeDelta, value);
    }

    /// <summary>The rectangle in its own space: the pivot is the origin, y up.</summary>
    public RectangleF Rect
    {
        get
        {
            Resolve(out RectangleF rect, out _, out _);
            return rect;
        }
    }

    public float Width => Rect.Width;

    public float Height => Rect.Height;

    /// <summary>The rectangle in canvas reference units (origin at the canvas's bottom left, y up), parents' scales applied.</summary>
    public RectangleF CanvasRect
    {
        get
        {
            Resolve(out RectangleF rect, out UiFrame frame, out _);
            return frame.Apply(rect);
        }
    }

    /// <summary>
    /// The rectangle in window pixels, origin at the top left as the pointer reports positions (on a world-space
    /// canvas: in canvas units from the canvas's top left).
    /// </summary>
    public RectangleF ScreenRect
    {
        get
        {
            Resolve(out RectangleF rect, out UiFrame frame, out Canvas? canvas);
            return ToScreen(frame.Apply(rect), canvas);
        }
    }

    /// <summary>The root canvas this rectangle is drawn on, or null when it is on none.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? root = null;
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() is { } c)
                {
                    root = c;
                }
            }

            return root;
        }
    }

    /// <summary>The rectangle of <paramref name="obj"/>, added if it has none yet.</summary>
    public static RectTransform Of(GameObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();

    /// <summary>Sets the size along one axis, keeping the anchors and the pivot's place.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        Resolve(out _, out _, out _);
        Vector2 anchorBox = ParentSize() * (anchorMax - anchorMin);
        if (axis == RectAxis.Horizontal)
        {
            sizeDelta.X = size - anchorBox.X;
        }
        else
        {
            sizeDelta.Y = size - anchorBox.Y;
        }
    }

    /// <summary>Anchors both corners to the parent's corners with no margin: the rectangle fills its parent.</summary>
    public void Stretch()
    {
        Adopt();
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
        Resolve(out _, out _, out _);
    }

    /// <summary>Sets what a layout group drives in one go, moving the transform once.</summary>
    internal void SetLayout(Vector2 min, Vector2 max, Vector2 position, Vector2 size)
    {
        Adopt();
        TakeTransformMoves();
        if (min == anchorMin && max == anchorMax && position == anchoredPosition && size == sizeDelta)
        {
            return;
        }

        anchorMin = min;
        anchorMax = max;
        anchoredPosition = position;
        sizeDelta = size;
        Resolve(out _, out _, out _);
    }

    /// <summary>True when the window pixel <paramref name="screenPoint"/> lies inside <see cref="ScreenRect"/>.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenRect.Contains(screenPoint.X, screenPoint.Y);

    /// <summary>
    /// Canvas units (y up) to window pixels (y down). A world-space canvas has no pixels: its rectangles come out in
    /// canvas units measured from its top left, y down, so they read like screen rectangles.
    /// </summary>
    internal static RectangleF ToScreen(RectangleF canvasRect, Canvas? canvas)
    {
        bool world = canvas?.RenderMode == CanvasRenderMode.WorldSpace;
        float s = canvas?.ScaleFactor ?? 1f;
        float screenHeight = canvas is null ? 0f : world ? canvas.Size.Y : canvas.Host.ScreenHeight;
        return new RectangleF(canvasRect.X * s, screenHeight - (canvasRect.YMax * s), canvasRect.Width * s, canvasRect.Height * s);
    }

    /// <summary>Works out this rectangle from the root down, through the parent chain.</summary>
    internal void Resolve(out RectangleF rect, out UiFrame frame, out Canvas? canvas)
    {
        if (RootCanvas() is { } own)
        {
            canvas = own;
            ResolveAsRoot(own, out rect, out frame);
            return;
        }

        RectTransform? parent = ParentRect();
        if (parent is null)
        {
            canvas = null;
            ResolveIn(new RectangleF(0, 0, 0, 0), UiFrame.Identity, out rect, out frame);
            return;
        }

        parent.Resolve(out RectangleF parentRect, out UiFrame parentFrame, out canvas);
        ResolveIn(parentRect, parentFrame, out rect, out frame);
    }

    /// <summary>
    /// The root canvas's rectangle: the whole canvas with canvas units counted from its bottom left. A screen canvas
    /// has its pivot in the middle and ignores its transform; a world-space one keeps its own pivot.
    /// </summary>
    internal static void ResolveAsRoot(Canvas canvas, out RectangleF rect, out UiFrame frame)
    {
        Vector2 size = canvas.Size;
        Vector2 pivot = canvas.RenderMode == CanvasRenderMode.WorldSpace ? canvas.RectTransform.Pivot : new Vector2(0.5f, 0.5f);
        rect = new RectangleF(-size.X * pivot.X, -size.Y * pivot.Y, size.X, size.Y);
        frame = new UiFrame(size * pivot, Vector2.One);
    }

    /// <summary>Places this rectangle in an already resolved parent: the one step of layout.</summary>
    internal void ResolveIn(RectangleF parentRect, UiFrame parentFrame, out RectangleF rect, out UiFrame frame)
    {
        Adopt();
        TakeTransformMoves();
        var parentMin = new Vector2(parentRect.X, parentRect.Y);
        var parentSize = new Vector2(parentRect.Width, parentRect.Height);
        Vector2 boxMin = parentMin + (anchorMin * parentSize);
        Vector2 boxMax = parentMin + (anchorMax * parentSize);
        Vector2 size = boxMax - boxMin + sizeDelta;
        Vector2 pivotInParent = Vector2.Lerp(boxMin, boxMax, pivot) + anchoredPosition;

        Vector3 local = Transform.LocalPosition;
        if (MathF.Abs(local.X - pivotInParent.X) > SyncTolerance || MathF.Abs(local.Y - pivotInParent.Y) > SyncTolerance)
        {
            Transform.LocalPosition = new Vector3(pivotInParent, local.Z);
            syncedLocal = pivotInParent;
        }
        else
        {
            syncedLocal = new Vector2(local.X, local.Y);
        }

        rect = new RectangleF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        Vector3 scale = Transform.LocalScale;
        frame = new UiFrame(parentFrame.Apply(pivotInParent), parentFrame.Scale * new Vector2(scale.X, scale.Y));
    }

    private Canvas? RootCanvas() => GameObject.GetComponent<Canvas>() is { } c && c.IsRoot ? c : null;

    private RectTransform? ParentRect()
    {
        for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<RectTransform>() is { } r)
            {
                return r;
            }
        }

        return null;
    }

    private Vector2 ParentSize()
    {
        if (RootCanvas() is not null)
        {
            return Vector2.Zero;
        }

        RectTransform? parent = ParentRect();
        if (parent is null)
        {
            return Vector2.Zero;
        }

        RectangleF r = parent.Rect;
        return new Vector2(r.Width, r.Height);
    }

    /// <summary>The first time the rectangle is touched, the object's local x and y become its anchored position.</summary>
    private void Adopt()
    {
        if (adopted)
        {
            return;
        }

        adopted = true;
        Vector3 local = Transform.LocalPosition;
        anchoredPosition = new Vector2(local.X, local.Y);
        syncedLocal = anchoredPosition;
    }

    /// <summary>Moves made through the transform since the last layout shift the anchored position alike.</summary>
    private void TakeTransformMoves()
    {
        Vector3 local = Transform.LocalPosition;
        var now = new Vector2(local.X, local.Y);
        if (now != syncedLocal)
        {
            anchoredPosition += now - syncedLocal;
            syncedLocal = now;
        }
    }
}
