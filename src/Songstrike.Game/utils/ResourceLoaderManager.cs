using System.Numerics;
using Songstrike.Engine;

namespace Solvane.Utils;

/// <summary>
/// Images from URLs as textures and sprites, cached in memory by URL and optionally as PNG files in the
/// writable folder; also the registry of finished downloads the downloader asks first, and the operations
/// that release what downloads hold. Main thread only.
/// </summary>
public sealed class ResourceLoaderManager : Singleton<ResourceLoaderManager>
{
    public readonly Dictionary<string, DownloadHandle> dicResourceLoader = [];
    public readonly Dictionary<string, Texture2D> dicTextureLoader = [];
    public readonly Dictionary<string, Sprite> dicSpriteLoader = [];
    public readonly Dictionary<string, Action<Sprite>?> dicWait = [];

    public Dictionary<string, DownloadHandle> GetLoader() => dicResourceLoader;

    public DownloadHandle? GetWWW(string? url) =>
        !string.IsNullOrEmpty(url) && dicResourceLoader.TryGetValue(url, out DownloadHandle? w) && string.IsNullOrEmpty(w.Error) ? w : null;

    public void AddWWW(string key, DownloadHandle? w)
    {
        if (w is not null && string.IsNullOrEmpty(w.Error))
        {
            dicResourceLoader[key] = w;
        }
    }

    public void ClearWWW(string url) => dicResourceLoader.Remove(url);

    /// <summary>
    /// Writes the texture as the cache file of <paramref name="file"/>, whole or not at all: a cache file cut
    /// short would be taken for the image on every later launch. A failed write is logged; the image is still shown.
    /// </summary>
    public void SaveToLocalCacheFile(Texture2D tex, string file)
    {
        string path = CacheFilePath(file);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllBytes(path, TextureCodec.EncodeToPng(tex));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.Current.Log.Error($"ResourceLoaderManager: could not cache the image as {path}: {e.Message}");
        }
    }

    public bool CheckExistCacheFile(string file) => File.Exists(CacheFilePath(file));

    /// <summary>
    /// The cache file's address. Each segment of the path is escaped, so a name holding '%', '#' or '?' (kept
    /// from the image's URL) reads back as the file that was written rather than as an escape, a fragment or a query.
    /// </summary>
    public string GetPathFileCache(string file) =>
        "file://" + string.Join('/', CacheFilePath(file).Split('/').Select(Uri.EscapeDataString));

    /// <summary>
    /// A texture by URL: from memory, from the registry, or downloaded (each attempt with up to three
    /// immediate retries inside the downloader). The callback gets null when the data is not an image.
    /// Without <paramref name="needRetry"/> a failed download ends silently.
    /// </summary>
    public void DownLoadTexture(string? url, Action<Texture2D?>? callback, Action? error, bool needRetry, int maxRetry, float wait) =>
        DownLoadTexture(url, callback, error, needRetry, maxRetry, wait, null);

    private void DownLoadTexture(string? url, Action<Texture2D?>? callback, Action? error, bool needRetry, int maxRetry, float wait, Action? failedSilently)
    {
        if (string.IsNullOrEmpty(url))
        {
            error?.Invoke();
            return;
        }

        if (dicTextureLoader.TryGetValue(url, out Texture2D? cached))
        {
            callback?.Invoke(cached);
            return;
        }

        DownloadHandle? registered = GetWWW(url);
        if (registered is not null)
        {
            Texture2D? t = registered.Texture;
            if (t is null)
            {
                return;
            }

            dicTextureLoader[url] = t;
            callback?.Invoke(t);
            return;
        }

        DownloadFileUtil.Instance.OnDownloadFile(url, h =>
        {
            if (h is not null && string.IsNullOrEmpty(h.Error))
            {
                // Data that is not an image is not cached, so a fixed file can still be fetched later.
                Texture2D? t = h.Texture;
                if (t is not null)
                {
                    dicTextureLoader[url] = t;
                }

                callback?.Invoke(t);
            }
            else if (needRetry)
            {
                if (maxRetry <= 0)
                {
                    error?.Invoke();
                }
                else
                {
                    maxRetry--;
                    DownLoadTexture(url, callback, error, true, maxRetry, wait, failedSilently);
                    Host.Current.Log.Error("retry: " + maxRetry);
                }
            }
            else
            {
                failedSilently?.Invoke();
            }
        }, _ => { }, 5, true, 3, wait);
    }

    public void DownloadSprite(string? url, Action<Sprite>? callback)
    {
        if (string.IsNullOrEmpty(url))
        {
            return;
        }

        if (dicSpriteLoader.TryGetValue(url, out Sprite? sprite))
        {
            callback?.Invoke(sprite);
            return;
        }

        if (dicWait.ContainsKey(url))
        {
            return;
        }

        dicWait[url] = callback;

        // A failed download drops its waiting entry, so a later request for the URL can try again.
        DownLoadTexture(url, t =>
        {
            if (t is null)
            {
                dicWait.Remove(url);
                return;
            }

            sprite = new Sprite(t, SquareOf(t.Width, t.Height), new Vector2(0.5f, 0.5f), url);
            dicSpriteLoader[url] = sprite;
            if (dicWait.TryGetValue(url, out Action<Sprite>? waiting) && waiting is not null)
            {
                waiting(sprite);
                dicWait.Remove(url);
            }
        }, null, false, 0, 0, () => dicWait.Remove(url));
    }

    public void DownloadSpriteDefault(string? url, Action<Sprite>? callback, bool cacheLocal)
    {
        if (string.IsNullOrEmpty(url))
        {
            return;
        }

        string fileName = CacheName(url);
        bool isLocal = false;
        if (cacheLocal && CheckExistCacheFile(fileName))
        {
            url = GetPathFileCache(fileName);
            isLocal = true;
        }

        if (dicSpriteLoader.TryGetValue(url, out Sprite? sprite))
        {
            if (sprite.IsAlive())
            {
                callback?.Invoke(sprite);
                return;
            }

            dicSpriteLoader.Remove(url);
        }

        string key = url;
        DownLoadTexture(key, t =>
        {
            if (t is null)
            {
                return;
            }

            var made = Sprite.Whole(t, key);
            dicSpriteLoader[key] = made;
            if (cacheLocal && !isLocal)
            {
                SaveToLocalCacheFile(t, fileName);
            }

            callback?.Invoke(made);
        }, null, false, 0, 0);
    }

    public void DisposeWWW(string url, DownloadHandle? w)
    {
        if (w is null)
        {
            return;
        }

        try
        {
            if (w.AssetBundle is { } bundle)
            {
                bundle.Unload(false);
            }
            else
            {
                w.Texture?.Release();
            }

            w.Dispose();
            dicSpriteLoader.Remove(url);
            dicTextureLoader.Remove(url);
            dicResourceLoader.Remove(url);
        }
        catch (Exception e)
        {
            Host.Current.Log.Error("Unload Resource Exception:" + url + e.Message);
        }
    }

    public void FreeAudioAndAssetBundle()
    {
        var removed = new List<string>();
        try
        {
            foreach ((string key, DownloadHandle w) in dicResourceLoader)
            {
                if (!string.IsNullOrEmpty(w.Error))
                {
                    continue;
                }

                bool hadBundle = false;
                if (w.AssetBundle is { } bundle)
                {
                    bundle.Unload(true);
                    hadBundle = true;
                }

                if (hadBundle || key.Contains(".mp3", StringComparison.Ordinal))
                {
                    w.Dispose();
                    removed.Add(key);
                }
            }
        }
        catch (Exception e)
        {
            Host.Current.Log.Error("Unload Resource Exception:" + e.Message);
        }

        foreach (string key in removed)
        {
            dicResourceLoader.Remove(key);
        }
    }

    public void FreeMemory()
    {
        try
        {
            foreach (DownloadHandle w in dicResourceLoader.Values)
            {
                w.AssetBundle?.Unload(true);
                w.AudioClip?.UnloadAudioData();
                w.Texture?.Release();
                w.Dispose();
            }
        }
        catch (Exception e)
        {
            Host.Current.Log.Error("Unload Resource Exception:" + e.Message);
        }

        dicSpriteLoader.Clear();
        dicTextureLoader.Clear();
        dicResourceLoader.Clear();
    }

    public void RemoveTexture(string key)
    {
        try
        {
            if (dicTextureLoader.TryGetValue(key, out Texture2D? t) && t.IsAlive())
            {
                t.Release();
                dicTextureLoader.Remove(key);
                dicResourceLoader.Remove(key);
            }
        }
        catch (Exception)
        {
            Host.Current.Log.Error("Unload Resource Not Find");
        }
    }

    /// <summary>The centred square of a width × height image, in pixels.</summary>
    internal static RectangleF SquareOf(int width, int height) => width > height
        ? new RectangleF((width / 2) - (height / 2), 0, height, height)
        : new RectangleF(0, (height / 2) - (width / 2), width, width);

    /// <summary>
    /// The cache file name for a URL: its last segment (query included) with characters a file name cannot
    /// hold replaced, so a URL can never name a path outside the cache folder.
    /// </summary>
    internal static string CacheName(string url)
    {
        string last = url.Replace("\\", ",", StringComparison.Ordinal).Replace("/", ",", StringComparison.Ordinal).Split(',')[^1];
        char[] invalid = [.. Path.GetInvalidFileNameChars(), ':', '*', '?', '"', '<', '>', '|'];
        string safe = new(last.Select(c => invalid.Contains(c) ? '_' : c).ToArray());
        return safe is "" or "." or ".." ? "_" : safe;
    }

    /// <summary>
    /// Whether <paramref name="path"/> is an image cache file as this class names them: ".png" in its name and a
    /// PNG inside. Earlier builds kept them in the data folder; the desktop moves them to the cache folder.
    /// </summary>
    public static bool IsCacheFile(string path)
    {
        if (!Path.GetFileName(path).Contains(".png", StringComparison.Ordinal))
        {
            return false;
        }

        try
        {
            using FileStream file = File.OpenRead(path);
            Span<byte> head = stackalloc byte[8];
            return file.ReadAtLeast(head, 8, throwOnEndOfStream: false) == 8 && head.SequenceEqual(PngSignature);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    // The cache folder: files the game can download again, apart from the player's data where the platform has one.
    private static string CacheFilePath(string file)
    {
        string name = CacheName(file);
        return Host.Current.Application.CachePath + "/" + name + (name.Contains(".png", StringComparison.Ordinal) ? "" : ".png");
    }
}
