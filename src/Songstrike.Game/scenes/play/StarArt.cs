/*
 * Rasterises a star once, when the static field is initialised: Make sets ten corners in 0 to 1
 * texture space, then Inside decides each pixel's alpha from its centre.
 */
using System.Numerics;
using Songstrike.Engine;

namespace Songstrike.Game.Scenes;

/// <summary>A white five-pointed star on a clear square, made once, for star images to tint.</summary>
internal static class StarArt
{
    private const int Size = 96;

    public static readonly Sprite Sprite = Sprite.Whole(Make(), "star");

    private static Texture2D Make()
    {
        var texture = new Texture2D(Size, Size, null, "star");
        var points = new Vector2[10];
        for (int i = 0; i < points.Length; i++)
        {
            // Outer and inner corners in turn, the first pointing up; rows run from the top.
            float angle = (MathF.PI / 2f) + (i * MathF.PI / 5f);
            float r = i % 2 == 0 ? 0.48f : 0.2f;
            // Subtracting the sine turns y downwards to match the rows: corner 0 lands at (0.5,
            // 0.05), while the lowest tips reach only about 0.92, hence a centre below 0.5.
            points[i] = new Vector2(0.5f + (r * MathF.Cos(angle)), 0.53f - (r * MathF.Sin(angle)));
        }

        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int at = ((y * Size) + x) * 4;
                texture.Pixels[at] = texture.Pixels[at + 1] = texture.Pixels[at + 2] = 255;
                texture.Pixels[at + 3] = Inside(points, new Vector2((x + 0.5f) / Size, (y + 0.5f) / Size)) ? (byte)255 : (byte)0;
            }
        }

        return texture;
    }

    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            Vector2 a = polygon[i], b = polygon[j];
            // Even-odd rule: each edge crossed to the right of p flips the result. A horizontal
            // edge fails the first test, so the division never meets a zero height.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
