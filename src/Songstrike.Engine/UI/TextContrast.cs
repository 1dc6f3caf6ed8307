namespace Songstrike.Engine;

/// <summary>
/// How well text reads on what it stands on, as WCAG measures it: the ratio of the two colours' relative
/// luminances, from 1 (the same) to 21 (black on white). Normal text wants <see cref="AA"/> at least.
/// </summary>
public static class TextContrast
{
    /// <summary>The least ratio WCAG's level AA asks of normal text.</summary>
    public const float AA = 4.5f;

    /// <summary>The contrast ratio of <paramref name="a"/> and <paramref name="b"/> (alpha is ignored).</summary>
    public static float Ratio(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05f) / (Math.Min(la, lb) + 0.05f);
    }

    /// <summary>True when text of one colour reads on the other at level AA.</summary>
    public static bool PassesAA(Color text, Color background) => Ratio(text, background) >= AA;

    /// <summary>The relative luminance of a colour's sRGB channels, 0 (black) to 1 (white).</summary>
    public static float Luminance(Color c)
    {
        static float Channel(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return (0.2126f * Channel(c.R)) + (0.7152f * Channel(c.G)) + (0.0722f * Channel(c.B));
    }
}
