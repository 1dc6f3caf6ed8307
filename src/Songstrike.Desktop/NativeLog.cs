using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Songstrike.Engine;

namespace Songstrike.Desktop;

/// <summary>
/// Routes what the native libraries say into the engine's log at debug level: raylib's own lines through its
/// log callback, and what a library writes straight to the process's standard error (ALSA's "ALSA lib ..."
/// lines while the sound device is looked for) by lending it a temporary file for the time of one call.
/// A player sees the game's one line about the outcome; <c>--verbose</c> shows the detail.
/// </summary>
internal static unsafe partial class NativeLog
{
    private const int StandardError = 2;

    private static readonly Lock Gate = new();
    private static EngineLog? target;
    private static List<string>? held;

    /// <summary>Sends raylib's lines to <paramref name="log"/> from now on.</summary>
    public static void Install(EngineLog log)
    {
        target = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnRaylibLine);
    }

    /// <summary>
    /// Runs <paramref name="call"/> with the process's standard error sent to a temporary file, then logs what
    /// landed there at debug level. If standard error cannot be lent, the call runs as it is.
    /// </summary>
    public static T Quietly<T>(EngineLog log, Func<T> call)
    {
        string file = Path.Combine(Path.GetTempPath(), "songstrike-stderr-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        int saved = OperatingSystem.IsLinux() ? Dup(StandardError) : -1;
        int sink = saved < 0 ? -1 : Open(file, 0x41 /* O_WRONLY | O_CREAT */, 0x180 /* 0600 */);
        if (sink < 0 || Dup2(sink, StandardError) < 0)
        {
            CloseIfOpen(sink);
            CloseIfOpen(saved);
            return call();
        }

        // raylib's own lines meanwhile wait, so they reach the real standard error rather than the borrowed file.
        lock (Gate)
        {
            held = [];
        }

        try
        {
            return call();
        }
        finally
        {
            // Nothing better to do if even the restore fails: the process keeps whatever it has.
            _ = Dup2(saved, StandardError);
            CloseIfOpen(saved);
            CloseIfOpen(sink);
            List<string> waiting;
            lock (Gate)
            {
                waiting = held ?? [];
                held = null;
            }

            foreach (string line in File.ReadLines(file))
            {
                if (line.Length > 0)
                {
                    log.Debug("native: " + line);
                }
            }

            File.Delete(file);
            foreach (string line in waiting)
            {
                log.Debug(line);
            }
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRaylibLine(int level, sbyte* text, sbyte* args)
    {
        // raylib's audio thread logs too, so the hand-over between holding and logging is guarded.
        string line = "raylib: " + Logging.GetLogMessage((nint)text, (nint)args);
        lock (Gate)
        {
            if (held is not null)
            {
                held.Add(line);
                return;
            }
        }

        target?.Debug(line);
    }

    private static void CloseIfOpen(int fd)
    {
        if (fd >= 0)
        {
            _ = Close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
