namespace Songstrike.Engine;

/// <summary>An image in memory: RGBA pixels, 4 bytes each, rows from the top.</summary>
public sealed class Texture2D : EngineObject
{
    public Texture2D(int width, int height, byte[]? pixels = null, string name = "")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        }

        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4)
        {
            throw new ArgumentException("Pixel data does not match the size.", nameof(pixels));
        }

        Name = name;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public byte[] Pixels { get; private set; }

    public string Name { get; set; }

    /// <summary>Grows when the pixels change, so a backend knows to upload them again.</summary>
    public int Version { get; private set; }

    public void Replace(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
        Version++;
    }

    /// <summary>A texture of one colour, for materials that need a plain surface.</summary>
    public static Texture2D Solid(Color color, int size = 1)
    {
        var t = new Texture2D(size, size, null, "solid");
        byte r = (byte)(Math.Clamp(color.R, 0, 1) * 255), g = (byte)(Math.Clamp(color.G, 0, 1) * 255);
        byte b = (byte)(Math.Clamp(color.B, 0, 1) * 255), a = (byte)(Math.Clamp(color.A, 0, 1) * 255);
        for (int i = 0; i < t.Pixels.Length; i += 4)
        {
            t.Pixels[i] = r;
            t.Pixels[i + 1] = g;
            t.Pixels[i + 2] = b;
            t.Pixels[i + 3] = a;
        }

        return t;
    }

    /// <summary>Releases the texture: it counts as absent from now on.</summary>
    public void Release() => IsDestroyed = true;
}
