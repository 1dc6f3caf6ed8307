using Songstrike.Engine;

namespace Songstrike.Desktop;

/// <summary>Where a player's data lives on a desktop.</summary>
internal static class DesktopPaths
{
    /// <summary>The XDG data home on Linux ($XDG_DATA_HOME or ~/.local/share), the local application data folder elsewhere.</summary>
    public static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : OperatingSystem.IsLinux()
                ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
                : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(root, "songstrike");
    }

    /// <summary>
    /// The player's durable store in <paramref name="dataDir"/>. It is opened before the host exists, so its
    /// one possible complaint (an unreadable file moved aside) goes straight to the console.
    /// </summary>
    public static IPreferencesStore OpenPreferences(string dataDir)
    {
        var log = new EngineLog();
        log.AddSink(new ConsoleLogSink());
        return SqlitePreferencesStore.Open(Path.Combine(dataDir, SqlitePreferencesStore.FileName), log);
    }
}
