using System.Runtime.InteropServices;

namespace Songstrike.Desktop;

/// <summary>
/// Tells, before the window library starts, whether there is a display to open a window on, and keeps the
/// display answering until the window is open. The window library (raylib 5.5) does not stop when its platform
/// layer fails to start: it goes on into its OpenGL set-up and the process dies of a segmentation fault inside
/// the call that opens the window, before any readiness can be asked. So whatever the window library needs from
/// the display and can be checked from outside is checked here first, and said in one line instead.
/// </summary>
/// <remarks>
/// Delicate: the connection must stay open until the window library holds its own. An X server started the
/// usual way for tests (Xvfb under xvfb-run, which does not pass -noreset) resets when its last client leaves,
/// and drops the connections that arrive during the reset without a reply. When the probe was the only client
/// and closed its connection, the window library's connection a moment later landed in that reset, most often
/// on a loaded machine where the reset takes longer, and the window library failed to start.
/// </remarks>
internal static partial class DisplayProbe
{
    /// <summary>
    /// Waits between tries to open the display: a server in the middle of a reset (another client just left)
    /// answers again within milliseconds, more on a busy machine; a display that is not there at all costs the
    /// sum of these before it is reported.
    /// </summary>
    internal static readonly TimeSpan[] RetryWaits =
    [
        TimeSpan.FromMilliseconds(10),
        TimeSpan.FromMilliseconds(20),
        TimeSpan.FromMilliseconds(40),
        TimeSpan.FromMilliseconds(80),
        TimeSpan.FromMilliseconds(160),
        TimeSpan.FromMilliseconds(320),
    ];

    /// <summary>
    /// Why no window can be opened here, or null when one can (or the platform is not Linux); then <paramref name="held"/> is the probe's open
    /// connection to the display (null when there is none to hold), to be disposed once the window is open.
    /// </summary>
    public static string? Open(Func<string, string?> environment, out Connection? held) =>
        Open(environment, new Xlib(), Thread.Sleep, out held);

    /// <summary>The probe against any X client; <paramref name="wait"/> spends each back-off between tries.</summary>
    internal static string? Open(Func<string, string?> environment, IClient client, Action<TimeSpan> wait, out Connection? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        string? display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
                ? "no display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset)"
                : null;
        }

        // The window library speaks X11 through Xlib; ask the same library whether the named display answers.
        try
        {
            nint connection = client.Open(display);
            for (int i = 0; connection == 0 && i < RetryWaits.Length; i++)
            {
                wait(RetryWaits[i]);
                connection = client.Open(display);
            }

            if (connection == 0)
            {
                return $"the display {display} could not be opened";
            }

            // Without the server's GLX extension the window library cannot make its OpenGL context.
            if (!client.HasExtension(connection, "GLX"))
            {
                client.Close(connection);
                return $"the display {display} offers no OpenGL (its X server has no GLX extension)";
            }

            held = new Connection(client, connection);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the X11 client library is missing, so the display {display} cannot be used ({e.Message})";
        }
    }

    /// <summary>The few X client calls the probe makes, so tests can stand in for a display.</summary>
    internal interface IClient
    {
        /// <summary>A connection to <paramref name="display"/>, or 0 when it did not answer.</summary>
        nint Open(string display);

        bool HasExtension(nint connection, string name);

        void Close(nint connection);
    }

    /// <summary>The probe's open connection to the display; disposing it closes it (once).</summary>
    public sealed class Connection : IDisposable
    {
        private readonly IClient client;
        private nint handle;

        internal Connection(IClient client, nint handle)
        {
            this.client = client;
            this.handle = handle;
        }

        public void Dispose()
        {
            if (handle != 0)
            {
                client.Close(handle);
                handle = 0;
            }
        }
    }

    internal sealed class Xlib : IClient
    {
        public nint Open(string display) => XOpenDisplay(display);

        public bool HasExtension(nint connection, string name) => XQueryExtension(connection, name, out _, out _, out _) != 0;

        public void Close(nint connection) => _ = XCloseDisplay(connection);
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
