namespace Songstrike.Engine;

/// <summary>
/// What the application knows about itself and where it may write. The desktop reports the Android values
/// wherever the game picks by platform, as the game was made for phones first.
/// </summary>
public sealed class ApplicationInfo
{
    public string DataPath { get; init; } = Path.Combine(Path.GetTempPath(), "songstrike");

    /// <summary>Read-only data shipped with the game (the repository's assets folder).</summary>
    public string StreamingAssetsPath { get; init; } = FindAssets();

    public string Identifier { get; init; } = "com.solvane.songstrike";

    public string Version { get; init; } = "1.0.0";

    public string ProductName { get; init; } = "Songstrike";

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;

    public bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public DeviceInfo Device { get; init; } = DeviceInfo.Test;

    public QualitySettings Quality { get; } = new();

    /// <summary>The backend listens here to answer vibration requests (the desktop shakes the camera).</summary>
    public event Action? VibrationRequested;

    public int VibrationCount { get; private set; }

    public void Vibrate()
    {
        VibrationCount++;
        VibrationRequested?.Invoke();
    }

    /// <summary>The assets folder: beside the executable when published, else found by walking up to the repository.</summary>
    public static string FindAssets()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir is not null)
        {
            string candidate = Path.Combine(dir, "assets");
            if (Directory.Exists(candidate) && (File.Exists(Path.Combine(dir, "Songstrike.slnx")) || Directory.Exists(Path.Combine(candidate, "songs"))))
            {
                return candidate;
            }

            dir = Path.GetDirectoryName(dir);
        }

        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
