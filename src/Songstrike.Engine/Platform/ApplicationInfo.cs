namespace Songstrike.Engine;

/// <summary>
/// What the application knows about itself and where it may write. The desktop reports the Android values
/// wherever the game picks by platform, as the game was made for phones first.
/// A plain <c>new ApplicationInfo()</c> is the test set-up (fixed device facts, a private temporary data
/// folder); <see cref="ForDesktop"/> is the player's.
/// </summary>
public sealed class ApplicationInfo
{
    /// <summary>The folder name of the game's data inside the user's data home.</summary>
    public const string DataFolderName = "songstrike";

    private static readonly List<string> TemporaryFolders = [];
    private readonly string dataPath = Path.Combine(Path.GetTempPath(), "songstrike-" + Guid.NewGuid().ToString("N")[..12]);
    private bool dataPathMade;
    private bool fullScreen;
    private readonly string? configPath;
    private readonly string? cachePath;
    private readonly bool dataPathTemporary = true;

    static ApplicationInfo() => AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveTemporaryFolders();

    /// <summary>
    /// The writable data folder (the engine's persistent data path); made when first asked for. Unless set, it
    /// is a fresh temporary folder that is removed when the process ends, so test runs leave no trace.
    /// </summary>
    public string DataPath
    {
        get
        {
            if (!dataPathMade)
            {
                dataPathMade = true;
                try
                {
                    Directory.CreateDirectory(dataPath);
                    if (dataPathTemporary)
                    {
                        lock (TemporaryFolders)
                        {
                            TemporaryFolders.Add(dataPath);
                        }
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Whoever writes there reports the failure with its own file's name.
                }
            }

            return dataPath;
        }

        init
        {
            dataPath = Path.GetFullPath(value);
            dataPathTemporary = false;
        }
    }

    /// <summary>
    /// Where the player's settings live; the data folder unless set (tests, --data-dir, a platform with one
    /// folder). On Linux the XDG config home's "songstrike".
    /// </summary>
    public string ConfigPath
    {
        get => configPath ?? DataPath;
        init => configPath = Path.GetFullPath(value);
    }

    /// <summary>
    /// Where files live that the game can make again (the image cache); the data folder unless set. On Linux the
    /// XDG cache home's "songstrike".
    /// </summary>
    public string CachePath
    {
        get => cachePath ?? DataPath;
        init => cachePath = Path.GetFullPath(value);
    }

    /// <summary>Read-only data shipped with the game (the repository's assets folder).</summary>
    public string StreamingAssetsPath { get; init; } = FindAssets();

    public string Identifier { get; init; } = "com.solvane.songstrike";

    public string Version { get; init; } = "1.0.0";

    public string ProductName { get; init; } = "Songstrike";

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;

    public bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public DeviceInfo Device { get; init; } = DeviceInfo.Test;

    public QualitySettings Quality { get; } = new();

    /// <summary>
    /// Whether the game asks for the whole screen. The window follows it (told by <see cref="FullScreenChanged"/>);
    /// headless, it is only a value.
    /// </summary>
    public bool FullScreen
    {
        get => fullScreen;
        set
        {
            if (fullScreen != value)
            {
                fullScreen = value;
                FullScreenChanged?.Invoke(value);
            }
        }
    }

    /// <summary>Told the new value each time <see cref="FullScreen"/> changes.</summary>
    public event Action<bool>? FullScreenChanged;

    /// <summary>The backend listens here to answer vibration requests (the desktop shakes the camera).</summary>
    public event Action? VibrationRequested;

    public int VibrationCount { get; private set; }

    /// <summary>
    /// The player's set-up: everything in <paramref name="dataDir"/> (the --data-dir option), or the user's own
    /// folders (<see cref="DefaultFolders"/>); this machine's facts.
    /// </summary>
    public static ApplicationInfo ForDesktop(string? dataDir = null)
    {
        if (!string.IsNullOrWhiteSpace(dataDir))
        {
            return new ApplicationInfo { DataPath = dataDir, Device = DeviceInfo.FromMachine() };
        }

        (string data, string config, string cache) = DefaultFolders(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD());
        return new ApplicationInfo { DataPath = data, ConfigPath = config, CachePath = cache, Device = DeviceInfo.FromMachine() };
    }

    /// <summary>
    /// The user's folders for the game. On Linux and the BSDs, the XDG base directories: progress in
    /// $XDG_DATA_HOME (else ~/.local/share), settings in $XDG_CONFIG_HOME (else ~/.config), the cache in
    /// $XDG_CACHE_HOME (else ~/.cache), each with "songstrike" inside; a variable that is not an absolute path
    /// counts as unset, as the XDG rules say. Elsewhere all three are the one data folder.
    /// </summary>
    public static (string Data, string Config, string Cache) DefaultFolders(Func<string, string?> environment, bool xdg)
    {
        string data = DefaultDataPath();
        if (!xdg)
        {
            return (data, data, data);
        }

        string home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Base(string variable, string fallback) =>
            Path.Combine(environment(variable) is { } v && Path.IsPathFullyQualified(v) ? v : Path.Combine(home, fallback), DataFolderName);
        return (Base("XDG_DATA_HOME", Path.Combine(".local", "share")), Base("XDG_CONFIG_HOME", ".config"), Base("XDG_CACHE_HOME", ".cache"));
    }

    /// <summary>
    /// The user's data folder for the game: the platform's local application data folder (on Linux the XDG data
    /// home: $XDG_DATA_HOME when it is an absolute path, else ~/.local/share), then "songstrike".
    /// </summary>
    public static string DefaultDataPath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), DataFolderName);

    private static void RemoveTemporaryFolders()
    {
        lock (TemporaryFolders)
        {
            foreach (string folder in TemporaryFolders)
            {
                try
                {
                    Directory.Delete(folder, recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Best effort: the system clears its temporary folder in time.
                }
            }

            TemporaryFolders.Clear();
        }
    }

    public void Vibrate()
    {
        VibrationCount++;
        VibrationRequested?.Invoke();
    }

    /// <summary>
    /// The assets folder. Run from a build inside the repository (the game's, a test's or a benchmark's bin
    /// folder, however deep), it is the repository's own assets folder, so edits show without a rebuild;
    /// otherwise the copy published beside the executable.
    /// </summary>
    public static string FindAssets() => FindAssets(AppContext.BaseDirectory);

    internal static string FindAssets(string startDirectory)
    {
        for (string? dir = Path.GetFullPath(startDirectory); dir is not null; dir = Path.GetDirectoryName(dir))
        {
            string candidate = Path.Combine(dir, "assets");
            if (File.Exists(Path.Combine(dir, "Songstrike.slnx")) && Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        return Path.Combine(Path.GetFullPath(startDirectory), "assets");
    }
}
