using System.Runtime.CompilerServices;
using Songstrike.Engine;

namespace Solvane.Utils;

/// <summary>
/// Files under the application's writable folder, and save text in its encrypted form. A relative path
/// is refused (nothing happens, an error is logged) when it is rooted or climbs out with "..", so no
/// caller's input can reach outside the folder; absolute paths are the caller's own responsibility.
/// </summary>
public static class FileUtilities
{
    public static bool IS_ENCYPT_GAME = true;

    // The settings records whose empty password was already reported: one line per reading, not one per save.
    private static readonly ConditionalWeakTable<InitialSettingData, object> EmptyPasswordReported = new();

    /// <summary>
    /// The save-file password, a product setting. When the settings give none (a missing or malformed settings
    /// file), saves fall back to an empty password, a key of zeros, which one error line reports: it names the
    /// setting, never its value.
    /// </summary>
    public static string ENCYPT_GAME_KEY
    {
        get
        {
            InitialSettingData settings = BuildSettings.Current;
            if (settings.save_file_password.Length == 0 && EmptyPasswordReported.TryAdd(settings, settings))
            {
                Host.CurrentOrNull?.Log.Error("FileUtilities: the setting \"save_file_password\" is empty or missing; save files are encrypted under an empty password until the settings file gives one.");
            }

            return settings.save_file_password;
        }
    }

    public static string GetWritableFolder() => Host.Current.Application.DataPath;

    public static string GetWritablePath(string relativeFilePath) => GetWritableFolder() + "/" + relativeFilePath;

    public static void CreateDirectory(string folder)
    {
        if (!IsSafeRelative(folder))
        {
            return;
        }

        string path = GetWritableFolder() + "/" + folder;
        if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path);
        }
    }

    /// <summary>The file's bytes, or null when there is none; a pipe or device in its place is refused with one line, never read.</summary>
    public static byte[]? LoadFile(string? filePath, bool isAbsolutePath = false)
    {
        string? full = FullPath(filePath, isAbsolutePath);
        if (full is not null && FileKind.DescribeIfNotAFile(full) is { } what)
        {
            Host.CurrentOrNull?.Log.Error($"FileUtilities: {full} is {what}, not a file; it is not read.");
            return null;
        }

        return full is not null && File.Exists(full) ? File.ReadAllBytes(full) : null;
    }

    public static List<string>? GetFiles(string? directoryPath, bool isAbsolutePath = false)
    {
        string? full = FullPath(directoryPath, isAbsolutePath);
        return full is not null && Directory.Exists(full) ? [.. Directory.GetFiles(full)] : null;
    }

    public static bool IsFileExist(string? filePath, bool isAbsolutePath = false)
    {
        string? full = FullPath(filePath, isAbsolutePath);
        if (full is null)
        {
            return false;
        }

        EnsureParent(full);
        return File.Exists(full);
    }

    public static string? SaveFile(byte[] bytes, string? filePath, bool isAbsolutePath = false, bool isSaveResource = false)
    {
        _ = isSaveResource;
        string? full = FullPath(filePath, isAbsolutePath);
        if (full is null)
        {
            return null;
        }

        EnsureParent(full);
        AtomicFile.WriteAllBytes(full, bytes);
        return full;
    }

    /// <summary>As <see cref="SaveFile"/> with a full path, safe on any thread: it never asks the engine for the folder.</summary>
    public static string? SaveFileOtherThread(byte[] bytes, string? filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return null;
        }

        EnsureParent(filePath);
        AtomicFile.WriteAllBytes(filePath, bytes);
        return filePath;
    }

    public static bool DeleteFile(string? filePath, bool isAbsolutePath = false)
    {
        string? full = FullPath(filePath, isAbsolutePath);
        if (full is null || !File.Exists(full))
        {
            return false;
        }

        File.Delete(full);
        return true;
    }

    public static string EncodeData(string rawText) => IS_ENCYPT_GAME ? Encryption.Encrypt(rawText, ENCYPT_GAME_KEY, null) : rawText;

    /// <summary>Decrypts save text; text that does not decrypt (older plain saves) comes back unchanged.</summary>
    public static string DecodeData(string encodeText)
    {
        if (!IS_ENCYPT_GAME)
        {
            return encodeText;
        }

        string fallback = "";
        string decoded = Encryption.Decrypt(encodeText, ENCYPT_GAME_KEY, ok =>
        {
            if (!ok)
            {
                fallback = encodeText;
            }
        });
        return fallback.Length == 0 ? decoded : fallback;
    }

    /// <summary>True for a relative path that stays inside the folder; otherwise logs why it was refused.</summary>
    internal static bool IsSafeRelative(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }

        if (Path.IsPathRooted(path) || path.Split('/', '\\').Any(part => part == ".."))
        {
            Host.CurrentOrNull?.Log.Error($"FileUtilities: refused the path '{path}': it must stay inside the writable folder");
            return false;
        }

        return true;
    }

    private static string? FullPath(string? path, bool isAbsolutePath)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        if (isAbsolutePath)
        {
            return path;
        }

        return IsSafeRelative(path) ? GetWritableFolder() + "/" + path : null;
    }

    private static void EnsureParent(string full)
    {
        string? parent = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(parent) && !Directory.Exists(parent))
        {
            Directory.CreateDirectory(parent);
        }
    }
}
