/*
 * Checks how anchored rectangles resolve to canvas units, screen pixels and local positions.
 * UiFixture supplies a canvas with a reference size of 1080 x 1920, which the default 540 x 960
 * screen shows at a scale of 0.5. Canvas rectangles are measured from the bottom left with Y up,
 * screen rectangles from the top left with Y down. Positions are worked out from anchors, pivot,
 * parent and screen size when read, so a test can change any of these and check the result
 * straight away.
 */
using System.Numerics;

namespace Songstrike.Engine.Tests.UI;

public sealed class CanvasLayoutTests
{
    /// <summary>
    /// The candidates are width / 1080 and height / 1920. Expand takes the smaller, Shrink the
    /// larger, and a match of 0 or 1 picks width or height. In between they blend by powers, not
    /// linearly: 1080 x 960 gives 1 and 0.5, and halfway is the square root of 0.5, about 0.7071,
    /// rather than 0.75.
    /// </summary>
    [Theory]
    [InlineData(540, 960, CanvasScaleMode.Expand, 0f, 0.5f)]
    [InlineData(1080, 1920, CanvasScaleMode.Expand, 0f, 1f)]
    [InlineData(1920, 1080, CanvasScaleMode.Expand, 0f, 0.5625f)]
    [InlineData(1920, 1080, CanvasScaleMode.Shrink, 0f, 1.7777778f)]
    [InlineData(1920, 1080, CanvasScaleMode.MatchWidthOrHeight, 0f, 1.7777778f)]
    [InlineData(1920, 1080, CanvasScaleMode.MatchWidthOrHeight, 1f, 0.5625f)]
    [InlineData(1080, 960, CanvasScaleMode.MatchWidthOrHeight, 0.5f, 0.70710677f)]
    public void Canvas_scale_follows_the_screen_and_the_mode(int width, int height, CanvasScaleMode mode, float match, float expected)
    {
        (Host host, _) = TestHost.Create();
        host.SetScreenSize(width, height);
        Canvas canvas = UiFixture.MakeCanvas(host);
        canvas.ScaleMode = mode;
        canvas.MatchWidthOrHeight = match;

        Assert.Equal(expected, canvas.ScaleFactor, 4);
        Assert.Equal(width / expected, canvas.Size.X, 2);
        Assert.Equal(height / expected, canvas.Size.Y, 2);
    }

    [Fact]
    public void Corner_anchor_with_pivot_places_the_rectangle_in_reference_units_and_pixels()
    {
        (Host host, _) = TestHost.Create();
        Canvas canvas = UiFixture.MakeCanvas(host);
        RectTransform rt = UiFixture.MakeRect(host, canvas.Transform, Vector2.Zero, new Vector2(200, 100));
        rt.AnchorMin = rt.AnchorMax = Vector2.One;
        rt.Pivot = Vector2.One;
        rt.AnchoredPosition = new Vector2(-10, -20);

        // The pivot sits 10 and 20 units in from the top right corner, at (1070, 1900), and the
        // rectangle reaches back 200 x 100 from there to (870, 1800). On screen its top is (1920 -
        // 1900) x 0.5 = 10 pixels down.
        Assert.Equal(new RectangleF(870, 1800, 200, 100), rt.CanvasRect);
        Assert.Equal(new RectangleF(435, 10, 100, 50), rt.ScreenRect);
        Assert.Equal(new RectangleF(-200, -100, 200, 100), rt.Rect);
    }

    [Fact]
    public void Stretched_anchors_follow_the_parent_with_margins_from_size_delta()
    {
        (Host host, _) = TestHost.Create();
        Canvas canvas = UiFixture.MakeCanvas(host);
        RectTransform panel = UiFixture.MakeRect(host, canvas.Transform, Vector2.Zero, new Vector2(600, 400), "panel");
        RectTransform fill = UiFixture.MakeRect(host, panel.Transform, Vector2.Zero, Vector2.Zero, "fill");
        fill.AnchorMin = new Vector2(0, 0);
        fill.AnchorMax = new Vector2(0.5f, 1);
        // With parted anchors the size delta is added to the span between them: 300 - 20 = 280
        // wide and 400 - 40 = 360 high. The centred pivot splits the margins evenly, 10 at each
        // side and 20 above and below.
        fill.SizeDelta = new Vector2(-20, -40);

        // The panel sits centred: (240, 760) to (840, 1160). The fill takes its left half less the margins.
        Assert.Equal(new RectangleF(250, 780, 280, 360), fill.CanvasRect);
        // The anchors still span 300 units, so a width of 100 means a horizontal size delta of
        // -200; the height must not change.
        fill.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 100);
        Assert.Equal(100, fill.Rect.Width, 3);
        Assert.Equal(360, fill.Rect.Height, 3);
    }

    [Fact]
    public void A_parent_scale_shrinks_children_about_the_parent_pivot()
    {
        (Host host, _) = TestHost.Create();
        Canvas canvas = UiFixture.MakeCanvas(host);
        RectTransform parent = UiFixture.MakeRect(host, canvas.Transform, Vector2.Zero, new Vector2(400, 400), "parent");
        RectTransform child = UiFixture.MakeRect(host, parent.Transform, new Vector2(100, 0), new Vector2(100, 100), "child");
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);

        // Parent centre is the canvas centre (540, 960); the child's centre is 100 units right, halved.
        Assert.Equal(new RectangleF(565, 935, 50, 50), child.CanvasRect);
        Assert.Equal(new RectangleF(440, 860, 200, 200), parent.CanvasRect);
    }

    [Fact]
    public void Moving_the_transform_moves_the_anchored_position_and_a_resize_keeps_it()
    {
        (Host host, _) = TestHost.Create();
        Canvas canvas = UiFixture.MakeCanvas(host);
        RectTransform rt = UiFixture.MakeRect(host, canvas.Transform, new Vector2(0, 50), new Vector2(100, 100));
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0);
        rt.Pivot = new Vector2(0.5f, 0);

        // Local position is the pivot relative to the parent's pivot (the canvas centre).
        Assert.Equal(new Vector3(0, -910, 0), rt.Transform.LocalPosition);
        // Writing the local position feeds back into the anchored one: the anchor lies 960 below
        // the canvas centre, so -900 becomes 60 above the bottom edge.
        rt.Transform.LocalPosition = new Vector3(30, -900, 0);
        Assert.Equal(new Vector2(30, 60), rt.AnchoredPosition);

        // The scale stays 0.5 while the canvas grows to 2400 high. The rectangle keeps its 60
        // units from the bottom, so its local position, counted from the centre, drops to 60 -
        // 1200 = -1140.
        host.SetScreenSize(540, 1200);
        Assert.Equal(2400, canvas.Size.Y, 3);
        Assert.Equal(new RectangleF(520, 60, 100, 100), rt.CanvasRect);
        Assert.Equal(1200 - (60 * 0.5f), rt.ScreenRect.YMax, 3);
        Assert.Equal(new Vector3(30, -1140, 0), rt.Transform.LocalPosition);
    }

    [Fact]
    public void A_rectangle_added_to_a_placed_object_adopts_its_local_position()
    {
        (Host host, _) = TestHost.Create();
        Canvas canvas = UiFixture.MakeCanvas(host);
        GameObject obj = host.CreateObject("label", canvas.Transform);
        // Set before the rectangle exists, so adding the component must take the position over
        // instead of resetting it to the anchor. Depth has no place in the anchored position and
        // has to survive on its own.
        obj.Transform.LocalPosition = new Vector3(120, -40, 5);
        var rt = obj.AddComponent<RectTransform>();

        Assert.Equal(new Vector2(120, -40), rt.AnchoredPosition);
        Assert.Equal(new RectangleF(540 + 120 - 50, 960 - 40 - 50, 100, 100), rt.CanvasRect);
        Assert.Equal(5, obj.Transform.LocalPosition.Z);
    }

    [Fact]
    public void Objects_without_a_rectangle_are_looked_through()
    {
        (Host host, _) = TestHost.Create();
        Canvas canvas = UiFixture.MakeCanvas(host);
        RectTransform panel = UiFixture.MakeRect(host, canvas.Transform, new Vector2(100, 0), new Vector2(200, 200), "panel");
        GameObject group = host.CreateObject("group", panel.Transform);
        RectTransform child = UiFixture.MakeRect(host, group.Transform, Vector2.Zero, new Vector2(50, 50), "child");
        // The group between them has no rectangle, so the child stretches over the panel, 200 x
        // 200, and not over an empty area.
        child.Stretch();

        Assert.Equal(panel.CanvasRect, child.CanvasRect);
        Assert.Same(canvas, child.Canvas);
    }

    [Fact]
    public void A_world_space_canvas_is_its_own_size_placed_by_its_transform_and_not_hit_by_the_pointer()
    {
        (Host host, _) = TestHost.Create();
        Canvas canvas = UiFixture.MakeCanvas(host);
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.RectTransform.SizeDelta = new Vector2(200, 20);
        canvas.Transform.Position = new Vector3(0, 2, 5);
        // At this scale the 200 x 20 units cover 2 x 0.2 in the world, centred on (0, 2, 5).
        canvas.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        RectTransform bar = UiFixture.MakeRect(host, canvas.Transform, Vector2.Zero, Vector2.Zero, "bar");
        bar.Stretch();
        Image fill = bar.GameObject.AddComponent<Image>();

        UiDrawItem item = Assert.Single(host.Ui.CollectDrawList());
        Assert.Same(fill, item.Graphic);
        Assert.Equal(new RectangleF(0, 0, 200, 20), item.ScreenRect);
        // Item points start at the canvas's top left with Y down, so (0, 0) lies one unit left of
        // the centre and 0.1 above it, at (-1, 2.1, 5).
        Vector3 corner = canvas.ItemPointToWorld(Vector2.Zero);
        Assert.Equal(-1, corner.X, 4);
        Assert.Equal(2.1f, corner.Y, 4);
        Assert.Equal(5, corner.Z, 4);
        // The point (1, 1) lies within the item's rectangle of 200 x 20, so a raycast that took
        // those units for screen pixels would wrongly hit the bar.
        Assert.Null(host.Ui.RaycastAt(new Vector2(1, 1)));
    }
}
