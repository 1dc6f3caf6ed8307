using StbImageSharp;
using StbImageWriteSharp;

namespace Songstrike.Engine;

/// <summary>Turns image files into textures and textures into PNG.</summary>
public static class TextureCodec
{
    /// <summary>Decodes PNG or JPEG bytes; null when they are not an image.</summary>
    public static Texture2D? TryDecode(byte[] data, string name = "")
    {
        if (data.Length == 0)
        {
            return null;
        }

        try
        {
            ImageResult image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Texture2D(image.Width, image.Height, image.Data, name);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    public static byte[] EncodeToPng(Texture2D texture)
    {
        using var output = new MemoryStream();
        new ImageWriter().WritePng(texture.Pixels, texture.Width, texture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }
}
