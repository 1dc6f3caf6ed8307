using Songstrike.Engine;
using Songstrike.Game.Replays;

namespace Songstrike.Desktop;

/// <summary>Reads and writes the command line's replay files, each failure one line.</summary>
internal static class ReplayFiles
{
    /// <summary>The replay in <paramref name="path"/>, or null with one line saying why not.</summary>
    public static Replay? Load(string path, out string error)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = "there is no such file";
                return null;
            }

            if (info.Length > ReplayCodec.MaxBytes)
            {
                error = $"is {info.Length} bytes, larger than any replay";
                return null;
            }

            return ReplayCodec.TryRead(File.ReadAllBytes(path), out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "cannot be read: " + e.Message;
            return null;
        }
    }

    /// <summary>Writes <paramref name="replay"/> whole or not at all; the failure's line, or null.</summary>
    public static string? Save(string path, Replay replay)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }

            AtomicFile.WriteAllBytes(full, ReplayCodec.Write(replay));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "was not written: " + e.Message;
        }
    }
}
