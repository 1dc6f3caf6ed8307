/*
 * Tests a scrolling list made of a masked viewport, a content rectangle and a vertical layout
 * group of buttons. ListScene builds it and steps one frame, so tests start from a finished
 * layout; a change to the rows needs another step before positions are read. Drags, wheel turns
 * and the normalized position all move the same content rectangle, which the tests check in canvas
 * units with y up.
 */
using System.Numerics;

namespace Songstrike.Engine.Tests.UI;

public sealed class ScrollListTests
{
    private sealed class ListScene
    {
        public ListScene()
        {
            (Host, _) = TestHost.Create();
            Canvas canvas = UiFixture.MakeCanvas(Host);
            // A 600 x 400 viewport at the canvas centre: window pixels (120, 380) to (420, 580).
            RectTransform viewport = UiFixture.MakeRect(Host, canvas.Transform, Vector2.Zero, new Vector2(600, 400), "viewport");
            viewport.GameObject.AddComponent<Image>();
            viewport.GameObject.AddComponent<RectMask>();
            Scroll = viewport.GameObject.AddComponent<ScrollRect>();
            Content = UiFixture.MakeRect(Host, viewport.Transform, Vector2.Zero, new Vector2(0, 0), "content");
            // The content is pinned to the viewport's top edge and stretched across its width.
            // With the pivot on that edge too, a change in height grows downwards and leaves the
            // top in place.
            Content.AnchorMin = new Vector2(0, 1);
            Content.AnchorMax = new Vector2(1, 1);
            Content.Pivot = new Vector2(0.5f, 1);
            Group = Content.GameObject.AddComponent<VerticalLayoutGroup>();
            Group.Padding = new UiPadding(30, 30, 20, 0);
            Group.Spacing = 10;
            Group.FitHeight = true;
            Scroll.Content = Content;
            for (int i = 0; i < 5; i++)
            {
                // The group replaces the width of 50 with 600 - 30 - 30 = 540 but keeps the height
                // of 100.
                Rows.Add(UiFixture.MakeButton(Host, Content.Transform, Vector2.Zero, new Vector2(50, 100), "row" + i));
            }

            Host.Step(TestHost.Frame);
        }

        public Host Host { get; }

        public ScrollRect Scroll { get; }

        public RectTransform Content { get; }

        public VerticalLayoutGroup Group { get; }

        public List<Button> Rows { get; } = [];
    }

    [Fact]
    public void A_vertical_group_stacks_shown_children_from_the_top_and_fits_its_height()
    {
        var scene = new ListScene();
        // A hidden row gives up its height and its gap, so row 2 moves up to sit 10 units below
        // row 0: 1040 - 10 - 100 = 930.
        scene.Rows[1].GameObject.SetActive(false);
        scene.Host.Step(TestHost.Frame);

        // Content top is the viewport top at 1160; rows are 540 wide between the side paddings.
        Assert.Equal(20 + (4 * 100) + (3 * 10), scene.Content.Rect.Height, 3);
        Assert.Equal(new RectangleF(270, 1040, 540, 100), scene.Rows[0].GetComponent<RectTransform>()!.CanvasRect);
        Assert.Equal(new RectangleF(270, 930, 540, 100), scene.Rows[2].GetComponent<RectTransform>()!.CanvasRect);
    }

    [Fact]
    public void Dragging_moves_the_content_within_its_ends_and_does_not_click_the_row_under_the_press()
    {
        var scene = new ListScene();
        int clicks = 0;
        scene.Rows[0].OnClick.AddListener(() => clicks++);
        Host host = scene.Host;
        float top = scene.Content.CanvasRect.YMax;

        // 560 tall in a 400 view: it can move up by 160 units (80 pixels) at most.
        UiFixture.Press(host, new Vector2(270, 400));
        // Moving 30 pixels up shifts the content 60 units. The pointer is now above the viewport,
        // whose top is at pixel 380, and the drag carries on regardless.
        UiFixture.MoveHeld(host, new Vector2(270, 370));
        Assert.Equal(top + 60, scene.Content.CanvasRect.YMax, 3);
        UiFixture.MoveHeld(host, new Vector2(270, 200));
        Assert.Equal(top + 160, scene.Content.CanvasRect.YMax, 3);
        // Zero means scrolled to the end and 1 means at the top.
        Assert.Equal(0, scene.Scroll.VerticalNormalizedPosition, 3);
        UiFixture.MoveHeld(host, new Vector2(270, 900));
        Assert.Equal(top, scene.Content.CanvasRect.YMax, 3);
        UiFixture.Release(host, new Vector2(270, 900));

        Assert.Equal(0, clicks);
        Assert.False(scene.Scroll.IsDragging);
    }

    [Fact]
    public void The_wheel_over_the_list_scrolls_it_and_a_tap_still_clicks_a_row()
    {
        var scene = new ListScene();
        var clicked = new List<int>();
        for (int i = 0; i < scene.Rows.Count; i++)
        {
            // Each handler needs its own copy: a for loop has one shared variable, so capturing i
            // would make every row report 5.
            int row = i;
            scene.Rows[i].OnClick.AddListener(() => clicked.Add(row));
        }

        Host host = scene.Host;
        host.Input.MovePointer(new Vector2(270, 480));
        host.Input.Scroll(-1);
        host.Step(TestHost.Frame);
        // One notch down moves the content 60 of its 160 units of travel, leaving 1 - 0.375 =
        // 0.625.
        Assert.Equal(1 - (60f / 160f), scene.Scroll.VerticalNormalizedPosition, 3);

        // After 60 units up, row 0 spans canvas y 1100..1200, clipped to the view's top at 1160: pixels 380..410.
        UiFixture.Tap(host, new Vector2(270, 395));
        // Row 0 extends up to pixel 360, so this tap is on the row but above the viewport, and the
        // mask must reject it.
        UiFixture.Tap(host, new Vector2(270, 370));
        Assert.Equal([0], clicked);
    }

    [Fact]
    public void Normalized_position_can_be_set()
    {
        var scene = new ListScene();
        scene.Scroll.VerticalNormalizedPosition = 0;
        // At 0 the content's lower edge meets the viewport's lower edge, at canvas y 760.
        Assert.Equal(1160 - 400, scene.Content.CanvasRect.Y, 2);
        scene.Scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(0.5f, scene.Scroll.VerticalNormalizedPosition, 3);
    }
}
