namespace Songstrike.Game.Import;

/// <summary>
/// What the add panel lists beside the typed path: the player's music folder ($XDG_MUSIC_DIR, else ~/Music),
/// its sub-folders first, then the files an import may take, by name. A folder with thousands of files lists
/// the first <see cref="MostEntries"/>; the path can always be typed.
/// </summary>
public static class MusicFolder
{
    public const int MostEntries = 500;

    private static readonly string[] Kinds = [".ogg", ".oga", ".mp3", ".wav", ".wave", ".mid", ".midi", ".kar", ".bin"];

    /// <summary>One line of the list: a folder to open or a file to take.</summary>
    public sealed record Entry(string Name, string Path, bool IsFolder);

    /// <summary>The music folder: <paramref name="xdgMusic"/> when it is an absolute path, else Music in <paramref name="home"/>.</summary>
    public static string Root(string? xdgMusic, string home) =>
        !string.IsNullOrWhiteSpace(xdgMusic) && System.IO.Path.IsPathRooted(xdgMusic) ? xdgMusic : System.IO.Path.Combine(home, "Music");

    /// <summary>The player's own music folder, from the environment.</summary>
    public static string Root() => Root(Environment.GetEnvironmentVariable("XDG_MUSIC_DIR"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The entries of <paramref name="folder"/>; none when it cannot be read.</summary>
    public static List<Entry> List(string folder)
    {
        var entries = new List<Entry>();
        try
        {
            var dir = new DirectoryInfo(folder);
            IEnumerable<FileSystemInfo> all = dir.EnumerateFileSystemInfos().Where(i => !i.Name.StartsWith('.')).Take(MostEntries * 4);
            foreach (FileSystemInfo info in all.OrderBy(i => i is not DirectoryInfo).ThenBy(i => i.Name, StringComparer.OrdinalIgnoreCase))
            {
                bool isFolder = info is DirectoryInfo;
                if (isFolder || Kinds.Contains(System.IO.Path.GetExtension(info.Name), StringComparer.OrdinalIgnoreCase))
                {
                    entries.Add(new Entry(info.Name, info.FullName, isFolder));
                }

                if (entries.Count == MostEntries)
                {
                    break;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            entries.Clear();
        }

        return entries;
    }
}
