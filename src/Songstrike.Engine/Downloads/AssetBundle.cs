using System.IO.Compression;

namespace Songstrike.Engine;

/// <summary>
/// A downloaded bundle of named assets: a zip archive. Textures taken from it are remembered, so unloading
/// the bundle can release them too, or leave them to whoever holds them.
/// </summary>
public sealed class AssetBundle
{
    private readonly ZipArchive archive;
    private readonly List<Texture2D> loaded = [];

    private AssetBundle(ZipArchive archive) => this.archive = archive;

    public bool IsUnloaded { get; private set; }

    public IReadOnlyList<string> AssetNames => archive.Entries.Select(e => e.FullName).ToArray();

    public static AssetBundle? TryOpen(byte[] data)
    {
        try
        {
            return new AssetBundle(new ZipArchive(new MemoryStream(data), ZipArchiveMode.Read));
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    public byte[]? LoadBytes(string name)
    {
        if (IsUnloaded || archive.GetEntry(name) is not { } entry)
        {
            return null;
        }

        using Stream s = entry.Open();
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    public string? LoadText(string name) => LoadBytes(name) is { } b ? System.Text.Encoding.UTF8.GetString(b) : null;

    public Texture2D? LoadTexture(string name)
    {
        Texture2D? t = LoadBytes(name) is { } b ? TextureCodec.TryDecode(b, name) : null;
        if (t is not null)
        {
            loaded.Add(t);
        }

        return t;
    }

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> the textures taken from it are released too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded)
        {
            return;
        }

        IsUnloaded = true;
        if (unloadAllLoadedObjects)
        {
            foreach (Texture2D t in loaded)
            {
                t.Release();
            }
        }

        loaded.Clear();
        archive.Dispose();
    }
}
