namespace Songstrike.Engine;

/// <summary>What a host is made of. The defaults make a headless host fit for tests.</summary>
public sealed class HostOptions
{
    /// <summary>Seed of the random generator; null seeds from the system (the game).</summary>
    public int? RandomSeed { get; init; } = 12345;

    public IPreferencesStore? Preferences { get; init; }

    public IAudioBackend? Audio { get; init; }

    public ApplicationInfo? Application { get; init; }

    /// <summary>
    /// The log to use instead of a fresh one, so what is opened before the host (the preferences store)
    /// can already report into the host's log.
    /// </summary>
    public EngineLog? Log { get; init; }

    /// <summary>Log lines also go to standard error.</summary>
    public bool LogToConsole { get; init; }

    /// <summary>Extra sinks attached from the start, such as a test's capture.</summary>
    public IReadOnlyList<ILogSink> LogSinks { get; init; } = [];

    /// <summary>False mimics an editor outside play mode, where some accessors answer nothing.</summary>
    public bool IsPlaying { get; init; } = true;

    /// <summary>Window size in pixels, as the backend reports it.</summary>
    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;
}
