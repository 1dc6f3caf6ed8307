using System.Numerics;

namespace Songstrike.Engine;

/// <summary>
/// A sprite (or, without one, a plain rectangle) drawn over its <see cref="RectTransform"/>, tinted by
/// <see cref="Graphic.DrawColor"/>. A filled image shows only the part <see cref="FillAmount"/> (0 to 1) of
/// the way from <see cref="FillOrigin"/>, cropping the sprite rather than squeezing it; the pointer still
/// hits the whole rectangle, as a bar's empty part belongs to the bar.
/// </summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Start;

    /// <summary>Shown share of a filled image, kept within 0 to 1 (a value that is not a number counts as 0).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Fit the sprite inside the rectangle with its own proportions, placed by the rectangle's pivot.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>
    /// Makes the rectangle the sprite's size in pixels (one pixel per reference unit), collapsing the anchors
    /// to their lower corner so the size no longer follows the parent. Does nothing without a sprite.
    /// </summary>
    public void SetNativeSize()
    {
        if (!Sprite.IsAlive())
        {
            return;
        }

        RectTransform rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(Sprite.Rect.Width, Sprite.Rect.Height);
    }

    /// <summary>
    /// What to draw for the image's rectangle <paramref name="rect"/> (window pixels, y down): the part of it that
    /// shows, and which part of the sprite goes there as fractions of the sprite's rectangle (x from its left, y
    /// from its top). An empty fill gives an empty rectangle.
    /// </summary>
    public void GetDrawGeometry(RectangleF rect, out RectangleF drawRect, out RectangleF spriteFraction)
    {
        drawRect = PreserveAspect ? FitAspect(rect) : rect;
        spriteFraction = new RectangleF(0, 0, 1, 1);
        if (Type != ImageType.Filled)
        {
            return;
        }

        float f = fillAmount;
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = drawRect.Width * f;
            float x = FillOrigin == FillOrigin.Start ? drawRect.X : drawRect.XMax - w;
            drawRect = drawRect with { X = x, Width = w };
            spriteFraction = new RectangleF(FillOrigin == FillOrigin.Start ? 0 : 1 - f, 0, f, 1);
        }
        else
        {
            // Screen y grows downwards: a fill from the bottom keeps the lower part of the rectangle.
            float h = drawRect.Height * f;
            float y = FillOrigin == FillOrigin.Start ? drawRect.YMax - h : drawRect.Y;
            drawRect = drawRect with { Y = y, Height = h };
            spriteFraction = new RectangleF(0, FillOrigin == FillOrigin.Start ? 1 - f : 0, 1, f);
        }
    }

    private RectangleF FitAspect(RectangleF rect)
    {
        if (!Sprite.IsAlive() || Sprite.Rect.Width <= 0 || Sprite.Rect.Height <= 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            return rect;
        }

        float spriteAspect = Sprite.Rect.Width / Sprite.Rect.Height;
        float rectAspect = rect.Width / rect.Height;
        Vector2 pivot = RectTransform.Pivot;
        if (spriteAspect > rectAspect)
        {
            float h = rect.Width / spriteAspect;
            // The pivot is measured from the bottom; the screen rectangle's y from the top.
            float y = rect.Y + ((rect.Height - h) * (1 - pivot.Y));
            return new RectangleF(rect.X, y, rect.Width, h);
        }

        float w = rect.Height * spriteAspect;
        return new RectangleF(rect.X + ((rect.Width - w) * pivot.X), rect.Y, w, rect.Height);
    }
}
