namespace Songstrike.Engine;

/// <summary>
/// A download of one URL (http, https or file). The transfer runs off the main thread; the main thread
/// polls <see cref="IsDone"/>, <see cref="Progress"/> and <see cref="Error"/> and, once done, reads the bytes
/// or the data decoded as a texture, an audio clip or an asset bundle. A routine can yield the handle to
/// wait for it.
/// </summary>
public sealed class DownloadHandle : IWait, IDisposable
{
    private readonly CancellationTokenSource cancel = new();
    private readonly TaskCompletionSource finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool done;
    private volatile float progress;
    private volatile string error = "";
    private byte[] bytes = [];
    private Texture2D? texture;
    private bool textureTried;
    private AudioClip? clip;
    private bool clipTried;
    private AssetBundle? bundle;
    private bool bundleTried;

    internal DownloadHandle(string url) => Url = url;

    public string Url { get; }

    public bool IsDone => done;

    /// <summary>0 to 1. When the size is unknown it still grows with every chunk, so a live transfer never looks stalled.</summary>
    public float Progress => progress;

    /// <summary>Empty on success; otherwise what went wrong, such as "HTTP 404 Not Found".</summary>
    public string Error => error;

    public bool IsDisposed { get; private set; }

    /// <summary>Completes when the transfer ends, for code off the frame loop (tools, tests) that must wait for it.</summary>
    public Task Completion => finished.Task;

    /// <summary>The received bytes; empty until done or when the download failed.</summary>
    public byte[] Bytes => done ? bytes : [];

    /// <summary>The data decoded as an image (PNG or JPEG), or null when it is not one. Reading decoded data of a disposed handle throws.</summary>
    public Texture2D? Texture
    {
        get
        {
            ObjectDisposedException.ThrowIf(IsDisposed, this);
            if (!textureTried && done && error.Length == 0)
            {
                textureTried = true;
                texture = TextureCodec.TryDecode(bytes, Path.GetFileName(new Uri(Url).AbsolutePath));
            }

            return texture.OrNull();
        }
    }

    /// <summary>The data as an Ogg Vorbis clip, or null when it is not one.</summary>
    public AudioClip? AudioClip
    {
        get
        {
            ObjectDisposedException.ThrowIf(IsDisposed, this);
            if (!clipTried && done && error.Length == 0)
            {
                clipTried = true;
                clip = AudioDecoder.TryMakeClip(Url, bytes);
            }

            return clip;
        }
    }

    /// <summary>The data as an asset bundle (a zip archive of named assets), or null when it is not one.</summary>
    public AssetBundle? AssetBundle
    {
        get
        {
            ObjectDisposedException.ThrowIf(IsDisposed, this);
            if (!bundleTried && done && error.Length == 0)
            {
                bundleTried = true;
                bundle = AssetBundle.TryOpen(bytes);
            }

            return bundle is { IsUnloaded: false } ? bundle : null;
        }
    }

    bool IWait.KeepWaiting(Host host) => !done;

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        cancel.Cancel();
        bytes = [];
    }

    internal CancellationToken Cancellation => cancel.Token;

    internal void Report(float value) => progress = Math.Clamp(value, 0f, 1f);

    internal void Succeed(byte[] data)
    {
        bytes = data;
        progress = 1f;
        done = true;
        finished.TrySetResult();
    }

    internal void Fail(string reason)
    {
        error = string.IsNullOrEmpty(reason) ? "Download failed" : reason;
        done = true;
        finished.TrySetResult();
    }

    public override string ToString() => $"{Url} ({(done ? error.Length == 0 ? "done" : error : $"{progress:P0}")})";
}
