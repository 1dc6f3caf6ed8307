/*
 * Runs the Layout scopes inside real GUI passes and checks that each opens its group, area, view,
 * flag or colour and undoes it when disposed. A test hands its pass to Drawing, which stores it on
 * a GuiScript; host.Step then runs it through OnGUI. Afterwards the test reads the recorded
 * Commands for rectangles and colours, or variables the pass has captured, so asserts must follow
 * the step. Most tests also demand that nothing was logged as an error.
 */
using System.Numerics;
using Songstrike.Engine;
using Tallis.GMConsole;

namespace Songstrike.Game.Tests.Console;

public sealed class LayoutTests
{
    /// <summary>
    /// The pass is only stored here and runs when the caller steps the host; until then the
    /// variables it captures keep their starting values.
    /// </summary>
    private static (Host Host, LogCapture Log) Drawing(Action<ImmediateGui> pass)
    {
        (Host host, LogCapture log) = GameTestHost.Create();
        host.CreateObject("gui").AddComponent<GuiScript>().Pass = pass;
        return (host, log);
    }

    /// <summary>
    /// Single throws when the text is missing or drawn twice, so label texts must be unique within
    /// a pass. The scroll test steps twice and still finds one "After", so Commands must hold one
    /// pass only.
    /// </summary>
    private static RectangleF Label(Host host, string text) => host.Gui.Commands.Single(c => c.Kind == GuiCommandKind.Label && c.Text == text).Rect;

    private static IEnumerable<string> GuiErrors(LogCapture log) => log.At(LogLevel.Error).Select(l => l.Text);

    [Fact]
    public void Disposing_a_horizontal_scope_twice_ends_one_group_only()
    {
        (Host host, LogCapture log) = Drawing(gui =>
        {
            using (new Layout.Horizontal())
            {
                var inner = new Layout.Horizontal();
                gui.Label("A", GuiLayoutOption.Width(50));
                inner.Dispose();
                // Were this second call to end another group, it would close the outer row, and B
                // would drop below A instead of standing to its right.
                inner.Dispose();
                gui.Label("B", GuiLayoutOption.Width(50));
            }

            gui.Label("C", GuiLayoutOption.Width(50));
        });

        host.Step(GameTestHost.Frame);

        RectangleF a = Label(host, "A");
        RectangleF b = Label(host, "B");
        RectangleF c = Label(host, "C");
        Assert.Equal(a.Y, b.Y);
        Assert.True(b.X > a.X);
        Assert.True(c.Y > a.Y);
        Assert.Empty(GuiErrors(log));
    }

    [Fact]
    public void A_disabled_scope_inside_another_restores_false_and_the_outer_one_restores_the_flag_from_before_it()
    {
        var seen = new List<bool>();
        (Host host, LogCapture log) = Drawing(gui =>
        {
            seen.Add(gui.Enabled);
            using (new Layout.GUIEnabled(false))
            {
                using (new Layout.GUIEnabled(false))
                {
                    seen.Add(gui.Enabled);
                }

                seen.Add(gui.Enabled);
                // The flag is set outright, not combined with the outer one: inside this scope it
                // reads true although the enclosing scope is disabled.
                using (new Layout.GUIEnabled(true))
                {
                    seen.Add(gui.Enabled);
                }

                seen.Add(gui.Enabled);
            }

            seen.Add(gui.Enabled);
        });

        host.Step(GameTestHost.Frame);

        // Third value: the inner scope must put back the false it found, not a fixed true. Six
        // values after one step also show that OnGUI ran once.
        Assert.Equal([true, false, false, true, false, true], seen);
        Assert.Empty(GuiErrors(log));
    }

    [Fact]
    public void A_colour_scope_tints_what_it_holds_and_puts_the_colour_from_before_it_back_once()
    {
        var red = new Color(1, 0, 0);
        var half = new Color(1, 1, 1, 0.5f);
        Color after = default;
        (Host host, _) = Drawing(gui =>
        {
            gui.Color = half;
            var tint = new Layout.SetColor(red);
            gui.Label("Tinted");
            tint.Dispose();
            // The colour is changed between the two disposals on purpose. The first has put half
            // back; a second one that restored again would overwrite this white with half, and
            // both the label and after would show it.
            gui.Color = Color.White;
            tint.Dispose();
            after = gui.Color;
            gui.Label("Plain");
        });

        host.Step(GameTestHost.Frame);

        Assert.Equal(red, host.Gui.Commands.Single(c => c.Text == "Tinted").TextColor);
        Assert.Equal(Color.White, host.Gui.Commands.Single(c => c.Text == "Plain").TextColor);
        Assert.Equal(Color.White, after);
    }

    [Fact]
    public void A_vertical_scope_with_options_begins_a_column_that_its_disposal_ends()
    {
        (Host host, LogCapture log) = Drawing(gui =>
        {
            using (new Layout.Horizontal())
            {
                using (new Layout.Vertical(GuiLayoutOption.Width(120)))
                {
                    gui.Label("Top");
                    gui.Label("Bottom");
                }

                gui.Label("Beside");
            }
        });

        host.Step(GameTestHost.Frame);

        RectangleF top = Label(host, "Top");
        RectangleF bottom = Label(host, "Bottom");
        RectangleF beside = Label(host, "Beside");
        // Neither label asks for a width, so 120 can only come from the option given to the
        // column.
        Assert.Equal((120f, 120f), (top.Width, bottom.Width));
        Assert.True(bottom.Y > top.Y);
        // "Beside" starts level with the top of the column and at or past its right edge, so the
        // disposal returned the layout to the row.
        Assert.Equal(top.Y, beside.Y);
        Assert.True(beside.X >= top.XMax);
        Assert.Empty(GuiErrors(log));
    }

    [Fact]
    public void An_area_scope_places_what_it_holds_in_its_rectangle_and_a_centring_scope_centres_it_in_its_row()
    {
        (Host host, LogCapture log) = Drawing(gui =>
        {
            using (new Layout.Area(new RectangleF(40, 60, 300, 200)))
            {
                using (new Layout.Horizontal())
                using (new Layout.AlignToCenter())
                {
                    gui.Button("Mid", GuiLayoutOption.Width(100));
                }
            }

            gui.Label("Outside");
        });

        host.Step(GameTestHost.Frame);

        RectangleF mid = host.Gui.Commands.Single(c => c.Text == "Mid").Rect;
        // The 300 wide area starts at 40 and leaves 200 beside the 100 wide button, half on each
        // side: 40 + 100 = 140.
        Assert.Equal(40 + ((300 - 100) / 2f), mid.X, 0.5f);
        Assert.Equal(60, mid.Y);
        // The area takes no room in the surrounding layout, so a label drawn after it still starts
        // at the top.
        Assert.Equal(0, Label(host, "Outside").Y);
        Assert.Empty(GuiErrors(log));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Every_scroll_factory_begins_at_the_callers_position_writes_back_the_guis_answer_and_ends_the_view(int variant)
    {
        Vector2 position = Vector2.Zero;
        Vector2 asked = new(0, 120);
        var answers = new List<Vector2>();
        (Host host, LogCapture log) = Drawing(gui =>
        {
            using (new Layout.Area(new RectangleF(0, 0, 200, 100)))
            {
                // Each pass asks for 120 afresh, so both answers begin from the same request.
                position = asked;
                using (Open(variant, ref position, gui.Skin))
                {
                    for (int i = 0; i < 3; i++)
                    {
                        gui.Label("Line " + i, GuiLayoutOption.Height(20));
                    }
                }

                // Read after the scope has closed, to record what the factory wrote through the
                // ref parameter.
                answers.Add(position);
                gui.Label("After", GuiLayoutOption.Height(20));
            }
        });

        host.Step(GameTestHost.Frame);
        host.Step(GameTestHost.Frame);

        // The first pass has no layout yet and keeps the asked position; the second keeps it within three short lines.
        Assert.Equal([asked, Vector2.Zero], answers);
        Assert.True(Label(host, "After").Y > Label(host, "Line 0").Y);
        Assert.Empty(GuiErrors(log));
    }

    [Fact]
    public void A_scroll_scope_disposed_twice_ends_its_view_once()
    {
        Vector2 position = Vector2.Zero;
        (Host host, LogCapture log) = Drawing(gui =>
        {
            using (Layout.Scroll.ScrollView(ref position, GuiLayoutOption.Height(50)))
            {
                // Both views share one position variable. The nested view is disposed twice while
                // the outer one is still open, so a repeated end would fall on the outer view.
                Layout.Scroll nested = Layout.Scroll.ScrollView(ref position, GuiLayoutOption.Height(20));
                gui.Label("In");
                nested.Dispose();
                nested.Dispose();
                gui.Label("Still in the outer view");
            }
        });

        host.Step(GameTestHost.Frame);

        Assert.Empty(GuiErrors(log));
    }

    /// <summary>
    /// Numbers 1 to 5 pick an overload each and anything else takes the longest one, so a new
    /// variant needs its own arm as well as its InlineData row.
    /// </summary>
    private static Layout.Scroll Open(int variant, ref Vector2 position, GuiSkin skin) => variant switch
    {
        1 => Layout.Scroll.ScrollView(ref position),
        2 => Layout.Scroll.ScrollView(ref position, skin.ScrollView),
        3 => Layout.Scroll.ScrollView(ref position, GuiLayoutOption.Height(80)),
        4 => Layout.Scroll.ScrollView(ref position, false, true, GuiLayoutOption.Height(80)),
        5 => Layout.Scroll.ScrollView(ref position, false, true, skin.HorizontalScrollbar, skin.VerticalScrollbar, GuiLayoutOption.Height(80)),
        _ => Layout.Scroll.ScrollView(ref position, false, true, skin.HorizontalScrollbar, skin.VerticalScrollbar, skin.ScrollView, GuiLayoutOption.Height(80)),
    };

    private sealed class GuiScript : Component
    {
        /// <summary>
        /// Nullable because AddComponent creates the component before Drawing can assign the pass;
        /// without one, OnGUI does nothing.
        /// </summary>
        public Action<ImmediateGui>? Pass { get; set; }

        protected override void OnGUI() => Pass?.Invoke(Host.Gui);
    }
}
