using System.Numerics;

namespace Songstrike.Engine;

/// <summary>
/// Keyboard and gamepad focus: one button at a time holds it, moved between the buttons a pointer could click now
/// by the direction pressed, and clicked by a confirm. Which keys move and confirm is the game's business; this
/// finds the buttons, picks the next one and scrolls a list to show it.
/// <para>
/// A button can take focus when it is shown, enabled and interactable on a screen canvas and the pointer, put at
/// its middle, would reach it: a panel shown above it with a shade that takes taps hides it from focus as it
/// hides it from the pointer. A button scrolled out of its list's view can take focus too when the list itself is
/// reachable, and the list scrolls it in.
/// </para>
/// </summary>
public sealed partial class UiSystem
{
    private readonly List<Button> focusable = [];
    private readonly List<Vector2> focusCentres = [];
    private readonly HashSet<Button> seen = [];

    /// <summary>The button that holds keyboard focus, or null.</summary>
    public Button? Focused { get; private set; }

    /// <summary>
    /// Whether focus should be shown: set by moving or using it, cleared by a pointer press, so a player on the
    /// mouse never sees a highlight they did not ask for.
    /// </summary>
    public bool FocusVisible { get; set; }

    /// <summary>The buttons that can take focus now, in reading order (top to bottom, then left to right).</summary>
    public IReadOnlyList<Button> FocusableButtons()
    {
        CollectFocusable();
        return focusable;
    }

    /// <summary>
    /// The focused button's window rectangle, when focus is shown. A focused button that can no longer take focus
    /// (its panel closed) hands focus to the first that can, so the highlight follows the player to the new screen.
    /// </summary>
    public bool TryGetFocusRect(out RectangleF rect)
    {
        rect = default;
        if (!FocusVisible)
        {
            return false;
        }

        CollectFocusable();
        if (Focused is null || !focusable.Contains(Focused))
        {
            SetFocus(focusable.Count > 0 ? focusable[0] : null);
        }

        if (Focused is null || !Focused.IsAlive() || Focused.GameObject.GetComponent<RectTransform>() is not { } rt)
        {
            return false;
        }

        rect = rt.ScreenRect;
        return true;
    }

    /// <summary>Gives focus to <paramref name="button"/> (null: none) and shows it, scrolling its list to it.</summary>
    public void Focus(Button? button)
    {
        FocusVisible = true;
        SetFocus(button);
    }

    /// <summary>
    /// Moves focus to the nearest button that lies that way (window pixels: x right, y down) from the focused
    /// one, nearer the line pressed along counting for more; with nothing that way focus stays. With no
    /// focus yet, or focus hidden, it first lands on the first button in reading order. True when focus moved.
    /// </summary>
    public bool MoveFocus(Vector2 direction)
    {
        CollectFocusable();
        bool wasShown = FocusVisible;
        FocusVisible = true;
        int at = Focused is null ? -1 : focusable.IndexOf(Focused);
        if (at < 0 || !wasShown)
        {
            Button? first = at >= 0 ? Focused : focusable.Count > 0 ? focusable[0] : null;
            SetFocus(first);
            return first is not null;
        }

        if (direction == Vector2.Zero)
        {
            return false;
        }

        Vector2 along = Vector2.Normalize(direction);
        Vector2 from = focusCentres[at];
        int best = -1;
        float bestScore = float.PositiveInfinity;
        for (int i = 0; i < focusable.Count; i++)
        {
            Vector2 d = focusCentres[i] - from;
            float ahead = Vector2.Dot(d, along);
            if (i == at || ahead <= 1f)
            {
                continue;
            }

            float aside = MathF.Abs((d.X * along.Y) - (d.Y * along.X));
            float score = ahead + (2f * aside);
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }

        if (best < 0)
        {
            return false;
        }

        SetFocus(focusable[best]);
        return true;
    }

    /// <summary>
    /// Clicks the focused button as a pointer would (its press, release and click handlers, so its sound and
    /// press animation come with it) and shows focus. With no focusable button focused it only lands focus on
    /// the first one. True when a button was clicked.
    /// </summary>
    public bool SubmitFocus()
    {
        CollectFocusable();
        bool wasShown = FocusVisible;
        FocusVisible = true;
        int at = Focused is null ? -1 : focusable.IndexOf(Focused);
        if (at < 0 || !wasShown)
        {
            SetFocus(at >= 0 ? Focused : focusable.Count > 0 ? focusable[0] : null);
            return false;
        }

        GameObject target = Focused!.GameObject;
        eventData.Position = eventData.PressPosition = focusCentres[at];
        eventData.Delta = Vector2.Zero;
        eventData.HitObject = target;
        eventData.PressedObject = target;
        eventData.Dragging = false;
        Execute<IPointerDownHandler>(target, static (h, e) => h.OnPointerDown(e));
        Execute<IPointerUpHandler>(target, static (h, e) => h.OnPointerUp(e));
        Execute<IPointerClickHandler>(target, static (h, e) => h.OnPointerClick(e));
        eventData.PressedObject = null;
        return true;
    }

    /// <summary>No button holds focus any more.</summary>
    public void ClearFocus() => Focused = null;

    private void SetFocus(Button? button)
    {
        Focused = button;
        if (button is null)
        {
            return;
        }

        if (button.GameObject.GetComponent<RectTransform>() is { } rt)
        {
            for (GameObject? o = button.GameObject.Parent; o.IsAlive(); o = o.Parent)
            {
                if (o.GetComponent<ScrollRect>() is { IsActiveAndEnabled: true } list)
                {
                    list.ScrollIntoView(rt);
                    break;
                }
            }
        }
    }

    private void CollectFocusable()
    {
        CollectDrawList();
        focusable.Clear();
        focusCentres.Clear();
        seen.Clear();
        for (int i = 0; i < drawList.Count; i++)
        {
            UiDrawItem item = drawList[i];
            if (item.Canvas.RenderMode != CanvasRenderMode.ScreenSpaceOverlay || ButtonOf(item.Graphic.GameObject) is not { } button || !seen.Add(button))
            {
                continue;
            }

            if (button.Interactable && button.GameObject.GetComponent<RectTransform>() is { } rt)
            {
                RectangleF r = rt.ScreenRect;
                var centre = new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
                if (ButtonOf(HitTest(centre)) == button || InScrolledList(button, centre))
                {
                    Insert(button, centre);
                }
            }
        }
    }

    /// <summary>Keeps the list in reading order: rows a few pixels apart in height count as one row.</summary>
    private void Insert(Button button, Vector2 centre)
    {
        int at = focusable.Count;
        while (at > 0 && Before(centre, focusCentres[at - 1]))
        {
            at--;
        }

        focusable.Insert(at, button);
        focusCentres.Insert(at, centre);
    }

    private static bool Before(Vector2 a, Vector2 b) => MathF.Abs(a.Y - b.Y) > 4f ? a.Y < b.Y : a.X < b.X;

    /// <summary>A button out of its list's view, in a list the pointer could reach: scrolling brings it in.</summary>
    private bool InScrolledList(Button button, Vector2 centre)
    {
        for (GameObject? o = button.GameObject.Parent; o.IsAlive(); o = o.Parent)
        {
            if (o.GetComponent<ScrollRect>() is not { IsActiveAndEnabled: true } list)
            {
                continue;
            }

            RectTransform view = list.Viewport.OrNull() ?? RectTransform.Of(o);
            RectangleF v = view.ScreenRect;
            if (v.Contains(centre.X, centre.Y))
            {
                return false;
            }

            // The view's middle must lead to the list and not to a panel above it.
            for (GameObject? hit = HitTest(new Vector2(v.X + (v.Width / 2f), v.Y + (v.Height / 2f))); hit.IsAlive(); hit = hit.Parent)
            {
                if (hit == o)
                {
                    return true;
                }
            }

            return false;
        }

        return false;
    }

    /// <summary>The nearest enabled button at or above <paramref name="start"/>, or null.</summary>
    private static Button? ButtonOf(GameObject? start)
    {
        for (GameObject? o = start; o.IsAlive(); o = o.Parent)
        {
            if (o.GetComponent<Button>() is { IsActiveAndEnabled: true } b)
            {
                return b;
            }
        }

        return null;
    }
}
