using System.Runtime.CompilerServices;

namespace Songstrike.Engine;

/// <summary>
/// The platform's advertising identifier, one per installation: a random identifier made on the first
/// request and kept in the data folder, so it survives restarts and is new after a fresh install. Requests
/// answer asynchronously, on the main thread at the next frame. While <see cref="LimitAdTracking"/> is set (the
/// player asked not to be tracked) the answer carries no identifier, as phones answer then.
/// </summary>
public sealed class AdvertisingIdentifier
{
    /// <summary>The file in the data folder that keeps the identifier.</summary>
    public const string FileName = "advertising-id";

    private static readonly ConditionalWeakTable<Host, AdvertisingIdentifier> All = new();

    private readonly PlatformDispatcher dispatcher;

    private AdvertisingIdentifier(Host host)
    {
        Host = host;
        dispatcher = PlatformDispatcher.For(host);
    }

    public Host Host { get; }

    /// <summary>Whether the device limits ad tracking; the launcher sets it from the settings.</summary>
    public bool LimitAdTracking { get; set; }

    /// <summary>How many requests were made.</summary>
    public int RequestCount { get; private set; }

    public string FilePath => Path.Combine(Host.Application.DataPath, FileName);

    public static AdvertisingIdentifier For(Host host) => All.GetValue(host, static h => new AdvertisingIdentifier(h));

    /// <summary>
    /// Asks for the identifier; <paramref name="callback"/> gets the answer on the main thread at the next frame.
    /// Returns true: the request is supported on every platform the game runs on. Call on the main thread.
    /// </summary>
    public bool Request(AdvertisingIdentifierCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        RequestCount++;
        dispatcher.EnsureRunner();
        bool limited = LimitAdTracking;
        dispatcher.Post(() =>
        {
            if (limited)
            {
                callback("", false, "");
                return;
            }

            string id = ReadOrMake(out string error);
            callback(id, id.Length > 0, error);
        });
        return true;
    }

    /// <summary>The kept identifier, made and written when there is none (or what is there is not one).</summary>
    private string ReadOrMake(out string error)
    {
        error = "";
        string path = FilePath;
        try
        {
            if (FileKind.DescribeIfNotAFile(path) is { } what)
            {
                // A pipe there would hang the read; anything else that is not a file cannot keep the identifier.
                throw new IOException($"{path} is {what}, not a file");
            }

            if (File.Exists(path) && Guid.TryParseExact(File.ReadAllText(path).Trim(), "D", out Guid kept))
            {
                return kept.ToString("D");
            }

            string made = Guid.NewGuid().ToString("D");
            AtomicFile.WriteAllText(path, made);
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a place to keep it, a fresh identifier each launch would read as a new device every time.
            error = "advertising identifier unavailable: " + e.Message;
            Host.Log.Warning("AdvertisingIdentifier: " + error);
            return "";
        }
    }
}
