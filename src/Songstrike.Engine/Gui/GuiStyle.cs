namespace Songstrike.Engine;

/// <summary>
/// How an immediate-mode control or group looks and sizes itself. Sizes are window pixels. Backgrounds left
/// null draw nothing; the state backgrounds fall back to <see cref="Background"/>. For scrollbars the track is
/// drawn in <see cref="Background"/> and the thumb in <see cref="TextColor"/>.
/// </summary>
public sealed class GuiStyle
{
    public GuiStyle()
    {
    }

    /// <summary>A copy of <paramref name="other"/>, to change a few values of a skin's style.</summary>
    public GuiStyle(GuiStyle other)
    {
        FontSize = other.FontSize;
        Padding = other.Padding;
        Background = other.Background;
        HoverBackground = other.HoverBackground;
        ActiveBackground = other.ActiveBackground;
        FocusedBackground = other.FocusedBackground;
        TextColor = other.TextColor;
        Alignment = other.Alignment;
        FixedWidth = other.FixedWidth;
        FixedHeight = other.FixedHeight;
        StretchWidth = other.StretchWidth;
        StretchHeight = other.StretchHeight;
    }

    /// <summary>A style with no padding and no background: what groups use unless given one.</summary>
    public static GuiStyle None { get; } = new();

    public int FontSize { get; set; } = 14;

    public GuiPadding Padding { get; set; }

    public Color? Background { get; set; }

    public Color? HoverBackground { get; set; }

    public Color? ActiveBackground { get; set; }

    public Color? FocusedBackground { get; set; }

    public Color TextColor { get; set; } = Color.White;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleLeft;

    /// <summary>A width the control always has; 0 for none.</summary>
    public float FixedWidth { get; set; }

    /// <summary>A height the control always has; 0 for none.</summary>
    public float FixedHeight { get; set; }

    /// <summary>Whether the control takes spare width (true by default, as a control fills a column).</summary>
    public bool StretchWidth { get; set; } = true;

    public bool StretchHeight { get; set; }

    /// <summary>The background for a control state, falling back to <see cref="Background"/>.</summary>
    public Color? BackgroundFor(GuiControlState state) => state switch
    {
        GuiControlState.Hover => HoverBackground ?? Background,
        GuiControlState.Active => ActiveBackground ?? Background,
        GuiControlState.Focused => FocusedBackground ?? Background,
        _ => Background,
    };
}
