/*
 * Checks how an image turns its sprite, fill settings and a given rectangle into drawn geometry,
 * and how the host orders graphics for drawing. The image tests each put one image on a new canvas
 * and read its properties or geometry directly, without stepping a frame. The draw list test
 * builds two canvases instead and compares the list with the sort orders, the hierarchy and the
 * screen scale.
 */
using System.Numerics;

namespace Songstrike.Engine.Tests.UI;

public sealed class ImageTests
{
    private static Image MakeImage(Host host, Vector2 size)
    {
        Canvas canvas = UiFixture.MakeCanvas(host);
        return UiFixture.MakeRect(host, canvas.Transform, Vector2.Zero, size, "image").GameObject.AddComponent<Image>();
    }

    private static Sprite MakeSprite(int width, int height) => Sprite.Whole(new Texture2D(width, height));

    [Fact]
    public void Native_size_takes_the_sprite_size_and_collapses_the_anchors()
    {
        (Host host, _) = TestHost.Create();
        Image image = MakeImage(host, new Vector2(10, 10));
        // The anchors start apart so that their collapse shows. Left stretched, they would add 0.6
        // of the canvas width: 648 + 64 = 712 instead of the sprite's 64.
        image.RectTransform.AnchorMin = new Vector2(0.2f, 0.5f);
        image.RectTransform.AnchorMax = new Vector2(0.8f, 0.5f);
        image.Sprite = MakeSprite(64, 32);

        image.SetNativeSize();

        Assert.Equal(new Vector2(0.2f, 0.5f), image.RectTransform.AnchorMax);
        Assert.Equal(new Vector2(64, 32), image.RectTransform.SizeDelta);
        Assert.Equal(64, image.RectTransform.Rect.Width, 3);
    }

    [Fact]
    public void Native_size_without_a_sprite_changes_nothing()
    {
        (Host host, _) = TestHost.Create();
        Image image = MakeImage(host, new Vector2(10, 20));
        image.SetNativeSize();
        Assert.Equal(new Vector2(10, 20), image.RectTransform.SizeDelta);
    }

    /// <summary>
    /// The last eight numbers are the expected draw rectangle and the fraction of the image it
    /// shows, both with y growing downwards. Vertical Start therefore keeps the bottom half (y 250,
    /// fraction y 0.5), and Horizontal End at 0.25 begins at 100 + 75 = 175. An amount of zero
    /// gives a zero width, not an error.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Start, 0.25f, 100, 200, 25, 100, 0, 0, 0.25f, 1)]
    [InlineData(FillMethod.Horizontal, FillOrigin.End, 0.25f, 175, 200, 25, 100, 0.75f, 0, 0.25f, 1)]
    [InlineData(FillMethod.Vertical, FillOrigin.Start, 0.5f, 100, 250, 100, 50, 0, 0.5f, 1, 0.5f)]
    [InlineData(FillMethod.Vertical, FillOrigin.End, 0.5f, 100, 200, 100, 50, 0, 0, 1, 0.5f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Start, 0f, 100, 200, 0, 100, 0, 0, 0, 1)]
    public void Filled_images_crop_from_their_origin(
        FillMethod method, FillOrigin origin, float amount,
        float x, float y, float w, float h, float fx, float fy, float fw, float fh)
    {
        (Host host, _) = TestHost.Create();
        Image image = MakeImage(host, new Vector2(10, 10));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;

        // The geometry follows the rectangle passed in, so the image's own 10 x 10 size plays no
        // part in the results.
        image.GetDrawGeometry(new RectangleF(100, 200, 100, 100), out RectangleF draw, out RectangleF fraction);

        Assert.Equal(new RectangleF(x, y, w, h), draw);
        Assert.Equal(new RectangleF(fx, fy, fw, fh), fraction);
    }

    /// <summary>
    /// NaN needs its own case because it fails every ordered comparison, so a plain clamp would let
    /// it through; it has to end as 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.456f, 0.456f)]
    public void Fill_amount_stays_within_zero_and_one(float set, float expected)
    {
        (Host host, _) = TestHost.Create();
        Image image = MakeImage(host, new Vector2(10, 10));
        image.FillAmount = set;
        Assert.Equal(expected, image.FillAmount);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle()
    {
        (Host host, _) = TestHost.Create();
        Image image = MakeImage(host, new Vector2(10, 10));
        image.Sprite = MakeSprite(200, 100);
        image.PreserveAspect = true;

        // The 200 x 100 sprite is scaled by the smaller ratio, 100 / 200 = 0.5, to 100 x 50. The
        // 50 units left over are split evenly, hence y 25.
        image.GetDrawGeometry(new RectangleF(0, 0, 100, 100), out RectangleF draw, out _);
        Assert.Equal(new RectangleF(0, 25, 100, 50), draw);
    }

    [Fact]
    public void The_draw_list_gives_each_graphic_its_pixel_rectangle_in_hierarchy_order()
    {
        (Host host, _) = TestHost.Create();
        // Despite the names, the lower sort order is drawn first, so front's graphics come before
        // back's and end up beneath them.
        Canvas back = UiFixture.MakeCanvas(host, sortOrder: 5, "back");
        Canvas front = UiFixture.MakeCanvas(host, sortOrder: 1, "front");
        Image bg = back.GameObject.AddComponent<Image>();
        Image panel = UiFixture.MakeRect(host, front.Transform, Vector2.Zero, new Vector2(200, 100), "panel").GameObject.AddComponent<Image>();
        Text label = UiFixture.MakeRect(host, panel.Transform, Vector2.Zero, new Vector2(100, 50), "label").GameObject.AddComponent<Text>();
        Image hidden = UiFixture.MakeRect(host, panel.Transform, Vector2.Zero, new Vector2(10, 10), "hidden").GameObject.AddComponent<Image>();
        hidden.GameObject.SetActive(false);

        IReadOnlyList<UiDrawItem> items = host.Ui.CollectDrawList();

        // A parent precedes its child, and the inactive image is left out altogether.
        Assert.Equal<Graphic>([panel, label, bg], items.Select(i => i.Graphic));
        Assert.Equal([front, back], host.Ui.Canvases);
        Assert.Equal(new RectangleF(0, 0, 540, 960), items[2].ScreenRect);
        // At half scale the 200 x 100 panel becomes 100 x 50 pixels around the screen centre: 270
        // - 50 = 220 and 480 - 25 = 455.
        Assert.Equal(new RectangleF(220, 455, 100, 50), items[0].ScreenRect);
        Assert.Equal(new Vector2(0.5f, 0.5f), items[1].Scale);
    }
}
