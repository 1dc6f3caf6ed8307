using System.Numerics;

namespace Songstrike.Engine;

/// <summary>
/// One recorded call of a pass: a group with children or a control, its size limits (filled in by the layout),
/// and what it needs for drawing. Entries are pooled and reused pass after pass.
/// </summary>
internal sealed class GuiEntry
{
    public GuiEntryKind Kind;
    public GuiStyle Style = GuiStyle.None;
    public readonly List<GuiEntry> Children = [];

    // Size limits, bottom-up: what the content needs and what the options allow.
    public float MinW, PrefW, MaxW, MinH, PrefH, MaxH;
    public bool StretchW, StretchH;

    // Options as given (NaN when not given).
    public float OptW, OptH, OptMinW, OptMaxW, OptMinH, OptMaxH;
    public int OptExpandW, OptExpandH;

    // Results, top-down.
    public float Assigned;
    public RectangleF Rect;
    public RectangleF Clip;

    // Controls.
    public GuiCommandKind Command;
    public string? Text;
    public int Id = -1;
    public GuiControlState State;
    public bool Enabled = true;
    public Color Tint = Color.White;

    // Areas, spaces and scroll views.
    public RectangleF AreaRect;
    public float SpaceSize;
    public Vector2 Scroll;
    public bool AlwaysHorizontal, AlwaysVertical;
    public GuiStyle? HorizontalBar, VerticalBar;
    public Vector2 ContentSize;
    public RectangleF View;

    public bool IsFloating => Kind == GuiEntryKind.Area;

    public void Reset(GuiEntryKind kind, GuiStyle style)
    {
        Kind = kind;
        Style = style;
        Children.Clear();
        MinW = PrefW = MinH = PrefH = 0;
        MaxW = MaxH = float.PositiveInfinity;
        StretchW = StretchH = false;
        OptW = OptH = OptMinW = OptMaxW = OptMinH = OptMaxH = float.NaN;
        OptExpandW = OptExpandH = -1;
        Assigned = 0;
        Rect = Clip = default;
        Command = GuiCommandKind.Box;
        Text = null;
        Id = -1;
        State = GuiControlState.Normal;
        Enabled = true;
        Tint = Color.White;
        AreaRect = default;
        SpaceSize = 0;
        Scroll = default;
        AlwaysHorizontal = AlwaysVertical = false;
        HorizontalBar = VerticalBar = null;
        ContentSize = default;
        View = default;
    }

    public void SetOptions(ReadOnlySpan<GuiLayoutOption> options)
    {
        foreach (GuiLayoutOption o in options)
        {
            switch (o.Kind)
            {
                case GuiLayoutOptionKind.Width:
                    OptW = o.Value;
                    break;
                case GuiLayoutOptionKind.Height:
                    OptH = o.Value;
                    break;
                case GuiLayoutOptionKind.MinWidth:
                    OptMinW = o.Value;
                    break;
                case GuiLayoutOptionKind.MaxWidth:
                    OptMaxW = o.Value;
                    break;
                case GuiLayoutOptionKind.MinHeight:
                    OptMinH = o.Value;
                    break;
                case GuiLayoutOptionKind.MaxHeight:
                    OptMaxH = o.Value;
                    break;
                case GuiLayoutOptionKind.ExpandWidth:
                    OptExpandW = o.Value != 0 ? 1 : 0;
                    break;
                case GuiLayoutOptionKind.ExpandHeight:
                    OptExpandH = o.Value != 0 ? 1 : 0;
                    break;
            }
        }
    }
}
