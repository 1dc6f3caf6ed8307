using System.Numerics;
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Scenes;

/// <summary>
/// What a colour looks like to a player without one kind of cone, by the matrices of Machado, Oliveira and
/// Fernandes (2009) at full severity, applied to linear RGB; and how far apart two colours look (CIE 1976 ΔE
/// in Lab under D65) and how far apart in brightness alone (the WCAG luminance ratio).
/// </summary>
internal static class ColourVision
{
    private static readonly Dictionary<Deficiency, Matrix4x4> Matrices = new()
    {
        [Deficiency.None] = Matrix4x4.Identity,
        [Deficiency.Protanopia] = Rows(0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f),
        [Deficiency.Deuteranopia] = Rows(0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f),
        [Deficiency.Tritanopia] = Rows(1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f),
    };

    /// <summary>The linear RGB a player with <paramref name="deficiency"/> sees for <paramref name="c"/> (alpha ignored).</summary>
    public static Vector3 Seen(Color c, Deficiency deficiency)
    {
        var linear = new Vector3(Linear(c.R), Linear(c.G), Linear(c.B));
        Matrix4x4 m = Matrices[deficiency];
        var seen = new Vector3(
            (m.M11 * linear.X) + (m.M12 * linear.Y) + (m.M13 * linear.Z),
            (m.M21 * linear.X) + (m.M22 * linear.Y) + (m.M23 * linear.Z),
            (m.M31 * linear.X) + (m.M32 * linear.Y) + (m.M33 * linear.Z));
        return Vector3.Clamp(seen, Vector3.Zero, Vector3.One);
    }

    /// <summary>ΔE (CIE 1976) between two colours as the player sees them; about 2 is just noticeable, 40 is plainly different.</summary>
    public static float DeltaE(Color a, Color b, Deficiency deficiency) =>
        Vector3.Distance(Lab(Seen(a, deficiency)), Lab(Seen(b, deficiency)));

    /// <summary>The luminance ratio (1 to 21) of two colours as the player sees them: apart by brightness alone.</summary>
    public static float BrightnessRatio(Color a, Color b, Deficiency deficiency)
    {
        float la = Luminance(Seen(a, deficiency)), lb = Luminance(Seen(b, deficiency));
        return (Math.Max(la, lb) + 0.05f) / (Math.Min(la, lb) + 0.05f);
    }

    /// <summary><paramref name="top"/> laid over <paramref name="under"/> by its alpha, as the renderer blends a see-through shape.</summary>
    public static Color Over(Color top, Color under) => Color.Lerp(under, top.WithAlpha(1f), top.A).WithAlpha(1f);

    private static float Luminance(Vector3 linear) => (0.2126f * linear.X) + (0.7152f * linear.Y) + (0.0722f * linear.Z);

    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    private static Vector3 Lab(Vector3 linear)
    {
        float x = ((0.4124f * linear.X) + (0.3576f * linear.Y) + (0.1805f * linear.Z)) / 0.95047f;
        float y = (0.2126f * linear.X) + (0.7152f * linear.Y) + (0.0722f * linear.Z);
        float z = ((0.0193f * linear.X) + (0.1192f * linear.Y) + (0.9505f * linear.Z)) / 1.08883f;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : (7.787f * t) + (16f / 116f);
        return new Vector3((116f * F(y)) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }

    private static Matrix4x4 Rows(float a, float b, float c, float d, float e, float f, float g, float h, float i) =>
        new(a, b, c, 0f, d, e, f, 0f, g, h, i, 0f, 0f, 0f, 0f, 1f);
}
