using System.Runtime.InteropServices;

namespace Songstrike.Desktop;

/// <summary>
/// Tells, before the window library starts, whether there is a display to open a window on. The window
/// library crashes the process when its platform layer cannot reach a display, so the launch asks first and
/// says so in one line instead.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>Why no window can be opened here, or null when a display answers (or the platform is not Linux).</summary>
    public static string? Problem(Func<string, string?> environment)
    {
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
            nint connection = XOpenDisplay(display);
            if (connection == 0)
            {
                return $"the display {display} could not be opened";
            }

            _ = XCloseDisplay(connection);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the X11 client library is missing, so the display {display} cannot be used ({e.Message})";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
