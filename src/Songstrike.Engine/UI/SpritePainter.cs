using System.Numerics;

namespace Songstrike.Engine;

/// <summary>
/// Paints the UI's pictures in code: shapes given by their signed distance (negative inside, in pixels), with
/// one pixel of soft edge so they stay smooth at any scale, coloured by a function of the pixel's height. The
/// game ships no image files; every picture of its screens (and of the SDK stand-ins' cards) is made here once
/// per process.
/// </summary>
public static class SpritePainter
{
    /// <summary>A signed distance in pixels from the shape's edge at a pixel centre (x right, y down).</summary>
    public delegate float Shape(float x, float y);

    /// <summary>A colour for a pixel at the fraction <c>v</c> of the height (0 top, 1 bottom).</summary>
    public delegate Color Fill(float v);

    /// <summary>Paints <paramref name="layers"/> over each other, first one at the bottom, into a sprite of the given size.</summary>
    public static Sprite Paint(string name, int width, int height, params (Shape Shape, Fill Fill)[] layers)
    {
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            float v = height <= 1 ? 0f : y / (float)(height - 1);
            for (int x = 0; x < width; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                Vector4 c = Vector4.Zero;
                foreach ((Shape shape, Fill fill) in layers)
                {
                    float coverage = Math.Clamp(0.5f - shape(px, py), 0f, 1f);
                    if (coverage <= 0f)
                    {
                        continue;
                    }

                    Color f = fill(v);
                    float a = f.A * coverage;

                    // Straight-alpha "over": the new layer on top of what is there.
                    float outA = a + (c.W * (1f - a));
                    if (outA > 0f)
                    {
                        Vector3 rgb = ((new Vector3(f.R, f.G, f.B) * a) + (new Vector3(c.X, c.Y, c.Z) * c.W * (1f - a))) / outA;
                        c = new Vector4(rgb, outA);
                    }
                }

                int i = ((y * width) + x) * 4;
                pixels[i] = ToByte(c.X);
                pixels[i + 1] = ToByte(c.Y);
                pixels[i + 2] = ToByte(c.Z);
                pixels[i + 3] = ToByte(c.W);
            }
        }

        return Sprite.Whole(new Texture2D(width, height, pixels, name), name);
    }

    /// <summary>One colour all the way down.</summary>
    public static Fill Solid(Color color) => _ => color;

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static Fill Gradient(Color top, Color bottom) => v => Color.Lerp(top, bottom, v);

    /// <summary>A box with rounded corners filling the picture, inset by <paramref name="inset"/> pixels from its edges.</summary>
    public static Shape RoundedBox(int width, int height, float radius, float inset = 0f) =>
        RoundedRect(width * 0.5f, height * 0.5f, width - (2f * inset), height - (2f * inset), radius);

    /// <summary>A box with rounded corners centred at (cx, cy).</summary>
    public static Shape RoundedRect(float cx, float cy, float width, float height, float radius)
    {
        float hx = width * 0.5f, hy = height * 0.5f;
        float r = Math.Min(radius, Math.Min(hx, hy));
        return (x, y) =>
        {
            float qx = MathF.Abs(x - cx) - hx + r;
            float qy = MathF.Abs(y - cy) - hy + r;
            float outside = new Vector2(MathF.Max(qx, 0f), MathF.Max(qy, 0f)).Length();
            return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        };
    }

    /// <summary>A disc of <paramref name="radius"/> centred at (cx, cy).</summary>
    public static Shape Circle(float cx, float cy, float radius) =>
        (x, y) => new Vector2(x - cx, y - cy).Length() - radius;

    /// <summary>A ring of the given thickness around the circle of <paramref name="radius"/>.</summary>
    public static Shape Ring(float cx, float cy, float radius, float thickness) =>
        (x, y) => MathF.Abs(new Vector2(x - cx, y - cy).Length() - radius) - (thickness * 0.5f);

    /// <summary>Any simple polygon, corners in order (pixels, y down).</summary>
    public static Shape Polygon(params Vector2[] corners) => (x, y) =>
    {
        var p = new Vector2(x, y);
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = corners.Length - 1; i < corners.Length; j = i++)
        {
            Vector2 a = corners[j], b = corners[i];
            Vector2 ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / Math.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + (ab * t)));
            if ((a.Y > y) != (b.Y > y) && x < a.X + ((y - a.Y) / (b.Y - a.Y) * (b.X - a.X)))
            {
                inside = !inside;
            }
        }

        return inside ? -best : best;
    };

    /// <summary>A five-pointed star centred at (cx, cy), its points on the circle of <paramref name="outer"/>.</summary>
    public static Shape Star(float cx, float cy, float outer, float inner)
    {
        var corners = new Vector2[10];
        for (int k = 0; k < 10; k++)
        {
            float angle = (-MathF.PI / 2f) + (k * MathF.PI / 5f);
            float r = k % 2 == 0 ? outer : inner;
            corners[k] = new Vector2(cx + (r * MathF.Cos(angle)), cy + (r * MathF.Sin(angle)));
        }

        return Polygon(corners);
    }

    /// <summary>Both shapes as one.</summary>
    public static Shape Union(Shape a, Shape b) => (x, y) => MathF.Min(a(x, y), b(x, y));

    private static byte ToByte(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);
}
