/*
 * Drives keyboard focus through the host's UI: moving it, confirming, covering buttons with a
 * panel, tapping and scrolling. Most tests start from one grid of six buttons whose clicks are
 * gathered by name; the scrolling test builds its own list. A host step follows each change to the
 * scene's objects before focus is asked about again, and nothing is focused until a test moves,
 * confirms or sets it.
 */
using System.Numerics;

namespace Songstrike.Engine.Tests.UI;

/// <summary>Keyboard focus: which buttons can take it, where a direction moves it, and what a confirm does.</summary>
public sealed class FocusTests
{
    /// <summary>A 3 × 2 grid of buttons, 200 units apart across and 300 down, named by column and row.</summary>
    private static (Host Host, Canvas Canvas, Dictionary<string, Button> Grid, List<string> Clicked) Grid()
    {
        (Host host, _) = TestHost.Create();
        Canvas canvas = UiFixture.MakeCanvas(host);
        var grid = new Dictionary<string, Button>();
        var clicked = new List<string>();
        for (int col = 0; col < 3; col++)
        {
            for (int row = 0; row < 2; row++)
            {
                string name = $"{"abc"[col]}{row}";
                // Column 0 sits at x = -200 and column 2 at 200; row 0 sits at y = 150 and row 1
                // at -150, so row 0 is the upper one.
                Button b = UiFixture.MakeButton(host, canvas.Transform, new Vector2((col - 1) * 200, 150 - (row * 300)), new Vector2(120, 80), name);
                // The name is declared inside the loop, so each listener captures its own and not
                // the last one.
                b.OnClick.AddListener(() => clicked.Add(name));
                grid[name] = b;
            }
        }

        host.Step(TestHost.Frame);
        return (host, canvas, grid, clicked);
    }

    [Fact]
    public void Focus_lands_first_on_the_top_left_button_then_moves_the_way_pressed_and_stops_at_the_edge()
    {
        (Host host, _, Dictionary<string, Button> grid, _) = Grid();
        // Focus order runs along each row and then down, although the grid was built column by
        // column.
        Assert.Equal(["a0", "b0", "c0", "a1", "b1", "c1"], host.Ui.FocusableButtons().Select(static b => b.GameObject.Name));

        // With nothing focused, a move only places focus on the first button: pressing right gives
        // a0, not b0.
        Assert.True(host.Ui.MoveFocus(new Vector2(1, 0)));
        Assert.Same(grid["a0"], host.Ui.Focused);
        Assert.True(host.Ui.FocusVisible);

        (Vector2 Way, string To)[] walk = [(new(1, 0), "b0"), (new(1, 0), "c0"), (new(0, 1), "c1"), (new(-1, 0), "b1"), (new(0, -1), "b0")];
        // A way with positive y goes down, from c0 to c1, the opposite sense to anchored
        // positions, where a larger y is higher.
        foreach ((Vector2 way, string to) in walk)
        {
            Assert.True(host.Ui.MoveFocus(way));
            Assert.Equal(to, host.Ui.Focused!.GameObject.Name);
        }

        // b0 is in the top row, so a move up finds nothing, returns false and leaves focus alone.
        Assert.False(host.Ui.MoveFocus(new Vector2(0, -1)));
        Assert.Same(grid["b0"], host.Ui.Focused);
    }

    [Fact]
    public void Confirm_clicks_the_focused_button_once_and_never_one_that_is_not_interactable()
    {
        (Host host, _, Dictionary<string, Button> grid, List<string> clicked) = Grid();
        // A confirm with nothing focused returns false and clicks nothing, but it does put focus
        // on a0, so only the second confirm clicks.
        Assert.False(host.Ui.SubmitFocus());
        Assert.Empty(clicked);
        Assert.Same(grid["a0"], host.Ui.Focused);

        Assert.True(host.Ui.SubmitFocus());
        Assert.Equal(["a0"], clicked);

        grid["b0"].Interactable = false;
        // Moving right from a0 passes over b0, which is not interactable, and lands on c0.
        host.Ui.MoveFocus(new Vector2(1, 0));
        Assert.Same(grid["c0"], host.Ui.Focused);
        // The button is switched off while it holds focus, so the check has to be made at confirm
        // time and not just on moving.
        grid["c0"].Interactable = false;
        Assert.False(host.Ui.SubmitFocus());
        Assert.Equal(["a0"], clicked);
    }

    [Fact]
    public void A_panel_that_takes_taps_hides_the_buttons_under_it_from_focus_and_focus_comes_back_when_it_goes()
    {
        (Host host, Canvas canvas, Dictionary<string, Button> grid, _) = Grid();
        host.Ui.Focus(grid["c1"]);
        Canvas over = UiFixture.MakeCanvas(host, sortOrder: 5, "panel");
        // The shade is as large as the 1080 x 1920 reference and its canvas sorts above the
        // grid's, so it covers all six buttons but not its own canvas's later child.
        RectTransform shade = UiFixture.MakeRect(host, over.Transform, Vector2.Zero, new Vector2(1080, 1920), "shade");
        shade.GameObject.AddComponent<Image>();
        Button ok = UiFixture.MakeButton(host, over.Transform, new Vector2(0, -600), new Vector2(300, 100), "ok");
        host.Step(TestHost.Frame);

        Assert.Equal([ok], host.Ui.FocusableButtons());
        // Focus was set on c1, now covered; by the time the rectangle has been read it has moved
        // to the panel's button.
        Assert.True(host.Ui.TryGetFocusRect(out RectangleF rect));
        Assert.Same(ok, host.Ui.Focused);
        Assert.Equal(RectTransform.Of(ok.GameObject).ScreenRect, rect);

        over.GameObject.SetActive(false);
        host.Step(TestHost.Frame);
        Assert.True(host.Ui.TryGetFocusRect(out _));
        // Focus returns to the first button in order, not to c1, which held it before the panel
        // came.
        Assert.Same(grid["a0"], host.Ui.Focused);
        Assert.Equal(6, host.Ui.FocusableButtons().Count);
        Assert.NotNull(canvas);
    }

    [Fact]
    public void A_pointer_press_hides_focus_and_the_next_move_shows_it_where_it_was()
    {
        (Host host, _, Dictionary<string, Button> grid, _) = Grid();
        host.Ui.Focus(grid["b1"]);
        // The pixel (2, 2) is clear of the grid, whose leftmost button starts near x = 140 on the
        // 540-wide screen, so the press hides focus without clicking.
        UiFixture.Tap(host, new Vector2(2, 2));
        Assert.False(host.Ui.FocusVisible);
        Assert.False(host.Ui.TryGetFocusRect(out _));

        // The first move after hiding only shows focus again: b1 keeps it although c1 lies to the
        // right.
        host.Ui.MoveFocus(new Vector2(1, 0));
        Assert.True(host.Ui.FocusVisible);
        Assert.Same(grid["b1"], host.Ui.Focused);
    }

    [Fact]
    public void A_row_scrolled_out_of_its_list_can_take_focus_and_the_list_scrolls_it_into_view()
    {
        (Host host, _) = TestHost.Create();
        Canvas canvas = UiFixture.MakeCanvas(host);
        RectTransform viewport = UiFixture.MakeRect(host, canvas.Transform, Vector2.Zero, new Vector2(600, 400), "viewport");
        viewport.GameObject.AddComponent<Image>();
        viewport.GameObject.AddComponent<RectMask>();
        ScrollRect scroll = viewport.GameObject.AddComponent<ScrollRect>();
        RectTransform content = UiFixture.MakeRect(host, viewport.Transform, Vector2.Zero, Vector2.Zero, "content");
        // Stretching across the top edge with the pivot at the top makes the content grow
        // downwards as rows are added.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        VerticalLayoutGroup group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        // The content is made with no size, so its height comes from the rows: 8 x 100 plus 7 gaps
        // of 10 is 870, against a viewport of 400.
        group.FitHeight = true;
        scroll.Content = content;
        var rows = new List<Button>();
        for (int i = 0; i < 8; i++)
        {
            rows.Add(UiFixture.MakeButton(host, content.Transform, Vector2.Zero, new Vector2(500, 100), "row" + i));
        }

        host.Step(TestHost.Frame);
        // Rows clipped by the mask count too; only the first three fit whole, at 320 units.
        Assert.Equal(8, host.Ui.FocusableButtons().Count);

        host.Ui.Focus(rows[0]);
        for (int i = 1; i < 8; i++)
        {
            Assert.True(host.Ui.MoveFocus(new Vector2(0, 1)));
            Assert.Same(rows[i], host.Ui.Focused);
        }

        // The rectangles are read with no host step since the last move, so the scrolling must
        // already have reached the layout.
        RectangleF view = viewport.ScreenRect, last = RectTransform.Of(rows[7].GameObject).ScreenRect;
        Assert.True(last.Y >= view.Y - 0.01f && last.YMax <= view.YMax + 0.01f, $"{last} inside {view}");
        // Zero is the bottom end of the list, where row 7 lies.
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }
}
