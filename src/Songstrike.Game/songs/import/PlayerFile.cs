using System.Globalization;

namespace Songstrike.Game.Import;

/// <summary>
/// Reads files the game did not write (a player's import, the song folders under the data folder) without ever
/// blocking or reading without end: a pipe blocks its opener until a writer comes, and a device such as
/// /dev/zero never ends. Both report a size of 0, so anything that is not a regular file with bytes in it is
/// refused before it is opened, and no read goes past the size the file had when it was looked at.
/// </summary>
public static class PlayerFile
{
    /// <summary>The regular file at <paramref name="path"/>, its links followed.</summary>
    /// <exception cref="ImportException">Missing, a folder, empty, or a pipe or device.</exception>
    public static FileInfo Regular(string path)
    {
        var info = new FileInfo(path);
        try
        {
            // A link's own size is that of its target's name; the target is what would be read.
            if (info.LinkTarget is not null)
            {
                info = File.ResolveLinkTarget(path, returnFinalTarget: true) as FileInfo ?? new FileInfo(Path.GetFullPath(info.LinkTarget, Path.GetDirectoryName(Path.GetFullPath(path))!));
            }
        }
        catch (IOException e)
        {
            throw new ImportException($"is a link that cannot be followed ({e.Message})", e);
        }

        if (!info.Exists)
        {
            throw new ImportException(Directory.Exists(info.FullName) ? "is a folder, not a file" : "no such file");
        }

        return info.Length > 0 ? info : throw new ImportException("is empty, or is a pipe or device rather than a file");
    }

    /// <summary>Opens a regular file for reading; its length is the most any read of it will take.</summary>
    /// <exception cref="ImportException">Not a regular file with bytes in it.</exception>
    public static FileStream Open(string path) => Regular(path).OpenRead();

    /// <summary>Up to <paramref name="count"/> bytes from the start of a regular file.</summary>
    public static byte[] Head(string path, int count)
    {
        using FileStream file = Open(path);
        var head = new byte[(int)Math.Min(count, file.Length)];
        int read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        return head[..read];
    }

    /// <summary>The whole of a regular file no longer than <paramref name="limit"/> bytes.</summary>
    /// <exception cref="ImportException">Not a regular file, or longer than the limit.</exception>
    public static byte[] All(string path, long limit, string what)
    {
        using FileStream file = Open(path);
        if (file.Length > limit)
        {
            throw new ImportException($"is too large for {what} ({Size(file.Length)}; at most {Size(limit)})");
        }

        var bytes = new byte[file.Length];
        int read = file.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        return bytes[..read];
    }

    /// <summary>A small text file the game wrote, read as UTF-8 when it is a regular file within the limit.</summary>
    public static string Text(string path, long limit, string what) => System.Text.Encoding.UTF8.GetString(All(path, limit, what));

    private static string Size(long bytes) =>
        bytes >= 1 << 20 ? (bytes / (double)(1 << 20)).ToString("0.0 MB", CultureInfo.InvariantCulture)
        : bytes >= 1 << 10 ? (bytes / 1024.0).ToString("0.0 KB", CultureInfo.InvariantCulture)
        : bytes.ToString("0 bytes", CultureInfo.InvariantCulture);
}
