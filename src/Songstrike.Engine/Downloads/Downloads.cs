namespace Songstrike.Engine;

/// <summary>
/// Starts downloads of http, https and file URLs. Transfers run on the thread pool so the frame loop never
/// blocks; only the handle's flags cross threads.
/// </summary>
public sealed class Downloads
{
    private const int ChunkSize = 16 * 1024;

    /// <summary>
    /// How long a transfer may go without a byte before it fails with "Timed out". A server that stops
    /// answering would otherwise hold the transfer, its socket and its buffer for as long as the game runs; the
    /// game's own loaders give up and retry after a few seconds of no progress, so this bounds only what nobody
    /// waits for any more, and is long enough for a slow mobile link to deliver its next chunk.
    /// </summary>
    public static readonly TimeSpan DefaultIdleTimeout = TimeSpan.FromSeconds(30);

    // The client's own limit would cover only the wait for the headers; the idle limit below covers the body too.
    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>See <see cref="DefaultIdleTimeout"/>; tests shorten it.</summary>
    public TimeSpan IdleTimeout { get; init; } = DefaultIdleTimeout;

    /// <summary>Raised on the caller's thread for every handle made, so tools and tests can follow transfers.</summary>
    public event Action<DownloadHandle>? Started;

    public DownloadHandle Get(string url)
    {
        var handle = new DownloadHandle(url);
        Started?.Invoke(handle);
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            handle.Fail($"Malformed URL: {url}");
            return handle;
        }

        switch (uri.Scheme)
        {
            case "file":
                _ = Task.Run(() => ReadFileAsync(uri.LocalPath, handle));
                break;
            case "http":
            case "https":
                _ = Task.Run(() => FetchAsync(uri, handle, IdleTimeout));
                break;
            default:
                handle.Fail($"Unsupported URL scheme: {uri.Scheme}");
                break;
        }

        return handle;
    }

    private static async Task ReadFileAsync(string path, DownloadHandle handle)
    {
        try
        {
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
            handle.Succeed(await CopyAsync(file, file.Length, handle, idle: null, Timeout.InfiniteTimeSpan).ConfigureAwait(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            handle.Fail(e is FileNotFoundException or DirectoryNotFoundException ? $"Cannot open file: {path}" : e.Message);
        }
        catch (OperationCanceledException)
        {
            handle.Fail("Aborted");
        }
    }

    private static async Task FetchAsync(Uri uri, DownloadHandle handle, TimeSpan idleTimeout)
    {
        // One token for both ends: the handle's disposal (the caller gave up) and the idle limit (the server did).
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(handle.Cancellation);
        idle.CancelAfter(idleTimeout);
        try
        {
            using HttpResponseMessage response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                handle.Fail($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
                return;
            }

            await using Stream body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            handle.Succeed(await CopyAsync(body, response.Content.Headers.ContentLength ?? -1, handle, idle, idleTimeout).ConfigureAwait(false));
        }
        catch (OperationCanceledException)
        {
            handle.Fail(handle.Cancellation.IsCancellationRequested ? "Aborted" : $"Timed out: no data for {idleTimeout.TotalSeconds:0.#} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            handle.Fail(e.Message);
        }
    }

    private static async Task<byte[]> CopyAsync(Stream source, long length, DownloadHandle handle, CancellationTokenSource? idle, TimeSpan idleTimeout)
    {
        using var buffer = new MemoryStream(length > 0 ? (int)Math.Min(length, int.MaxValue) : ChunkSize);
        byte[] chunk = new byte[ChunkSize];
        long received = 0;
        int read;
        while ((read = await source.ReadAsync(chunk, idle?.Token ?? handle.Cancellation).ConfigureAwait(false)) > 0)
        {
            // Every chunk that arrives restarts the idle clock: a slow transfer is fine, a silent one is not.
            idle?.CancelAfter(idleTimeout);
            buffer.Write(chunk, 0, read);
            received += read;

            // Unknown size: a curve that rises with every chunk and never reaches 1 before the end.
            handle.Report(length > 0 ? (float)((double)received / length) * 0.999f : 1f - (1f / (1f + (received / 65536f))));
        }

        return buffer.ToArray();
    }
}
