using System.Numerics;

namespace Songstrike.Engine;

/// <summary>
/// The immediate-mode GUI: components call it from <see cref="Component.OnGUI"/>, and everything they call in
/// one frame is one pass. Positions and sizes are window pixels, origin top left.
/// <para>
/// Layout: the calls of a pass are recorded as a tree of groups and controls. Controls outside any area are
/// stacked top to bottom from the window's top left; <see cref="BeginArea(RectangleF)"/> starts a vertical stack in
/// a fixed rectangle (measured from the area, scroll view or window that holds it). When the pass ends, the tree
/// is laid out (see the layout rules below) and drawn into <see cref="Commands"/>, so what is drawn always
/// matches this frame's calls.
/// </para>
/// <para>
/// Interaction: a call answers at once (a button returns whether it was clicked, a text field its edited text, a
/// scroll view its new position), before this frame's layout exists, so it is judged against where the same
/// control was laid out in the previous pass. Controls are matched by their order in the pass; a control seen for
/// the first time cannot be pressed in that frame. A button clicks when the pointer is pressed and released over it
/// (both may happen between two steps). A text field takes focus when pressed, loses it when the pointer is pressed
/// elsewhere or Escape goes down, and while focused takes <see cref="InputState.TypedCharacters"/> and then
/// Backspace. A scroll view moves by the wheel (<see cref="WheelStep"/> pixels a notch) while the pointer is over it
/// and by dragging what it shows, and its position is kept within its content as laid out in the previous pass.
/// While <see cref="Enabled"/> is false, controls are drawn faded and do not react at all.
/// </para>
/// <para>
/// State: <see cref="Enabled"/> and <see cref="Color"/> (the tint applied to everything recorded after it is set)
/// start each pass as true and white, and are put back so when it ends. Every Begin must be matched by its End in the same pass. An End that does not
/// match the innermost open group closes down to its own Begin, reporting the groups it closes on the way; an End
/// without any Begin is ignored; groups still open when the pass ends are closed. Each of these is written as an
/// error line to the log when the pass ends. Calls outside a pass are ignored with an error line.
/// </para>
/// </summary>
public sealed class ImmediateGui
{
    private readonly Host host;
    private readonly List<GuiEntry> pool = [];
    private readonly List<GuiEntry> stack = [];
    private readonly List<GuiCommand> commands = [];
    private readonly List<string> problems = [];
    private readonly List<RectangleF> occupied = [];
    private List<ControlRecord> previous = [];
    private List<ControlRecord> current = [];
    private int poolUsed;
    private GuiEntry? root;
    private bool inPass;
    private int nextId;
    private int activeId = -1;
    private int releasingId = -1;
    private int focusId = -1;
    private bool focusNext;
    private int scrollDragId = -1;
    private Vector2 dragLast;
    private bool pressClaimed;
    private bool pressed;
    private bool released;
    private bool releaseFirst;
    private Vector2 pressAt;
    private Vector2 pointer;

    internal ImmediateGui(Host host) => this.host = host;

    /// <summary>Styles of controls called without one.</summary>
    public GuiSkin Skin { get; set; } = new();

    /// <summary>Whether controls recorded from now on react to the pointer and keys. True at the start of each pass.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The tint of everything recorded from now on. White at the start of each pass.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Gap between neighbours in a group, in pixels.</summary>
    public float Spacing { get; set; } = 4;

    /// <summary>Pixels a scroll view moves for one notch of the wheel.</summary>
    public float WheelStep { get; set; } = 40;

    /// <summary>What the last pass drew, in order; reused from pass to pass.</summary>
    public IReadOnlyList<GuiCommand> Commands => commands;

    /// <summary>Whether the pointer is over anything the last pass drew (an area, scroll view or control).</summary>
    public bool IsPointerOverGui => Covers(host.Input.PointerPosition);

    /// <summary>Whether the last pass drew anything (an area, scroll view or control) at a window pixel.</summary>
    public bool Covers(Vector2 point)
    {
        foreach (RectangleF r in occupied)
        {
            if (r.Contains(point.X, point.Y))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Begins a vertical stack inside a fixed rectangle; end it with <see cref="EndArea"/>. The area clips what it holds.</summary>
    public void BeginArea(RectangleF screenRect) => BeginArea(screenRect, GuiStyle.None);

    public void BeginArea(RectangleF screenRect, GuiStyle style)
    {
        if (Open(GuiEntryKind.Area, style, [], nameof(BeginArea)) is { } e)
        {
            e.AreaRect = screenRect;
        }
    }

    public void EndArea() => Close(GuiEntryKind.Area);

    /// <summary>Begins a row: what follows is placed left to right until <see cref="EndHorizontal"/>.</summary>
    public void BeginHorizontal(params ReadOnlySpan<GuiLayoutOption> options) => BeginHorizontal(GuiStyle.None, options);

    public void BeginHorizontal(GuiStyle style, params ReadOnlySpan<GuiLayoutOption> options) =>
        Open(GuiEntryKind.Horizontal, style, options, nameof(BeginHorizontal));

    public void EndHorizontal() => Close(GuiEntryKind.Horizontal);

    /// <summary>Begins a column: what follows is placed top to bottom until <see cref="EndVertical"/>.</summary>
    public void BeginVertical(params ReadOnlySpan<GuiLayoutOption> options) => BeginVertical(GuiStyle.None, options);

    public void BeginVertical(GuiStyle style, params ReadOnlySpan<GuiLayoutOption> options) =>
        Open(GuiEntryKind.Vertical, style, options, nameof(BeginVertical));

    public void EndVertical() => Close(GuiEntryKind.Vertical);

    /// <summary>Begins a scrolling column; returns the scroll position to use (and to pass in next frame). End it with <see cref="EndScrollView"/>.</summary>
    public Vector2 BeginScrollView(Vector2 scrollPosition, params ReadOnlySpan<GuiLayoutOption> options) =>
        BeginScrollView(scrollPosition, false, false, Skin.HorizontalScrollbar, Skin.VerticalScrollbar, Skin.ScrollView, options);

    public Vector2 BeginScrollView(Vector2 scrollPosition, GuiStyle style, params ReadOnlySpan<GuiLayoutOption> options) =>
        BeginScrollView(scrollPosition, false, false, Skin.HorizontalScrollbar, Skin.VerticalScrollbar, style, options);

    public Vector2 BeginScrollView(Vector2 scrollPosition, bool alwaysShowHorizontal, bool alwaysShowVertical, params ReadOnlySpan<GuiLayoutOption> options) =>
        BeginScrollView(scrollPosition, alwaysShowHorizontal, alwaysShowVertical, Skin.HorizontalScrollbar, Skin.VerticalScrollbar, Skin.ScrollView, options);

    public Vector2 BeginScrollView(
        Vector2 scrollPosition, bool alwaysShowHorizontal, bool alwaysShowVertical, GuiStyle horizontalScrollbar, GuiStyle verticalScrollbar,
        params ReadOnlySpan<GuiLayoutOption> options) =>
        BeginScrollView(scrollPosition, alwaysShowHorizontal, alwaysShowVertical, horizontalScrollbar, verticalScrollbar, Skin.ScrollView, options);

    public Vector2 BeginScrollView(
        Vector2 scrollPosition, bool alwaysShowHorizontal, bool alwaysShowVertical, GuiStyle horizontalScrollbar, GuiStyle verticalScrollbar,
        GuiStyle background, params ReadOnlySpan<GuiLayoutOption> options)
    {
        if (!InPass(nameof(BeginScrollView)))
        {
            return scrollPosition;
        }

        int id = nextId++;
        Vector2 position = scrollPosition;
        if (Previous(id, GuiEntryKind.ScrollView) is { } last && Enabled)
        {
            float wheel = host.Input.MouseWheel;
            if (wheel != 0 && last.View.Contains(pointer.X, pointer.Y))
            {
                // Wheel away from the player shows what is above: the position goes down.
                position.Y -= wheel * WheelStep;
            }

            if (pressed && last.View.Contains(pressAt.X, pressAt.Y))
            {
                // Later views are inside earlier ones, so the innermost under the press takes the drag.
                scrollDragId = id;
                dragLast = pressAt;
            }

            if (scrollDragId == id && (host.Input.PointerHeld || released))
            {
                position -= pointer - dragLast;
                dragLast = pointer;
            }

            Vector2 max = Vector2.Max(Vector2.Zero, last.Content - new Vector2(last.View.Width, last.View.Height));
            position = Vector2.Clamp(position, Vector2.Zero, max);
        }

        GuiEntry e = Open(GuiEntryKind.ScrollView, background, options, nameof(BeginScrollView))!;
        e.Id = id;
        e.Scroll = position;
        e.AlwaysHorizontal = alwaysShowHorizontal;
        e.AlwaysVertical = alwaysShowVertical;
        e.HorizontalBar = horizontalScrollbar;
        e.VerticalBar = verticalScrollbar;
        return position;
    }

    public void EndScrollView() => Close(GuiEntryKind.ScrollView);

    /// <summary>Takes all spare room along the current group (shared with the group's other flexible spaces).</summary>
    public void FlexibleSpace()
    {
        if (Add(GuiEntryKind.FlexibleSpace, GuiStyle.None, [], nameof(FlexibleSpace)) is { } e)
        {
            e.Enabled = Enabled;
        }
    }

    /// <summary>A fixed gap along the current group.</summary>
    public void Space(float pixels)
    {
        if (Add(GuiEntryKind.Space, GuiStyle.None, [], nameof(Space)) is { } e)
        {
            bool row = Top.Kind == GuiEntryKind.Horizontal;
            float size = Math.Max(0, pixels);
            e.MinW = e.PrefW = e.MaxW = row ? size : 0;
            e.MinH = e.PrefH = e.MaxH = row ? 0 : size;
        }
    }

    public void Label(string text, params ReadOnlySpan<GuiLayoutOption> options) => Label(text, Skin.Label, options);

    public void Label(string text, GuiStyle style, params ReadOnlySpan<GuiLayoutOption> options) =>
        AddControl(GuiCommandKind.Label, text, style, options, nameof(Label));

    /// <summary>A push button; true in the frame it was clicked.</summary>
    public bool Button(string text, params ReadOnlySpan<GuiLayoutOption> options) => Button(text, Skin.Button, options);

    public bool Button(string text, GuiStyle style, params ReadOnlySpan<GuiLayoutOption> options)
    {
        if (!InPass(nameof(Button)))
        {
            return false;
        }

        int id = nextId++;
        bool clicked = false;
        GuiControlState state = GuiControlState.Normal;
        if (Previous(id, GuiEntryKind.Control, GuiCommandKind.Button) is { } last && Enabled)
        {
            RectangleF r = last.Visible;
            if (pressed && !pressClaimed && r.Contains(pressAt.X, pressAt.Y))
            {
                pressClaimed = true;
                activeId = id;
            }

            int releasing = releaseFirst ? releasingId : activeId;
            clicked = released && releasing == id && r.Contains(pointer.X, pointer.Y);
            bool over = r.Contains(pointer.X, pointer.Y);
            state = activeId == id && host.Input.PointerHeld && over ? GuiControlState.Active : over ? GuiControlState.Hover : GuiControlState.Normal;
        }

        GuiEntry e = AddControl(GuiCommandKind.Button, text, style, options, nameof(Button))!;
        e.Id = id;
        e.State = state;
        return clicked;
    }

    /// <summary>A one-line text box; returns the text as edited this frame (pass it back in next frame).</summary>
    public string TextField(string text, params ReadOnlySpan<GuiLayoutOption> options) => TextField(text, Skin.TextField, options);

    public string TextField(string text, GuiStyle style, params ReadOnlySpan<GuiLayoutOption> options)
    {
        text ??= "";
        if (!InPass(nameof(TextField)))
        {
            return text;
        }

        int id = nextId++;
        GuiControlState state = GuiControlState.Normal;
        if (Enabled)
        {
            InputState input = host.Input;
            bool focusAsked = focusNext;
            if (focusNext)
            {
                focusNext = false;
                focusId = id;
            }

            // Focus asked for in this pass stands as if this field had been pressed, even if a press elsewhere came with it.
            if (!focusAsked && pressed && Previous(id, GuiEntryKind.Control, GuiCommandKind.TextField) is { } last)
            {
                if (last.Visible.Contains(pressAt.X, pressAt.Y))
                {
                    focusId = id;
                }
                else if (focusId == id)
                {
                    focusId = -1;
                }
            }

            if (focusId == id)
            {
                text = Edit(text, input);
                if (input.GetKeyDown(Key.Escape))
                {
                    focusId = -1;
                }
            }

            if (focusId == id)
            {
                state = GuiControlState.Focused;
            }
            else if (Previous(id, GuiEntryKind.Control, GuiCommandKind.TextField) is { } seen && seen.Visible.Contains(pointer.X, pointer.Y))
            {
                state = GuiControlState.Hover;
            }
        }

        GuiEntry e = AddControl(GuiCommandKind.TextField, text, style, options, nameof(TextField))!;
        e.Id = id;
        e.State = state;
        return text;
    }

    /// <summary>
    /// True while a text field holds the keyboard (as of the last pass): what is typed there is not meant for
    /// gameplay, which should leave the keys alone meanwhile.
    /// </summary>
    public bool HasKeyboardFocus => focusId != -1;

    /// <summary>
    /// Gives keyboard focus to the next text field recorded in this pass, as if it had been pressed, so that a
    /// window opened from the keyboard can be typed into at once.
    /// </summary>
    public void FocusNextTextField()
    {
        if (InPass(nameof(FocusNextTextField)))
        {
            focusNext = true;
        }
    }

    internal void BeginPass()
    {
        inPass = true;
        poolUsed = 0;
        root = Rent(GuiEntryKind.Root, GuiStyle.None);
        stack.Clear();
        stack.Add(root);
        problems.Clear();
        nextId = 0;
        focusNext = false;
        Enabled = true;
        Color = Color.White;
        (previous, current) = (current, previous);

        InputState input = host.Input;
        pointer = input.PointerPosition;
        pressed = input.PointerPressedThisFrame;
        released = input.PointerReleasedThisFrame;
        pressAt = input.PointerPressPosition;
        // Held with both edges: the earlier press was released, then a new one began.
        releaseFirst = pressed && released && input.PointerHeld;
        releasingId = activeId;
        if (pressed)
        {
            activeId = -1;
        }

        pressClaimed = false;
    }

    internal void EndPass()
    {
        if (!inPass)
        {
            return;
        }

        for (int i = stack.Count - 1; i >= 1; i--)
        {
            problems.Add($"ImmediateGui: {BeginName(stack[i].Kind)} without a matching {EndName(stack[i].Kind)} in this pass; closed at the end of the pass");
        }

        stack.RemoveRange(1, stack.Count - 1);
        var screen = new RectangleF(0, 0, host.ScreenWidth, host.ScreenHeight);
        GuiEntry top = root!;
        GuiLayout.Measure(top, Spacing, host.TextMeasurer);
        GuiLayout.Place(top, screen, screen, Spacing);

        commands.Clear();
        occupied.Clear();
        current.Clear();
        for (int i = 0; i < nextId; i++)
        {
            current.Add(default);
        }

        Emit(top);

        InputState input = host.Input;
        if ((released && !releaseFirst) || !input.PointerHeld)
        {
            activeId = -1;
            scrollDragId = -1;
        }

        inPass = false;
        Enabled = true;
        Color = Color.White;
        foreach (string problem in problems)
        {
            host.Log.Error(problem);
        }
    }

    private GuiEntry Top => stack[^1];

    private static string Edit(string text, InputState input)
    {
        foreach (char c in input.TypedCharacters)
        {
            if (c == '\b')
            {
                text = RemoveLast(text);
            }
            else if (!char.IsControl(c))
            {
                text += c;
            }
        }

        return input.GetKeyDown(Key.Backspace) ? RemoveLast(text) : text;
    }

    private static string RemoveLast(string text)
    {
        if (text.Length == 0)
        {
            return text;
        }

        int cut = text.Length >= 2 && char.IsSurrogatePair(text[^2], text[^1]) ? 2 : 1;
        return text[..^cut];
    }

    private static string BeginName(GuiEntryKind kind) => kind switch
    {
        GuiEntryKind.Area => nameof(BeginArea),
        GuiEntryKind.Horizontal => nameof(BeginHorizontal),
        GuiEntryKind.Vertical => nameof(BeginVertical),
        _ => nameof(BeginScrollView),
    };

    private static string EndName(GuiEntryKind kind) => kind switch
    {
        GuiEntryKind.Area => nameof(EndArea),
        GuiEntryKind.Horizontal => nameof(EndHorizontal),
        GuiEntryKind.Vertical => nameof(EndVertical),
        _ => nameof(EndScrollView),
    };

    private bool InPass(string call)
    {
        if (inPass)
        {
            return true;
        }

        host.Log.Error($"ImmediateGui: {call} called outside OnGUI; ignored");
        return false;
    }

    private ControlRecord? Previous(int id, GuiEntryKind kind, GuiCommandKind command = GuiCommandKind.Box) =>
        id < previous.Count && previous[id] is { Seen: true } r && r.Kind == kind && r.Command == command ? r : null;

    private GuiEntry Rent(GuiEntryKind kind, GuiStyle style)
    {
        if (poolUsed == pool.Count)
        {
            pool.Add(new GuiEntry());
        }

        GuiEntry e = pool[poolUsed++];
        e.Reset(kind, style ?? GuiStyle.None);
        return e;
    }

    private GuiEntry? Add(GuiEntryKind kind, GuiStyle style, ReadOnlySpan<GuiLayoutOption> options, string call)
    {
        if (!InPass(call))
        {
            return null;
        }

        GuiEntry e = Rent(kind, style);
        e.SetOptions(options);
        e.Enabled = Enabled;
        e.Tint = Color;
        Top.Children.Add(e);
        return e;
    }

    private GuiEntry? AddControl(GuiCommandKind command, string? text, GuiStyle style, ReadOnlySpan<GuiLayoutOption> options, string call)
    {
        GuiEntry? e = Add(GuiEntryKind.Control, style, options, call);
        if (e is not null)
        {
            e.Command = command;
            e.Text = text;
        }

        return e;
    }

    private GuiEntry? Open(GuiEntryKind kind, GuiStyle style, ReadOnlySpan<GuiLayoutOption> options, string call)
    {
        GuiEntry? e = Add(kind, style, options, call);
        if (e is not null)
        {
            stack.Add(e);
        }

        return e;
    }

    private void Close(GuiEntryKind kind)
    {
        if (!InPass(EndName(kind)))
        {
            return;
        }

        int at = stack.Count - 1;
        while (at >= 1 && stack[at].Kind != kind)
        {
            at--;
        }

        if (at < 1)
        {
            problems.Add($"ImmediateGui: {EndName(kind)} without a matching {BeginName(kind)}; ignored");
            return;
        }

        for (int i = stack.Count - 1; i > at; i--)
        {
            problems.Add($"ImmediateGui: {BeginName(stack[i].Kind)} was not ended before {EndName(kind)}; closed there");
        }

        stack.RemoveRange(at, stack.Count - at);
    }

    private void Emit(GuiEntry e)
    {
        switch (e.Kind)
        {
            case GuiEntryKind.Area:
            case GuiEntryKind.Horizontal:
            case GuiEntryKind.Vertical:
                Box(e, e.Style.Background);
                if (e.Kind == GuiEntryKind.Area)
                {
                    occupied.Add(e.Clip);
                }

                break;
            case GuiEntryKind.ScrollView:
                Box(e, e.Style.Background);
                current[e.Id] = new ControlRecord(GuiEntryKind.ScrollView, GuiCommandKind.Box, true, GuiLayout.Intersect(e.Rect, e.Clip), GuiLayout.Intersect(e.View, e.Clip), e.ContentSize);
                occupied.Add(GuiLayout.Intersect(e.Rect, e.Clip));
                break;
            case GuiEntryKind.Control:
                EmitControl(e);
                return;
        }

        foreach (GuiEntry child in e.Children)
        {
            Emit(child);
        }

        if (e.Kind == GuiEntryKind.ScrollView)
        {
            EmitScrollbars(e);
        }
    }

    private void EmitControl(GuiEntry e)
    {
        GuiStyle style = e.Style;
        Color background = (style.BackgroundFor(e.State) ?? Color.Clear) * e.Tint;
        Color textColor = style.TextColor * e.Tint;
        if (!e.Enabled)
        {
            background = background.WithAlpha(background.A * 0.5f);
            textColor = textColor.WithAlpha(textColor.A * 0.5f);
        }

        GuiPadding pad = style.Padding;
        var content = new RectangleF(e.Rect.X + pad.Left, e.Rect.Y + pad.Top, Math.Max(0, e.Rect.Width - pad.Horizontal), Math.Max(0, e.Rect.Height - pad.Vertical));
        commands.Add(new GuiCommand(e.Command, e.Rect, content, e.Clip, e.Text, background, textColor, style.FontSize, style.Alignment, e.State, e.Enabled));
        RectangleF visible = GuiLayout.Intersect(e.Rect, e.Clip);
        if (e.Id >= 0)
        {
            current[e.Id] = new ControlRecord(GuiEntryKind.Control, e.Command, true, visible, visible, default);
        }

        occupied.Add(visible);
    }

    private void Box(GuiEntry e, Color? background)
    {
        if (background is { } color)
        {
            Color c = color * e.Tint;
            commands.Add(new GuiCommand(GuiCommandKind.Box, e.Rect, e.Rect, e.Clip, null, e.Enabled ? c : c.WithAlpha(c.A * 0.5f), Color.Clear, 0, TextAnchor.UpperLeft, GuiControlState.Normal, e.Enabled));
        }
    }

    private void EmitScrollbars(GuiEntry e)
    {
        RectangleF view = e.View;
        Vector2 content = e.ContentSize;
        if ((e.AlwaysVertical || content.Y > view.Height + 0.5f) && e.VerticalBar is { } vbar)
        {
            float w = vbar.FixedWidth > 0 ? vbar.FixedWidth : 8;
            var track = new RectangleF(view.XMax - w, view.Y, w, view.Height);
            float share = content.Y > 0 ? Math.Min(1, view.Height / content.Y) : 1;
            float range = Math.Max(0, content.Y - view.Height);
            float h = track.Height * share;
            float y = track.Y + (range > 0 ? (track.Height - h) * (e.Scroll.Y / range) : 0);
            Bar(e, vbar, track, new RectangleF(track.X, y, w, h));
        }

        if ((e.AlwaysHorizontal || content.X > view.Width + 0.5f) && e.HorizontalBar is { } hbar)
        {
            float h = hbar.FixedHeight > 0 ? hbar.FixedHeight : 8;
            var track = new RectangleF(view.X, view.YMax - h, view.Width, h);
            float share = content.X > 0 ? Math.Min(1, view.Width / content.X) : 1;
            float range = Math.Max(0, content.X - view.Width);
            float w = track.Width * share;
            float x = track.X + (range > 0 ? (track.Width - w) * (e.Scroll.X / range) : 0);
            Bar(e, hbar, track, new RectangleF(x, track.Y, w, h));
        }
    }

    private void Bar(GuiEntry e, GuiStyle style, RectangleF track, RectangleF thumb)
    {
        Color trackColor = (style.Background ?? Color.Clear) * e.Tint;
        Color thumbColor = style.TextColor * e.Tint;
        commands.Add(new GuiCommand(GuiCommandKind.ScrollbarTrack, track, track, e.Clip, null, trackColor, Color.Clear, 0, TextAnchor.UpperLeft, GuiControlState.Normal, e.Enabled));
        commands.Add(new GuiCommand(GuiCommandKind.ScrollbarThumb, thumb, thumb, e.Clip, null, thumbColor, Color.Clear, 0, TextAnchor.UpperLeft, GuiControlState.Normal, e.Enabled));
    }

    /// <summary>Where a control or scroll view was laid out in a pass, for the next pass's interaction.</summary>
    private readonly record struct ControlRecord(GuiEntryKind Kind, GuiCommandKind Command, bool Seen, RectangleF Visible, RectangleF View, Vector2 Content);
}
