namespace Songstrike.Engine;

/// <summary>
/// Moves the files an earlier build kept in one folder to the folder they now belong in (the image cache from
/// the data folder to the cache folder), so that nothing is lost however a start is cut short.
/// <para>
/// Each file is copied to a temporary name in the new folder, flushed, renamed to its own name there (a rename
/// is whole or not at all), and only then deleted from the old folder. A start cut short leaves at worst the file
/// in both folders, or a temporary copy beside an untouched original; the next start finishes either: a file
/// already in the new folder under its own name is complete, so the old one is deleted, and a temporary copy
/// is made again.
/// </para>
/// </summary>
public static class FolderMove
{
    /// <summary>The ending of a copy on its way into the new folder.</summary>
    public const string PartSuffix = ".moving";

    /// <summary>
    /// Moves the files directly inside <paramref name="from"/> that <paramref name="belongs"/> accepts (given their
    /// full path) into <paramref name="to"/>. Answers how many were moved; a file that cannot be moved now stays
    /// where it is, with a warning, for the next start.
    /// </summary>
    public static int MoveFiles(string from, string to, Func<string, bool> belongs, EngineLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(belongs);
        if (!Directory.Exists(from) || string.Equals(Path.GetFullPath(from), Path.GetFullPath(to), StringComparison.Ordinal))
        {
            return 0;
        }

        int moved = 0;
        string[] files;
        try
        {
            files = Directory.GetFiles(from);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"Folders: could not list {from}: {e.Message}");
            return 0;
        }

        foreach (string file in files)
        {
            if (file.EndsWith(PartSuffix, StringComparison.Ordinal) || !belongs(file))
            {
                continue;
            }

            string target = Path.Combine(to, Path.GetFileName(file));
            try
            {
                Directory.CreateDirectory(to);
                if (!File.Exists(target))
                {
                    string part = target + PartSuffix;
                    File.Copy(file, part, overwrite: true);
                    using (var flush = new FileStream(part, FileMode.Open, FileAccess.ReadWrite))
                    {
                        flush.Flush(flushToDisk: true);
                    }

                    File.Move(part, target, overwrite: false);
                }

                File.Delete(file);
                moved++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log?.Warning($"Folders: could not move {file} to {to} ({e.Message}); it stays for the next start");
            }
        }

        if (moved > 0)
        {
            log?.Info($"Folders: {moved} files moved from {from} to {to}");
        }

        return moved;
    }
}
