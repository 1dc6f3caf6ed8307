using System.Globalization;

namespace Songstrike.Engine;

/// <summary>
/// Moves a database file that cannot be read out of the way, so a fresh one can start in its place while
/// the old one is kept for whoever wants to look at it: renamed beside itself with the time it was found
/// (".unreadable-20240506T123045Z", then "-2", "-3" within the same second), never deleted.
/// </summary>
public static class UnreadableDatabase
{
    // The companions SQLite keeps beside a database; moved aside with it, since a left-over log would be
    // replayed into the fresh file.
    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    /// <summary>
    /// Renames <paramref name="path"/> (a file, or whatever stands in its place) and its companions; returns
    /// the new name. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot.
    /// </summary>
    public static string MoveAside(string path, DateTime now)
    {
        string suffix = ".unreadable-" + now.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = path + suffix;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = $"{path}{suffix}-{n}";
        }

        if (Directory.Exists(path))
        {
            Directory.Move(path, target);
        }
        else
        {
            File.Move(path, target);
        }

        foreach (string companion in Companions)
        {
            if (File.Exists(path + companion))
            {
                File.Move(path + companion, target + companion);
            }
        }

        return target;
    }
}
