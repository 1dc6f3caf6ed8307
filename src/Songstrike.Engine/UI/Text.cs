namespace Songstrike.Engine;

/// <summary>
/// A label drawn inside its <see cref="RectTransform"/>. With <see cref="RichText"/> on, the tags of
/// <see cref="Engine.RichText"/> style parts of it. Layout (line breaks, alignment, best fit) is worked out here
/// through <see cref="Host.TextMeasurer"/>, so the backend only draws the runs of <see cref="GetLayout()"/>;
/// font sizes are in the canvas's reference units. The layout is cached until something it depends on changes.
/// </summary>
public sealed class Text : Graphic
{
    private readonly List<TextRun> runs = [];
    private readonly List<TextLayoutRun> layout = [];
    private string value = "";
    private LayoutKey runsKey;
    private LayoutKey layoutKey;
    private float resolvedSize;

    /// <summary>The text shown, tags included; null is taken as empty.</summary>
    public string Value
    {
        get => value;
        set => this.value = value ?? "";
    }

    /// <summary>Size of untagged text in reference units. 36 by default, readable on a 1080-wide canvas.</summary>
    public float FontSize { get; set; } = 36;

    /// <summary>Style applied to the whole text, on top of what tags add.</summary>
    public FontStyle FontStyle { get; set; } = FontStyle.Normal;

    /// <summary>A font name the backend may know; null for its default font.</summary>
    public string? Font { get; set; }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Whether tags in <see cref="Value"/> are read (on by default) or shown as they are.</summary>
    public bool RichText { get; set; } = true;

    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    /// <summary>Line height as a multiple of the font's own line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Choose the largest whole size from <see cref="MinSize"/> to <see cref="MaxSize"/> at which the text fits its rectangle.</summary>
    public bool BestFit { get; set; }

    public int MinSize { get; set; } = 10;

    public int MaxSize { get; set; } = 40;

    /// <summary>The runs the tags split the text into, at <see cref="FontSize"/>.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            ParseAt(FontSize);
            return runs;
        }
    }

    /// <summary>Width the text needs on one line per line break, at <see cref="FontSize"/>, tags not counted.</summary>
    public float PreferredWidth
    {
        get
        {
            ParseAt(FontSize);
            return TextLayouter.Layout(runs, FontStyle, FontSize, LineSpacing, false, 0, 0, Alignment, Host.TextMeasurer, null).Width;
        }
    }

    /// <summary>Height the text needs at <see cref="FontSize"/>, wrapped to the rectangle's current width when it wraps.</summary>
    public float PreferredHeight
    {
        get
        {
            ParseAt(FontSize);
            float width = RectTransform.Rect.Width;
            bool wrap = HorizontalOverflow == HorizontalWrapMode.Wrap;
            return TextLayouter.Layout(runs, FontStyle, FontSize, LineSpacing, wrap, width, 0, Alignment, Host.TextMeasurer, null).Height;
        }
    }

    /// <summary>The size untagged text is drawn at: <see cref="FontSize"/>, or what best fit chose in the last layout.</summary>
    public float ResolvedFontSize
    {
        get
        {
            _ = GetLayout();
            return resolvedSize;
        }
    }

    /// <summary>The placed runs for the current rectangle (positions from its top left, y down).</summary>
    public IReadOnlyList<TextLayoutRun> GetLayout()
    {
        RectangleF rect = RectTransform.Rect;
        return GetLayout(rect.Width, rect.Height);
    }

    /// <summary>The placed runs for a rectangle of the given size.</summary>
    public IReadOnlyList<TextLayoutRun> GetLayout(float width, float height)
    {
        var key = new LayoutKey(value, FontSize, FontStyle, RichText, Alignment, HorizontalOverflow, LineSpacing, BestFit, MinSize, MaxSize, width, height, Host.TextMeasurer);
        if (key == layoutKey && layout.Count + runs.Count > 0)
        {
            return layout;
        }

        layoutKey = key;
        bool wrap = HorizontalOverflow == HorizontalWrapMode.Wrap;
        float size = FontSize;
        if (BestFit)
        {
            size = Math.Max(1, MinSize);
            for (int s = Math.Max(MaxSize, MinSize); s >= Math.Max(1, MinSize); s--)
            {
                ParseAt(s);
                (float w, float h) = TextLayouter.Layout(runs, FontStyle, s, LineSpacing, wrap, width, height, Alignment, Host.TextMeasurer, null);
                if (h <= height + 1e-3f && (wrap || w <= width + 1e-3f))
                {
                    size = s;
                    break;
                }
            }
        }

        resolvedSize = size;
        ParseAt(size);
        TextLayouter.Layout(runs, FontStyle, size, LineSpacing, wrap, width, height, Alignment, Host.TextMeasurer, layout);
        return layout;
    }

    /// <summary>The colour to draw a run with: its tag colour or the text's colour, times the button tint.</summary>
    public Color ColorOf(in TextLayoutRun run) => (run.Color ?? Color) * TransitionTint;

    private void ParseAt(float size)
    {
        var key = new LayoutKey(value, size, FontStyle.Normal, RichText, default, default, 0, false, 0, 0, 0, 0, null);
        if (key == runsKey && (runs.Count > 0 || value.Length == 0))
        {
            return;
        }

        runsKey = key;
        Engine.RichText.Parse(value, size, RichText, runs);
    }

    private readonly record struct LayoutKey(
        string? Value, float Size, FontStyle Style, bool Rich, TextAnchor Alignment, HorizontalWrapMode Wrap, float Spacing,
        bool BestFit, int Min, int Max, float Width, float Height, ITextMeasurer? Measurer);
}
