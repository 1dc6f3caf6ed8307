namespace Songstrike.Engine;

/// <summary>
/// Starts downloads of http, https and file URLs. Transfers run on the thread pool so the frame loop never
/// blocks; only the handle's flags cross threads.
/// </summary>
public sealed class Downloads
{
    private const int ChunkSize = 16 * 1024;
    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };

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
                _ = Task.Run(() => FetchAsync(uri, handle));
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
            handle.Succeed(await CopyAsync(file, file.Length, handle).ConfigureAwait(false));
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

    private static async Task FetchAsync(Uri uri, DownloadHandle handle)
    {
        try
        {
            using HttpResponseMessage response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, handle.Cancellation).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                handle.Fail($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
                return;
            }

            await using Stream body = await response.Content.ReadAsStreamAsync(handle.Cancellation).ConfigureAwait(false);
            handle.Succeed(await CopyAsync(body, response.Content.Headers.ContentLength ?? -1, handle).ConfigureAwait(false));
        }
        catch (OperationCanceledException)
        {
            handle.Fail("Aborted");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            handle.Fail(e.Message);
        }
    }

    private static async Task<byte[]> CopyAsync(Stream source, long length, DownloadHandle handle)
    {
        using var buffer = new MemoryStream(length > 0 ? (int)Math.Min(length, int.MaxValue) : ChunkSize);
        byte[] chunk = new byte[ChunkSize];
        long received = 0;
        int read;
        while ((read = await source.ReadAsync(chunk, handle.Cancellation).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, read);
            received += read;

            // Unknown size: a curve that rises with every chunk and never reaches 1 before the end.
            handle.Report(length > 0 ? (float)((double)received / length) * 0.999f : 1f - (1f / (1f + (received / 65536f))));
        }

        return buffer.ToArray();
    }
}
