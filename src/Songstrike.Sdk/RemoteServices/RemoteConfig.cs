using System.Globalization;
using System.Text.Json;

namespace Songstrike.Sdk.RemoteServices;

/// <summary>
/// Remote configuration. The "server" is a flat JSON object of values, <c>remote-config.json</c> in the
/// player's data folder, or the shipped <c>settings/remote-config.json</c> of the assets when the player has
/// none. A fetch reads it on a worker thread into the fetched set; activation makes that set the values in
/// force; a key that is in neither has its registered default, else an empty value.
/// <para>
/// A fetch within the cache expiration of the last good one serves the cached values. Outside developer mode
/// the server takes <see cref="ThrottleLimit"/> fetches per <see cref="ThrottleWindow"/> and throttles the
/// rest. Safe from any thread.
/// </para>
/// </summary>
public sealed class RemoteConfig
{
    public const string FileName = "remote-config.json";
    public const int ThrottleLimit = 5;
    public static readonly TimeSpan ThrottleWindow = TimeSpan.FromHours(1);

    private readonly RemoteServices services;
    private readonly Lock gate = new();
    private readonly Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    private readonly Queue<DateTime> serverFetches = new();
    private Dictionary<string, string> active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? fetched;
    private DateTime lastGoodFetch;
    private ConfigSettings settings = new(IsDeveloperMode: false);
    private ConfigInfo info = new(LastFetchStatus.Success, FetchFailureReason.Invalid, default, default);
    private readonly List<Action> heldFetches = [];
    private volatile FetchOutcome outcome = FetchOutcome.Normal;
    private bool holdFetches;

    internal RemoteConfig(RemoteServices services) => this.services = services;

    /// <summary>How the next fetches end; tests choose it.</summary>
    public FetchOutcome Outcome
    {
        get => outcome;
        set => outcome = value;
    }

    /// <summary>
    /// While on, fetches wait for the server until <see cref="ReleaseHeldFetches"/>: tests use it to decide
    /// whether a fetch ends before or after something else, as a slow network would.
    /// </summary>
    public bool HoldFetches
    {
        get
        {
            lock (gate)
            {
                return holdFetches;
            }
        }

        set
        {
            lock (gate)
            {
                holdFetches = value;
            }
        }
    }

    public ConfigSettings Settings
    {
        get
        {
            lock (gate)
            {
                return settings;
            }
        }

        set
        {
            lock (gate)
            {
                settings = value;
            }
        }
    }

    public ConfigInfo Info
    {
        get
        {
            lock (gate)
            {
                return info;
            }
        }
    }

    /// <summary>Every key with a value in force or a default, in ordinal order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (gate)
            {
                return active.Keys.Union(defaults.Keys).Order(StringComparer.Ordinal).ToArray();
            }
        }
    }

    /// <summary>The player's server file, read first.</summary>
    public string DataFilePath => Path.Combine(services.Host.Application.DataPath, FileName);

    /// <summary>The shipped server file, read when the player has none.</summary>
    public string ShippedFilePath => Path.Combine(services.Host.Application.StreamingAssetsPath, "settings", FileName);

    /// <summary>The text form a default is kept in: invariant numbers, "true"/"false" for flags.</summary>
    public static string TextOf(object? value) => value switch
    {
        null => "",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>Reads a server file: a JSON object whose values are texts, numbers or flags. Throws <see cref="InvalidDataException"/> on anything else.</summary>
    public static Dictionary<string, string> ReadValues(string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(e.Message, e);
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("the file must hold one JSON object of values");
            }

            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (JsonProperty entry in document.RootElement.EnumerateObject())
            {
                values[entry.Name] = entry.Value.ValueKind switch
                {
                    JsonValueKind.String => entry.Value.GetString()!,
                    JsonValueKind.Number => entry.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => throw new InvalidDataException($"the value of \"{entry.Name}\" is not a text, a number or a flag"),
                };
            }

            return values;
        }
    }

    public void SetDefaults(IDictionary<string, object> values)
    {
        lock (gate)
        {
            foreach ((string key, object value) in values)
            {
                defaults[key] = TextOf(value);
            }
        }
    }

    public ConfigValue GetValue(string key)
    {
        lock (gate)
        {
            if (active.TryGetValue(key, out string? remote))
            {
                return new ConfigValue(remote, ConfigValueSource.Remote);
            }

            return defaults.TryGetValue(key, out string? fallback)
                ? new ConfigValue(fallback, ConfigValueSource.Default)
                : new ConfigValue("", ConfigValueSource.Static);
        }
    }

    /// <summary>Puts the last fetched values in force; false when there was nothing new to activate.</summary>
    public bool ActivateFetched()
    {
        lock (gate)
        {
            if (fetched is null)
            {
                return false;
            }

            active = fetched;
            fetched = null;
            return true;
        }
    }

    /// <summary>Fetches the server's values on a worker thread; a fetch younger than <paramref name="cacheExpiration"/> is served from the cache.</summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        FetchOutcome chosen = Outcome;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate)
        {
            info = info with { LastFetchStatus = LastFetchStatus.Pending };
        }

        void Serve() => Task.Run(() =>
        {
            try
            {
                Fetch(cacheExpiration, chosen, done);
            }
            catch (Exception e)
            {
                done.TrySetException(e);
            }
        });

        lock (gate)
        {
            if (holdFetches)
            {
                heldFetches.Add(Serve);
                return done.Task;
            }
        }

        Serve();
        return done.Task;
    }

    /// <summary>Lets the held fetches go on, each on a worker thread; returns how many there were.</summary>
    public int ReleaseHeldFetches()
    {
        Action[] release;
        lock (gate)
        {
            release = heldFetches.ToArray();
            heldFetches.Clear();
        }

        foreach (Action serve in release)
        {
            serve();
        }

        return release.Length;
    }

    private void Fetch(TimeSpan cacheExpiration, FetchOutcome chosen, TaskCompletionSource done)
    {
        DateTime now = services.Clock.GetLocalNow().DateTime;
        switch (chosen)
        {
            case FetchOutcome.Cancelled:
                Fail(FetchFailureReason.Error);
                done.SetCanceled();
                return;
            case FetchOutcome.Faulted:
                Fail(FetchFailureReason.Error);
                done.SetException(new HttpRequestException("The remote configuration server could not be reached."));
                return;
            case FetchOutcome.Throttled:
                Throttle(now + ThrottleWindow);
                done.SetResult();
                return;
            case FetchOutcome.Failed:
                Fail(FetchFailureReason.Error);
                done.SetResult();
                return;
            case FetchOutcome.Invalid:
                Fail(FetchFailureReason.Invalid);
                done.SetResult();
                return;
            case FetchOutcome.Pending:
                done.SetResult();
                return;
        }

        lock (gate)
        {
            if (cacheExpiration > TimeSpan.Zero && lastGoodFetch != default && now - lastGoodFetch < cacheExpiration)
            {
                info = info with { LastFetchStatus = LastFetchStatus.Success };
                done.SetResult();
                return;
            }

            while (serverFetches.Count > 0 && now - serverFetches.Peek() >= ThrottleWindow)
            {
                serverFetches.Dequeue();
            }

            if (!settings.IsDeveloperMode && serverFetches.Count >= ThrottleLimit)
            {
                info = info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Throttled, ThrottledEndTime = serverFetches.Peek() + ThrottleWindow };
                done.SetResult();
                return;
            }

            serverFetches.Enqueue(now);
        }

        Dictionary<string, string> values;
        string source = File.Exists(DataFilePath) ? DataFilePath : ShippedFilePath;
        try
        {
            values = File.Exists(source) ? ReadValues(File.ReadAllText(source)) : new Dictionary<string, string>(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            services.Warn($"{source} is not a readable remote configuration ({e.Message}); the fetch failed and the values in force stay.");
            Fail(FetchFailureReason.Error);
            done.SetException(e);
            return;
        }

        lock (gate)
        {
            fetched = values;
            lastGoodFetch = now;
            info = info with { LastFetchStatus = LastFetchStatus.Success, FetchTime = now };
        }

        done.SetResult();
    }

    private void Fail(FetchFailureReason reason)
    {
        lock (gate)
        {
            info = info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = reason };
        }
    }

    private void Throttle(DateTime until)
    {
        lock (gate)
        {
            info = info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Throttled, ThrottledEndTime = until };
        }
    }
}
