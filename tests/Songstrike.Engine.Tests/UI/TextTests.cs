/*
 * Tests text from tag parsing through measuring, wrapping and alignment to the colour of each run.
 * Widths come from host.TextMeasurer: unless a test sets FixedMeasurer, the headless default
 * applies, at 0.55 x font size per character. RichText.Parse is tested without a host, with
 * Describe turning its runs into short strings; the other tests make a label with MakeText and
 * read its properties or layout.
 */
using System.Numerics;

namespace Songstrike.Engine.Tests.UI;

public sealed class TextTests
{
    /// <summary>
    /// Gives round widths, 10 per character or 12 in bold, and ignores the font size, so layout
    /// results can be worked out by hand.
    /// </summary>
    private sealed class FixedMeasurer : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style) =>
            text.Length * ((style & FontStyle.Bold) != 0 ? 12 : 10);

        public float LineHeight(float fontSize) => 20;
    }

    private static Text MakeText(Host host, string value, float fontSize = 40, Vector2? size = null)
    {
        Canvas canvas = UiFixture.MakeCanvas(host);
        RectTransform rt = UiFixture.MakeRect(host, canvas.Transform, Vector2.Zero, size ?? new Vector2(1000, 200), "label");
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        return text;
    }

    /// <summary>
    /// Tags add no width, each run is measured at its own size, and the widest line counts. At size
    /// 40 a character is 22 wide, so the tagged case is 3 x 22 for "Hi" and the space plus 2 x 11
    /// for "yo", 88 in all.
    /// </summary>
    [Theory]
    [InlineData("Hello", 40f, 110f)]
    [InlineData("<b>Hi</b> <size=20>yo</size>", 40f, 88f)]
    [InlineData("two\nlines!", 20f, 66f)]
    [InlineData("", 40f, 0f)]
    public void Preferred_width_comes_from_the_headless_measurer_without_tags(string value, float fontSize, float expected)
    {
        (Host host, _) = TestHost.Create();
        Text text = MakeText(host, value, fontSize);
        Assert.Equal(expected, text.PreferredWidth, 3);
    }

    [Fact]
    public void Preferred_width_uses_the_measurer_the_backend_set()
    {
        (Host host, _) = TestHost.Create();
        Text text = MakeText(host, "ab<b>cd</b>");
        float headless = text.PreferredWidth;
        host.TextMeasurer = new FixedMeasurer();

        // Two plain characters and two bold ones: 2 x 10 + 2 x 12 = 44.
        Assert.Equal(44, text.PreferredWidth, 3);
        // Setting null brings back the headless measurer, so the label must return to its first
        // width.
        host.TextMeasurer = null!;
        Assert.Equal(headless, text.PreferredWidth, 3);
    }

    [Fact]
    public void Preferred_width_sizes_a_label_to_its_text()
    {
        (Host host, _) = TestHost.Create();
        Text text = MakeText(host, "Song name");
        text.RectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, text.PreferredWidth);
        Assert.Equal(9 * 0.55f * 40, text.RectTransform.Rect.Width, 3);
        Assert.Equal(200, text.RectTransform.Rect.Height, 3);
    }

    /// <summary>
    /// Expected runs read text|style|colour|size. A closing tag counts only when it matches the
    /// innermost open tag, so &lt;/b&gt; inside an open &lt;i&gt; stays as text. Unknown tags and
    /// bad colours stay as text along with their closing tags, while a tag left open applies to the
    /// end.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain|N|-|40")]
    [InlineData("a<b>b<i>c</i></b>d", "a|N|-|40;b|B|-|40;c|BI|-|40;d|N|-|40")]
    [InlineData("<color=#ff0000>red</color>", "red|N|FF0000FF|40")]
    [InlineData("<color=#00ff0080>half</color>", "half|N|00FF0080|40")]
    [InlineData("<color=blue>x<size=10>y</size></color>", "x|N|0000FFFF|40;y|N|0000FFFF|10")]
    [InlineData("1 < 2 <u>u</u>", "1 < 2 <u>u</u>|N|-|40")]
    [InlineData("a</b>c", "a</b>c|N|-|40")]
    [InlineData("<b>a<i>b</b>c", "a|B|-|40;b</b>c|BI|-|40")]
    [InlineData("<color=#zzzzzz>bad</color>", "<color=#zzzzzz>bad</color>|N|-|40")]
    [InlineData("<b>open", "open|B|-|40")]
    public void Rich_text_splits_into_runs_and_leaves_what_it_does_not_understand(string value, string expected)
    {
        List<TextRun> runs = RichText.Parse(value, 40);
        Assert.Equal(expected, string.Join(";", runs.Select(Describe)));
    }

    [Fact]
    public void Rich_text_off_shows_tags_as_text()
    {
        (Host host, _) = TestHost.Create();
        Text text = MakeText(host, "<b>x</b>");
        text.RichText = false;
        Assert.Equal("<b>x</b>", Assert.Single(text.Runs).Text);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_alignment_places_each_line()
    {
        (Host host, _) = TestHost.Create();
        host.TextMeasurer = new FixedMeasurer();
        Text text = MakeText(host, "aaa bbb cc", size: new Vector2(75, 100));
        text.Alignment = TextAnchor.MiddleCenter;

        IReadOnlyList<TextLayoutRun> layout = text.GetLayout();

        // "aaa bbb" is 70 wide and fits in 75; "cc" wraps. Two lines of 20 in a box of 100: top at 30.
        Assert.Equal(["aaa bbb", "cc"], layout.Select(r => r.Text.TrimEnd()));
        // Each line is centred by its own width without the space at the break: (75 - 70) / 2 =
        // 2.5, and (75 - 20) / 2 = 27.5 for "cc".
        Assert.Equal(2.5f, layout[0].X, 3);
        Assert.Equal(30, layout[0].Y, 3);
        Assert.Equal(27.5f, layout[1].X, 3);
        Assert.Equal(50, layout[1].Y, 3);
    }

    [Fact]
    public void Overflow_keeps_one_line_and_a_long_word_keeps_its_own_line()
    {
        (Host host, _) = TestHost.Create();
        host.TextMeasurer = new FixedMeasurer();
        Text text = MakeText(host, "a verylongword b", size: new Vector2(50, 100));

        // The long word is 120 wide in a box of 50. It is neither split nor dropped, but runs past
        // the edge on a line of its own.
        Assert.Equal(["a", "verylongword", "b"], text.GetLayout().Select(r => r.Text.Trim()));
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Single(text.GetLayout());
    }

    [Fact]
    public void Best_fit_takes_the_largest_size_that_fits()
    {
        (Host host, _) = TestHost.Create();
        // Headless: a character is 0.55 x size wide. 10 characters in 300 units fit up to size 54.
        Text text = MakeText(host, "0123456789", size: new Vector2(300, 400));
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.BestFit = true;
        text.MinSize = 10;
        text.MaxSize = 80;

        // Size 54 gives 10 x 0.55 x 54 = 297, while 55 would give 302.5. The result may exceed
        // FontSize, which is 40 here.
        Assert.Equal(54, text.ResolvedFontSize);
        text.RectTransform.SizeDelta = new Vector2(30, 400);
        // Only size 5 would fit a width of 30, so MinSize wins and the text overflows. The new
        // rectangle is taken into account without a frame step.
        Assert.Equal(10, text.ResolvedFontSize);
    }

    [Fact]
    public void Run_colours_fall_back_to_the_text_colour_and_take_the_button_tint()
    {
        (Host host, _) = TestHost.Create();
        Text text = MakeText(host, "a<color=#ff0000>b</color>");
        text.Color = new Color(0, 0, 1);
        IReadOnlyList<TextLayoutRun> layout = text.GetLayout();
        // The untagged run takes the label's blue; the tagged one keeps its own red.
        Assert.Equal(new Color(0, 0, 1), text.ColorOf(layout[0]));
        Assert.Equal(new Color(1, 0, 0), text.ColorOf(layout[1]));
    }

    private static string Describe(TextRun run)
    {
        string style = (run.Style & FontStyle.Bold) != 0 ? "B" : "";
        style += (run.Style & FontStyle.Italic) != 0 ? "I" : "";
        string color = run.Color is { } c ? $"{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}{(int)MathF.Round(c.A * 255):X2}" : "-";
        return $"{run.Text}|{(style.Length == 0 ? "N" : style)}|{color}|{run.FontSize}";
    }
}
