using Raylib_cs;
using Songstrike.Engine;

namespace Songstrike.Desktop.Rendering;

/// <summary>
/// The bundled DejaVu Sans faces, loaded large once so scaled text stays sharp, and the text measurer the
/// engine lays text out with, on the same glyph metrics as the drawing.
/// </summary>
internal sealed class FontSet : ITextMeasurer, IDisposable
{
    private const int BaseSize = 96;
    private readonly Font regular;
    private readonly Font bold;

    public FontSet(string assetsFolder)
    {
        int[] codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(0xA0, 0x60), 0x2026, 0x2022, 0x2013, 0x2014, 0x2212, 0x2713, 0x2605, 0x2606, 0x266A, 0x266B, 0x2190, 0x2192, 0x2191, 0x2193, 0x25B6, 0x23F8];
        regular = Load(Path.Combine(assetsFolder, "fonts", "DejaVuSans.ttf"), codepoints);
        bold = Load(Path.Combine(assetsFolder, "fonts", "DejaVuSans-Bold.ttf"), codepoints);
    }

    public Font For(FontStyle style) => (style & FontStyle.Bold) != 0 ? bold : regular;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style) =>
        text.IsEmpty ? 0f : Raylib.MeasureTextEx(For(style), text.ToString(), fontSize, 0f).X;

    public float LineHeight(float fontSize) => fontSize * 1.16f;

    public void Dispose()
    {
        Raylib.UnloadFont(regular);
        Raylib.UnloadFont(bold);
    }

    private static Font Load(string path, int[] codepoints)
    {
        if (!File.Exists(path))
        {
            return Raylib.GetFontDefault();
        }

        Font font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);

        // Mipmapped, so text drawn far below the atlas's size (a caption in a small window is 8 px tall, a twelfth
        // of it) is sampled from a level near its own size; one bilinear sample of the full-size glyphs would skip
        // most of their strokes and leave the letters broken.
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }
}
