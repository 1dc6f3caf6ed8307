using System.Numerics;

namespace Songstrike.Engine;

/// <summary>
/// Stacks the shown children of its object from the top down, each as tall as its own height
/// (<see cref="RectTransform.SizeDelta"/> y), with <see cref="Spacing"/> between them, inside <see cref="Padding"/>:
/// rows instantiated under a list line up without code placing them. It sets the children's anchors to its top
/// edge and their anchored positions; with <see cref="ControlChildWidth"/> they span its width, otherwise they keep
/// their width and x. With <see cref="FitHeight"/> its own height becomes what the stack needs, as a scroll list's
/// content should. The UI system applies it whenever it lays the canvas out (each frame); <see cref="Apply"/> does
/// it at once.
/// </summary>
public sealed class VerticalLayoutGroup : Component
{
    public UiPadding Padding { get; set; }

    public float Spacing { get; set; }

    public bool ControlChildWidth { get; set; } = true;

    public bool FitHeight { get; set; }

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>Places the children now.</summary>
    public void Apply()
    {
        float y = Padding.Top;
        int placed = 0;
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            GameObject child = t.GetChild(i).GameObject;
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } rt)
            {
                continue;
            }

            if (placed++ > 0)
            {
                y += Spacing;
            }

            float height = rt.SizeDelta.Y;
            float top = -y - ((1 - rt.Pivot.Y) * height);
            if (ControlChildWidth)
            {
                float x = Padding.Left - (rt.Pivot.X * (Padding.Left + Padding.Right));
                rt.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(x, top), new Vector2(-(Padding.Left + Padding.Right), height));
            }
            else
            {
                rt.SetLayout(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(rt.AnchoredPosition.X, top), rt.SizeDelta);
            }

            y += height;
        }

        if (FitHeight)
        {
            RectTransform own = RectTransform;
            float needed = y + Padding.Bottom;
            float anchorBox = own.AnchorMax.Y - own.AnchorMin.Y;
            if (anchorBox == 0)
            {
                own.SizeDelta = new Vector2(own.SizeDelta.X, needed);
            }
        }
    }

    protected internal override void Awake() => _ = RectTransform;
}
