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

    public static IPreferencesStore OpenPreferences(string dataDir)
    {
        _ = dataDir;
        return new MemoryPreferencesStore();
    }
}
