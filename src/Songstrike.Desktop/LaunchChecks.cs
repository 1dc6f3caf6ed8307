namespace Songstrike.Desktop;

/// <summary>
/// The checks a launch makes on the disk before any window opens, so a path that cannot work is one clear line
/// at the start rather than a crash at the start or a lost picture at the end of a run.
/// </summary>
internal static class LaunchChecks
{
    /// <summary>Makes the data folder if it is missing; null when it is a folder now, else why it cannot be one.</summary>
    public static string? DataFolderProblem(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or PathTooLongException or NotSupportedException)
        {
            return $"'{path}' is not a usable folder path ({e.Message})";
        }

        if (File.Exists(full) || (!Directory.Exists(full) && Path.Exists(full)))
        {
            return $"'{path}' is a file, not a folder";
        }

        try
        {
            Directory.CreateDirectory(full);
            return null;
        }
        catch (PathTooLongException)
        {
            return $"'{path}' is longer than the system allows for a path";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot make the folder '{path}': {Reason(e)}";
        }
    }

    /// <summary>
    /// Null when a PNG can be written at <paramref name="path"/> (its folder made if missing, and shown to take
    /// a new file), else why not.
    /// </summary>
    public static string? ScreenshotProblem(string path)
    {
        if (path.EndsWith('/') || Directory.Exists(path))
        {
            return $"'{path}' is a folder; --screenshot needs a file name ending in .png";
        }

        if (!string.Equals(Path.GetExtension(path), ".png", StringComparison.OrdinalIgnoreCase))
        {
            return $"'{path}' does not end in .png; the screenshot is a PNG image";
        }

        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null && DataFolderProblem(folder) is { } problem)
        {
            return "the screenshot's folder: " + problem;
        }

        // Only a real file shows that the folder takes new files (a read-only folder passes every other check).
        string probe = Path.Combine(folder ?? ".", "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".probe");
        try
        {
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write in the folder of '{path}': {Reason(e)}";
        }
    }

    private static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        DirectoryNotFoundException => "a part of the path is missing or is a file",
        _ => e.Message,
    };
}
