/*
 * Checks the rectangles, clips and colours that layout gives to controls. GuiProbe runs the
 * drawing code of a test during one host step, and the test then looks up the resulting commands
 * by their text or kind. Expected sizes are worked out from the fixed character and line sizes of
 * the headless measurer, the padding of 2 on each side of a default label and the gap of 4 between
 * neighbours. A change to any of those defaults shifts the numbers here.
 */
namespace Songstrike.Engine.Tests.Gui;

public sealed class GuiLayoutTests
{
    // Headless measurer at the default 14 px: 7.7 px a character, 16.8 px a line.
    private const float Line = 16.8f;

    /// <summary>
    /// Single makes the lookup fail if the text was not drawn or was drawn twice, so texts must be
    /// unique within a pass.
    /// </summary>
    private static GuiCommand Find(Host host, string text) => host.Gui.Commands.Single(c => c.Text == text);

    /// <summary>
    /// Compares to three decimals because the expected values are sums of floats such as 16.8 and
    /// may differ in the last bits.
    /// </summary>
    private static void AssertNear(RectangleF expected, RectangleF actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }

    [Fact]
    public void Controls_outside_areas_stack_down_from_the_top_left_and_fill_the_width()
    {
        (Host host, _, _) = GuiProbe.Create(gui =>
        {
            gui.Label("first");
            gui.Label("second");
        });
        host.Step(TestHost.Frame);

        AssertNear(new RectangleF(0, 0, 540, Line + 4), Find(host, "first").Rect);
        // The second label starts below the first one's 20.8 and the gap of 4, at 24.8.
        AssertNear(new RectangleF(0, Line + 4 + 4, 540, Line + 4), Find(host, "second").Rect);
        AssertNear(new RectangleF(2, 2, 536, Line), Find(host, "first").ContentRect);
    }

    [Fact]
    public void Flexible_space_pushes_the_rest_of_a_row_to_the_far_side()
    {
        (Host host, _, _) = GuiProbe.Create(gui =>
        {
            gui.BeginArea(new RectangleF(10, 20, 300, 200));
            gui.BeginHorizontal();
            gui.Button("left", GuiLayoutOption.Width(100));
            gui.FlexibleSpace();
            gui.Button("right", GuiLayoutOption.Width(100));
            gui.EndHorizontal();
            gui.EndArea();
        });
        host.Step(TestHost.Frame);

        Assert.Equal(10, Find(host, "left").Rect.X, 3);
        // The area spans x from 10 to 310, so a button 100 wide against its far side starts at
        // 210.
        Assert.Equal(210, Find(host, "right").Rect.X, 3);
        Assert.Equal(20, Find(host, "right").Rect.Y, 3);
    }

    [Fact]
    public void Flexible_space_on_both_sides_centres_the_content()
    {
        (Host host, _, _) = GuiProbe.Create(gui =>
        {
            gui.BeginArea(new RectangleF(0, 0, 300, 100));
            gui.BeginHorizontal();
            gui.FlexibleSpace();
            gui.Label("mid", GuiLayoutOption.Width(50));
            gui.FlexibleSpace();
            gui.EndHorizontal();
            gui.EndArea();
        });
        host.Step(TestHost.Frame);

        RectangleF mid = Find(host, "mid").Rect;
        // The two spaces take equal shares, so the label runs from 125 to 175 and its middle is
        // that of the area.
        Assert.Equal(150, mid.X + (mid.Width / 2), 3);
    }

    [Fact]
    public void Stretching_controls_share_a_row_and_fixed_or_non_expanding_ones_keep_their_size()
    {
        (Host host, _, _) = GuiProbe.Create(gui =>
        {
            gui.BeginArea(new RectangleF(0, 0, 408, 100));
            gui.BeginHorizontal();
            gui.Button("a");
            gui.Button("b");
            gui.Label("fixed", GuiLayoutOption.Width(100));
            gui.Label("tight", GuiLayoutOption.ExpandWidth(false));
            gui.EndHorizontal();
            gui.EndArea();
        });
        host.Step(TestHost.Frame);

        // Five characters at 7.7 plus padding of 4 give 42.5, the natural width of the label that
        // may not expand.
        float tight = (5 * 7.7f) + 4;
        // Four controls have three gaps between them. What remains after gaps, fixed and tight
        // widths is 408 - 12 - 100 - 42.5 = 253.5, so the two buttons get 126.75 each.
        float shared = (408 - (3 * 4) - 100 - tight) / 2;
        Assert.Equal(shared, Find(host, "a").Rect.Width, 3);
        Assert.Equal(shared, Find(host, "b").Rect.Width, 3);
        Assert.Equal(100, Find(host, "fixed").Rect.Width, 3);
        Assert.Equal(tight, Find(host, "tight").Rect.Width, 3);
        // The last control must end exactly at the area's right edge, which shows that the shared
        // widths used up the whole row.
        Assert.Equal(408 - tight, Find(host, "tight").Rect.X, 3);
    }

    [Fact]
    public void A_row_too_narrow_shrinks_its_children_toward_their_minimum()
    {
        (Host host, _, _) = GuiProbe.Create(gui =>
        {
            // 104 wide less one gap of 4 leaves the 100 px shared by the two controls.
            gui.BeginArea(new RectangleF(0, 0, 104, 100));
            gui.BeginHorizontal();
            gui.Label("x", GuiLayoutOption.MinWidth(20), GuiLayoutOption.Width(100));
            gui.TextField("", GuiLayoutOption.MinWidth(40), GuiLayoutOption.MaxWidth(100), GuiLayoutOption.MinWidth(40));
            gui.EndHorizontal();
            gui.EndArea();
        });
        host.Step(TestHost.Frame);

        // Widths 100 (min 20) and 75.2 (min 40) in 100 px: each keeps (100 - 60) / (175.2 - 60) of its give.
        float k = 40 / (175.2f - 60);
        // k is about 0.347, so the label gets 20 + 27.8 = 47.8 and the text field the other 52.2.
        // Both stay above their minimum.
        Assert.Equal(20 + (80 * k), Find(host, "x").Rect.Width, 2);
        Assert.Equal(100, Find(host, "x").Rect.Width + host.Gui.Commands.Single(c => c.Kind == GuiCommandKind.TextField).Rect.Width, 2);
    }

    [Fact]
    public void A_styled_group_draws_its_background_first_and_pads_its_children()
    {
        // Differs from the defaults in padding and background, so both can be recognised in the
        // commands.
        var panel = new GuiStyle { Padding = GuiPadding.All(10), Background = new Color(0, 0, 1) };
        (Host host, _, _) = GuiProbe.Create(gui =>
        {
            gui.BeginArea(new RectangleF(50, 50, 200, 300));
            gui.BeginVertical(panel, GuiLayoutOption.Height(120));
            gui.Label("inside", new GuiStyle { FontSize = 20 });
            gui.EndVertical();
            gui.EndArea();
        });
        host.Step(TestHost.Frame);

        // Commands are drawn in list order, so the background has to come first or it would cover
        // the label.
        GuiCommand box = host.Gui.Commands[0];
        Assert.Equal(GuiCommandKind.Box, box.Kind);
        Assert.Equal(new RectangleF(50, 50, 200, 120), box.Rect);
        Assert.Equal(new Color(0, 0, 1), box.Color);
        GuiCommand label = Find(host, "inside");
        // Padding of 10 moves the label from 50 to 60 and narrows it from 200 to 180. Its height
        // is 20 x 1.2 = 24, as the plain style given to it adds no padding of its own.
        AssertNear(new RectangleF(60, 60, 180, 24), label.Rect);
        Assert.Equal(20, label.FontSize);
        // The clip is the area's rectangle, not that of the group: a styled group pads its
        // children but does not clip them.
        Assert.Equal(new RectangleF(50, 50, 200, 300), label.Clip);
    }

    [Fact]
    public void The_tint_colours_what_follows_and_resets_each_pass()
    {
        bool tint = true;
        (Host host, _, _) = GuiProbe.Create(gui =>
        {
            gui.Label("before");
            if (tint)
            {
                // Set between the two labels, so the first must stay white and the second take the
                // tint, alpha included.
                gui.Color = new Color(1, 0, 0, 0.5f);
            }

            gui.Label("after");
        });
        host.Step(TestHost.Frame);
        Assert.Equal(Color.White, Find(host, "before").TextColor);
        Assert.Equal(new Color(1, 0, 0, 0.5f), Find(host, "after").TextColor);

        // The second pass sets no colour at all. White here proves that the tint of the previous
        // pass was not carried over.
        tint = false;
        host.Step(TestHost.Frame);
        Assert.Equal(Color.White, Find(host, "after").TextColor);
    }
}
