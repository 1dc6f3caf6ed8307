using System.Runtime.CompilerServices;
using Raylib_cs;
using EngineTexture = Songstrike.Engine.Texture2D;
using Texture2D = Raylib_cs.Texture2D;

namespace Songstrike.Desktop.Rendering;

/// <summary>GPU copies of the engine's textures, uploaded on first use and again when their pixels change.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly ConditionalWeakTable<EngineTexture, Entry> entries = [];
    private readonly List<Entry> all = [];

    public TextureCache()
    {
        Image white = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        White = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);

        // The particles' sprite: white fading to clear from the centre, so a tinted quad reads as a soft dot.
        Image soft = Raylib.GenImageGradientRadial(32, 32, 0f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        Soft = Raylib.LoadTextureFromImage(soft);
        Raylib.UnloadImage(soft);
        Raylib.SetTextureFilter(Soft, TextureFilter.Bilinear);
    }

    /// <summary>A 1×1 white texture for untextured surfaces.</summary>
    public Texture2D White { get; }

    /// <summary>A round sprite with a radial falloff, for particles.</summary>
    public Texture2D Soft { get; }

    public Texture2D Get(EngineTexture? texture)
    {
        if (texture is null || texture.IsDestroyed)
        {
            return White;
        }

        if (entries.TryGetValue(texture, out Entry? entry) && entry.Version == texture.Version)
        {
            return entry.Gpu;
        }

        if (entry is not null)
        {
            Raylib.UnloadTexture(entry.Gpu);
            all.Remove(entry);
            entries.Remove(texture);
        }

        Texture2D gpu;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Repeat);
        entry = new Entry(gpu, texture.Version);
        entries.Add(texture, entry);
        all.Add(entry);
        return gpu;
    }

    public void Dispose()
    {
        foreach (Entry e in all)
        {
            Raylib.UnloadTexture(e.Gpu);
        }

        Raylib.UnloadTexture(White);
        Raylib.UnloadTexture(Soft);
    }

    private sealed record Entry(Texture2D Gpu, int Version);
}
