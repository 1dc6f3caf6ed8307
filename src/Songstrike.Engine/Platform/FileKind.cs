using System.Runtime.InteropServices;

namespace Songstrike.Engine;

/// <summary>
/// Tells a regular file from the other things a path can name. A data file replaced by a named pipe would hang
/// the reader that opens it (the open waits for a writer), and a device or a folder is no place to keep data,
/// so the stores look before they open.
/// </summary>
public static partial class FileKind
{
    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;

    /// <summary>
    /// Null when nothing is at <paramref name="path"/> or it is a regular file (links followed); otherwise what
    /// is there, in words fit for a log line: "a named pipe", "a directory", "a character device", ...
    /// </summary>
    public static string? DescribeIfNotAFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Directory.Exists(path))
        {
            return "a directory";
        }

        if (!File.Exists(path) || !OperatingSystem.IsLinux())
        {
            // Elsewhere the runtime offers no way to ask without opening; there the open decides.
            return null;
        }

        int type = TypeBits(path);
        return type switch
        {
            -1 or 0x8000 => null,
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a regular file",
        };
    }

    // statx's record has one layout on every Linux architecture, unlike stat's; the mode is its 16 bits at byte 28.
    private static unsafe int TypeBits(string path)
    {
        byte* record = stackalloc byte[256];
        if (Statx(AtCurrentFolder, path, 0, StatxType, record) != 0)
        {
            return -1;
        }

        return *(ushort*)(record + StatxModeOffset) & 0xF000;
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int folder, string path, int flags, uint mask, byte* record);
}
