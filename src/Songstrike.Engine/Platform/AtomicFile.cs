namespace Songstrike.Engine;

/// <summary>
/// Writes a whole file so that a reader sees either the old contents or the new ones, never a part: the bytes
/// go to a temporary file beside the target (same folder, so the rename stays on one file system), are flushed
/// to the disk, and only then replace the target by a rename. On any failure the temporary file is removed and
/// the target is left as it was, so a full disk or a read-only folder costs the new contents, not the old.
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> as the whole of <paramref name="path"/>; throws on failure.
    /// <paramref name="through"/>, when given, wraps the temporary file's stream: a test's stand-in for a disk
    /// that fills up part-way.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, Func<Stream, Stream>? through = null)
    {
        string temporary = TemporaryPathFor(path);
        try
        {
            using (FileStream file = Create(temporary, 4096))
            {
                using (Stream stream = through?.Invoke(file) ?? file)
                {
                    stream.Write(bytes);
                    stream.Flush();
                }

                Commit(file, temporary, path);
            }
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>Writes <paramref name="text"/> as UTF-8 (no byte-order mark) as the whole of <paramref name="path"/>.</summary>
    public static void WriteAllText(string path, string text, Func<Stream, Stream>? through = null) =>
        WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text), through);

    /// <summary>
    /// Streams the file's contents through <paramref name="write"/> into a temporary file, then renames it over
    /// <paramref name="path"/>: for output too large to hold in memory. <paramref name="through"/> as for
    /// <see cref="WriteAllBytes"/>.
    /// </summary>
    public static void Write(string path, Action<Stream> write, Func<Stream, Stream>? through = null)
    {
        ArgumentNullException.ThrowIfNull(write);
        string temporary = TemporaryPathFor(path);
        try
        {
            using (FileStream file = Create(temporary, 1 << 16))
            {
                using (Stream stream = through?.Invoke(file) ?? file)
                {
                    write(stream);
                    stream.Flush();
                }

                Commit(file, temporary, path);
            }
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    private static FileStream Create(string temporary, int bufferSize) =>
        new(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize);

    // A wrapping stream may have closed the file; flushing a closed one would throw for no fault of the disk.
    private static void Commit(FileStream file, string temporary, string path)
    {
        if (file.CanWrite)
        {
            // Without the flush to the device a crash right after the rename can leave an empty file.
            file.Flush(flushToDisk: true);
        }

        file.Dispose();
        File.Move(temporary, path, overwrite: true);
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
