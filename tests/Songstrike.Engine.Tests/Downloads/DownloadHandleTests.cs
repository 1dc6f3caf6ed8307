/*
 * Fetches local files through a host's downloads and checks how a finished handle presents them:
 * as bytes, a texture or an asset bundle. Each test writes its file first, then awaits Completion
 * before reading the handle. Failure is reported through Error, not thrown from the awaited task.
 */
using System.IO.Compression;

namespace Songstrike.Engine.Tests.Downloads;

public sealed class DownloadHandleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name gives every case its own
    /// folder, removed again in Dispose.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "songstrike-dh-" + Guid.NewGuid().ToString("N"));

    public DownloadHandleTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task A_file_url_gives_its_bytes_and_decodes_as_a_texture_that_round_trips_through_png()
    {
        var source = new Texture2D(3, 2);
        // One changed entry, so that the comparison would notice lost or reordered pixels.
        source.Pixels[4] = 200;
        string path = Path.Combine(folder, "t.png");
        File.WriteAllBytes(path, TextureCodec.EncodeToPng(source));

        (Host host, _) = TestHost.Create();
        DownloadHandle h = host.Downloads.Get(new Uri(path).AbsoluteUri);
        await h.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal("", h.Error);
        Assert.Equal(1f, h.Progress);
        Assert.Equal(source.Pixels, h.Texture!.Pixels);
        // Content that does not fit a view gives null instead of throwing.
        Assert.Null(h.AudioClip);
        Assert.Null(h.AssetBundle);
    }

    [Theory]
    [InlineData("not a url", "Malformed URL")]
    [InlineData("ftp://example.com/x", "Unsupported URL scheme")]
    [InlineData("file:///definitely/missing/file.bin", "Cannot open file")]
    public async Task Bad_urls_finish_with_an_error_and_no_data(string url, string error)
    {
        (Host host, _) = TestHost.Create();
        DownloadHandle h = host.Downloads.Get(url);
        await h.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(h.IsDone);
        Assert.StartsWith(error, h.Error, StringComparison.Ordinal);
        Assert.Empty(h.Bytes);
        Assert.Null(h.Texture);
    }

    [Fact]
    public async Task A_zip_is_an_asset_bundle_whose_textures_can_be_kept_or_released_with_it()
    {
        string path = Path.Combine(folder, "b.zip");
        // The archive's directory is written when the zip is disposed, so this block must end
        // before the download starts.
        using (ZipArchive zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            // In Create mode only one entry may be open at a time; this stream has to close before
            // notes.txt is created.
            using (Stream s = zip.CreateEntry("icon.png").Open())
            {
                s.Write(TextureCodec.EncodeToPng(new Texture2D(2, 2)));
            }

            using var w = new StreamWriter(zip.CreateEntry("notes.txt").Open());
            w.Write("hello");
        }

        (Host host, _) = TestHost.Create();
        DownloadHandle h = host.Downloads.Get(new Uri(path).AbsoluteUri);
        await h.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        AssetBundle bundle = h.AssetBundle!;
        Assert.Equal(["icon.png", "notes.txt"], bundle.AssetNames.Order());
        Assert.Equal("hello", bundle.LoadText("notes.txt"));
        Texture2D kept = bundle.LoadTexture("icon.png")!;
        // Unloading with false leaves loaded textures alive, but the handle stops offering the
        // bundle.
        bundle.Unload(unloadAllLoadedObjects: false);
        Assert.True(kept.IsAlive());
        Assert.Null(h.AssetBundle);

        // The first handle's bundle is gone, so the releasing case needs a fresh download.
        DownloadHandle again = host.Downloads.Get(new Uri(path).AbsoluteUri);
        await again.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        Texture2D released = again.AssetBundle!.LoadTexture("icon.png")!;
        again.AssetBundle!.Unload(unloadAllLoadedObjects: true);
        Assert.False(released.IsAlive());

        again.Dispose();
        Assert.Throws<ObjectDisposedException>(() => again.Texture);
    }
}
