namespace Songstrike.Engine;

/// <summary>
/// Writes a whole file so that a reader sees either the old contents or the new ones, never a part: the bytes
/// go to a temporary file beside the target (same folder, so the rename stays on one file system), are flushed
/// to the disk, and only then replace the target by a rename. On any failure the temporary file is removed and
/// the target is left as it was, so a full disk or a read-only folder costs the new contents, not the old.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes <paramref name="bytes"/> as the whole of <paramref name="path"/>; throws on failure.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string temporary = TemporaryPathFor(path);
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // Without the flush to the device a crash right after the rename can leave an empty file.
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>Writes <paramref name="text"/> as UTF-8 (no byte-order mark) as the whole of <paramref name="path"/>.</summary>
    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    /// <summary>
    /// Streams the file's contents through <paramref name="write"/> into a temporary file, then renames it over
    /// <paramref name="path"/>: for output too large to hold in memory.
    /// </summary>
    public static void Write(string path, Action<Stream> write)
    {
        string temporary = TemporaryPathFor(path);
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    // A dot-name in the target's own folder: hidden from listings, unique per write so two writers never share it.
    private static string TemporaryPathFor(string path)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? ".";
        return Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
