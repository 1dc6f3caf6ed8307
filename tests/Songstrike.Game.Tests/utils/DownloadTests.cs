/*
 * Exercises DownloadFileUtil and the caches of ResourceLoaderManager against a LoopbackServer,
 * with the host stepped by hand. A request starts a transfer, the Started event adds its handle to
 * a shared list, and a later frame delivers the answer to the callback. Tests count that list to
 * prove how many transfers took place, and use StepUntil or StepPastTransfers to let a transfer
 * end before the next frame. Stalling and trickling urls never go through those helpers, because
 * they would wait for completion.
 */
using Solvane.Utils;
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Utils;

/// <summary>
/// Downloads against a real loopback server. Transfers run off the main thread, so the tests wait for a
/// transfer to finish (its completion task) before stepping the frame that observes it: the number of
/// frames, and so the stall counts, stay exact.
/// </summary>
public sealed class DownloadTests : IDisposable
{
    /// <summary>
    /// Real time, not frame time: it bounds the waits so that a hung transfer fails the test
    /// instead of blocking it.
    /// </summary>
    private static readonly TimeSpan TransferLimit = TimeSpan.FromSeconds(10);
    /// <summary>
    /// The random part gives each test instance a folder of its own, so cache files of one test
    /// cannot answer another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "songstrike-dl-" + Guid.NewGuid().ToString("N"));
    private readonly LoopbackServer server = new();
    private readonly LogCapture log = new();
    /// <summary>
    /// Handles in the order their transfers began, so started[^1] is the latest one and the count
    /// is the number of transfers, retries included.
    /// </summary>
    private readonly List<DownloadHandle> started = [];
    private readonly Host host;

    public DownloadTests()
    {
        Directory.CreateDirectory(folder);
        host = new Host(new HostOptions { LogSinks = [log], Application = new ApplicationInfo { DataPath = folder } });
        host.Downloads.Started += started.Add;
        // The loader is reached through a static Instance, so its caches and wait list are emptied
        // to keep entries of an earlier test from answering this one.
        ResourceLoaderManager.Instance.FreeMemory();
        ResourceLoaderManager.Instance.dicWait.Clear();
        server.Serve("wide.png", Png(200, 100));
        server.Serve("tall.png", Png(100, 300));
    }

    public void Dispose()
    {
        // The server goes first, which aborts connections still open, then the host, and last the
        // folder that the host uses as its data path.
        server.Dispose();
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void An_empty_url_answers_nothing_at_once()
    {
        var results = new List<DownloadHandle?>();
        DownloadFileUtil.Instance.OnDownloadFile("", results.Add, null, 5, true, 3, 0);
        // No frame was stepped, so the null answer must arrive inside the call itself.
        Assert.Equal([null], results);
        Assert.Empty(started);
    }

    /// <summary>
    /// A timeout of -1 allows 10 checks without progress and fails at the 11th; a timeout of 5
    /// allows 50 and fails at the 51st. The progress callback is therefore expected 10 and 50
    /// times.
    /// </summary>
    [Theory]
    [InlineData(-1f, 11)]
    [InlineData(5f, 51)]
    public void A_stalled_attempt_fails_at_the_check_after_its_limit(float timeout, int failingCheck)
    {
        var results = new List<DownloadHandle?>();
        int checks = 0;
        DownloadFileUtil.Instance.OnDownloadFile(server.Url("stall"), results.Add, _ => checks++, timeout, false, 0, 0);

        // Every check that sees no progress reports it, except the failing one; the 20-check pauses add frames.
        host.StepSeconds(5f);
        Assert.Equal([null], results);
        Assert.Equal(failingCheck - 1, checks);
        Assert.Single(started);
    }

    [Fact]
    public void A_download_that_never_progresses_is_tried_four_times_with_three_retries()
    {
        var results = new List<DownloadHandle?>();
        DownloadFileUtil.Instance.OnDownloadFile(server.Url("stall"), results.Add, null, -1, false, 3, 0);
        host.StepSeconds(10f);
        Assert.Equal([null], results);
        // The first attempt plus the 3 retries makes 4 handles, while the caller still gets a
        // single null.
        Assert.Equal(4, started.Count);
        // Each abandoned transfer is cancelled, not left holding its connection.
        Assert.All(started, h => Assert.True(h.IsDisposed));
    }

    [Fact]
    public void A_registered_download_answers_the_next_request_without_a_new_transfer()
    {
        DownloadHandle? first = Fetch(server.Url("file/wide.png"), isCacheWWW: true);
        Assert.NotNull(first);
        Assert.Equal("", first.Error);

        var progress = new List<float>();
        DownloadHandle? second = null;
        DownloadFileUtil.Instance.OnDownloadFile(server.Url("file/wide.png"), h => second = h, progress.Add, 5, true, 3, 0);
        host.Step(GameTestHost.Frame);
        Assert.Same(first, second);
        // The cached answer reports progress once, as complete, before or with the delivery.
        Assert.Equal([1f], progress);
        Assert.Single(started);
    }

    [Fact]
    public void A_failed_status_is_delivered_with_its_error_when_it_finishes_before_a_check_sees_it()
    {
        DownloadHandle? result = Fetch(server.Url("status/404"), isCacheWWW: true);
        Assert.NotNull(result);
        Assert.Contains("404", result.Error, StringComparison.Ordinal);
        // Caching was requested, but a failed handle must not be registered, or later requests for
        // the url would get the old error.
        Assert.Null(ResourceLoaderManager.Instance.GetWWW(server.Url("status/404")));
    }

    [Fact]
    public void A_slow_but_moving_download_is_not_taken_for_a_stall()
    {
        // The server sends 64 bytes at a time, so 2560 bytes arrive in 40 pieces, far more steps
        // than the 10 idle checks that a timeout of -1 allows.
        server.Serve("slow.bin", new byte[64 * 40]);
        DownloadHandle? result = null;
        DownloadFileUtil.Instance.OnDownloadFile(server.Url("trickle/slow.bin"), h => result = h, null, -1, false, 0, 0);
        DateTime limit = DateTime.UtcNow + TransferLimit;
        while (result is null && DateTime.UtcNow < limit)
        {
            // Step only when the transfer moved (or ended), as a real frame rate slower than the server would.
            DownloadHandle h = started[^1];
            float before = h.Progress;
            // Waiting for a change keeps idle frames from adding up to a stall. The 2000 ms cap
            // steps anyway, so the outer time limit is still reached if the server hangs.
            SpinWait.SpinUntil(() => h.IsDone || h.Progress != before, 2000);
            host.Step(GameTestHost.Frame);
        }

        Assert.NotNull(result);
        Assert.Equal(64 * 40, result.Bytes.Length);
        Assert.Single(started);
    }

    /// <summary>
    /// The side is the shorter edge and the longer one is trimmed equally. For 200 × 100, x = (200
    /// - 100) / 2 = 50; for 100 × 300, y = (300 - 100) / 2 = 100.
    /// </summary>
    [Theory]
    [InlineData("wide.png", 50, 0, 100)]
    [InlineData("tall.png", 0, 100, 100)]
    public void Square_sprites_are_cut_from_the_centre_and_cached(string file, float x, float y, float side)
    {
        string url = server.Url("file/" + file);
        Sprite? sprite = null;
        ResourceLoaderManager.Instance.DownloadSprite(url, s => sprite = s);
        StepUntil(() => sprite is not null);
        Assert.Equal(new RectangleF(x, y, side, side), sprite!.Rect);

        Sprite? again = null;
        ResourceLoaderManager.Instance.DownloadSprite(url, s => again = s);
        // No step lies between the request and this check, so a cached sprite has to be handed
        // over synchronously.
        Assert.Same(sprite, again);
        Assert.Empty(ResourceLoaderManager.Instance.dicWait);
    }

    [Fact]
    public void A_failed_square_sprite_download_does_not_block_the_url_for_ever()
    {
        string url = server.Url("status/500");
        ResourceLoaderManager.Instance.DownloadSprite(url, _ => { });
        // The callback is ignored here; the url leaving dicWait is the sign that a later request
        // can try again.
        StepUntil(() => ResourceLoaderManager.Instance.dicWait.Count == 0);
        Assert.Empty(ResourceLoaderManager.Instance.dicWait);
    }

    [Fact]
    public void Whole_sprites_go_through_the_png_cache_file_and_its_file_url()
    {
        string url = server.Url("file/wide.png?v=2");
        Sprite? first = null;
        ResourceLoaderManager.Instance.DownloadSpriteDefault(url, s => first = s, cacheLocal: true);
        StepUntil(() => first is not null);
        // The query is part of the name, with the question mark replaced, which gives
        // wide.png_v=2.
        string cacheFile = Path.Combine(folder, "wide.png?v=2".Replace('?', '_'));
        Assert.True(File.Exists(cacheFile));
        DateTime written = File.GetLastWriteTimeUtc(cacheFile);

        // Emptying the memory caches forces the second request to the file on disk.
        ResourceLoaderManager.Instance.FreeMemory();
        Sprite? second = null;
        ResourceLoaderManager.Instance.DownloadSpriteDefault(url, s => second = s, cacheLocal: true);
        StepUntil(() => second is not null);
        Assert.StartsWith("file://", started[^1].Url, StringComparison.Ordinal);
        Assert.Equal((200, 100), (second!.Texture.Width, second.Texture.Height));
        // An unchanged write time shows that reading from the cache did not write the image again.
        Assert.Equal(written, File.GetLastWriteTimeUtc(cacheFile));
    }

    [Theory]
    [InlineData("file/wide.png?name=a%20b")]
    [InlineData("file/wide.png?v=1#top")]
    [InlineData("file/wide.png?v=%23%3F%25")]
    public void A_cached_image_whose_name_holds_url_escapes_is_read_back_from_its_cache_file(string path)
    {
        string url = server.Url(path);
        Sprite? first = null;
        ResourceLoaderManager.Instance.DownloadSpriteDefault(url, s => first = s, cacheLocal: true);
        StepUntil(() => first is not null);
        // The folder is otherwise empty, so the cache file is found without repeating the naming
        // rule.
        string cacheFile = Assert.Single(Directory.GetFiles(folder));

        ResourceLoaderManager.Instance.FreeMemory();
        Sprite? second = null;
        ResourceLoaderManager.Instance.DownloadSpriteDefault(url, s => second = s, cacheLocal: true);
        // A cache address that names another file fails quietly, so wait for the transfer, not for the sprite.
        StepPastTransfers();

        // LocalPath undoes the url escaping. A percent or hash sign in the file name must have
        // been escaped in the address, or this would yield a different path.
        Assert.Equal(cacheFile, new Uri(started[^1].Url).LocalPath);
        Assert.Equal((200, 100), (second?.Texture.Width, second?.Texture.Height));
    }

    /// <summary>
    /// The name is what follows the last slash or backslash, with characters such as ? and : turned
    /// into underscores. A last segment of two dots would point to the parent folder, so it becomes
    /// a single underscore.
    /// </summary>
    [Theory]
    [InlineData("http://x/a/b/photo.jpg", "photo.jpg")]
    [InlineData("http://x/a/pic.png?size=2", "pic.png_size=2")]
    [InlineData("http://x/a/..", "_")]
    [InlineData("C:\\shots\\p:q.png", "p_q.png")]
    public void Cache_names_cannot_leave_the_cache_folder(string url, string expected) =>
        Assert.Equal(expected, ResourceLoaderManager.CacheName(url));

    [Fact]
    public void Free_memory_empties_every_cache_even_when_a_release_fails()
    {
        DownloadHandle? ok = Fetch(server.Url("file/wide.png"), isCacheWWW: true);
        Assert.NotNull(ok);
        ResourceLoaderManager.Instance.DownLoadTexture(server.Url("file/wide.png"), _ => { }, null, false, 0, 0);
        ResourceLoaderManager.Instance.dicSpriteLoader["s"] = Sprite.Whole(ok.Texture!);

        // A handle someone already disposed refuses to hand out its data.
        DownloadHandle? broken = Fetch(server.Url("file/tall.png"), isCacheWWW: true);
        // The disposed handle is still registered, so FreeMemory runs into it, and must log the
        // error and carry on clearing.
        broken!.Dispose();

        ResourceLoaderManager.Instance.FreeMemory();
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Unload Resource Exception:", StringComparison.Ordinal));
        Assert.Empty(ResourceLoaderManager.Instance.dicResourceLoader);
        Assert.Empty(ResourceLoaderManager.Instance.dicTextureLoader);
        Assert.Empty(ResourceLoaderManager.Instance.dicSpriteLoader);
    }

    [Fact]
    public void Freeing_audio_and_bundles_keeps_image_downloads()
    {
        var rm = ResourceLoaderManager.Instance;
        DownloadHandle? image = Fetch(server.Url("file/wide.png"), isCacheWWW: true);
        // Three filler bytes will do, as nothing in this test needs them to be playable audio.
        server.Serve("song.mp3", [1, 2, 3]);
        DownloadHandle? song = Fetch(server.Url("file/song.mp3"), isCacheWWW: true);
        rm.FreeAudioAndAssetBundle();
        Assert.Same(image, rm.GetWWW(server.Url("file/wide.png")));
        Assert.Null(rm.GetWWW(server.Url("file/song.mp3")));
        // Dropping the song from the cache is not enough; its handle must be disposed too.
        Assert.True(song!.IsDisposed);
    }

    /// <summary>
    /// Downloads with no retries and steps until the callback fires. The separate flag is needed
    /// because null is a valid answer and could not be told from no answer yet.
    /// </summary>
    private DownloadHandle? Fetch(string url, bool isCacheWWW)
    {
        DownloadHandle? result = null;
        bool answered = false;
        DownloadFileUtil.Instance.OnDownloadFile(url, h =>
        {
            result = h;
            answered = true;
        }, null, 5, isCacheWWW, 0, 0);
        StepUntil(() => answered);
        return result;
    }

    /// <summary>
    /// For cases where the callback may never come: waits for the transfers started so far, then
    /// steps two frames so that their results are observed.
    /// </summary>
    private void StepPastTransfers()
    {
        foreach (DownloadHandle h in started)
        {
            Assert.True(h.Completion.Wait(TransferLimit), "the transfer did not finish");
        }

        host.Step(GameTestHost.Frame);
        host.Step(GameTestHost.Frame);
    }

    /// <summary>
    /// Steps until the condition holds, and not at all if it already does. Stepping stays outside
    /// the inner loop because a frame may start a transfer and add to the list, and changing a list
    /// while enumerating it throws.
    /// </summary>
    private void StepUntil(Func<bool> condition)
    {
        DateTime limit = DateTime.UtcNow + TransferLimit;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < limit, "the transfer did not finish");
            foreach (DownloadHandle h in started)
            {
                h.Completion.Wait(TransferLimit);
            }

            host.Step(GameTestHost.Frame);
        }
    }

    private static byte[] Png(int width, int height)
    {
        var t = new Texture2D(width, height);
        for (int i = 0; i < t.Pixels.Length; i++)
        {
            // The cast keeps the low byte, so the pattern wraps: index 37 gives 259, stored as 3.
            // Neighbouring bytes differ, unlike in a blank image.
            t.Pixels[i] = (byte)(i * 7);
        }

        return TextureCodec.EncodeToPng(t);
    }
}
