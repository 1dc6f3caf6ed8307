using System.Runtime.InteropServices;

namespace Songstrike.Desktop;

/// <summary>
/// The X server's raw record of the left button, read on a connection of our own: every press and release, however
/// close together. Raylib keeps only the button's state as of its last poll of the window's events, so a press and
/// its release that reach the window between two polls (a short click, a touchpad tap, a tool's synthetic click)
/// leave no trace there; this counts them so the window can still queue the click.
/// </summary>
/// <remarks>
/// Delicate: raw events come for the pointer wherever it is, so the window takes them only while it is focused and
/// the pointer is over it. They travel on this connection, not raylib's, so a batch may arrive a poll late; the window
/// uses a batch only when it holds both a press and a release that raylib's state did not show.
/// </remarks>
internal sealed partial class RawClicks : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;

    private readonly nint display;
    private readonly int opcode;

    private RawClicks(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>Opens the raw record on the display, or answers null where there is none (no X, no XInput 2).</summary>
    public static RawClicks? TryOpen()
    {
        try
        {
            nint display = XOpenDisplay(null);
            if (display == 0)
            {
                return null;
            }

            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }

            // Mask bits 15 and 16: raw presses and releases, selected on the root window for every master pointer.
            Span<byte> mask = stackalloc byte[4];
            mask[RawButtonPress / 8] |= 1 << (RawButtonPress % 8);
            mask[RawButtonRelease / 8] |= 1 << (RawButtonRelease % 8);
            unsafe
            {
                fixed (byte* m = mask)
                {
                    var eventMask = new XIEventMask { Deviceid = AllMasterDevices, MaskLen = mask.Length, Mask = m };
                    _ = XISelectEvents(display, XDefaultRootWindow(display), &eventMask, 1);
                }
            }

            _ = XFlush(display);
            return new RawClicks(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The left button's presses and releases the server reported since the last call.</summary>
    public unsafe (int Presses, int Releases) Drain()
    {
        int presses = 0;
        int releases = 0;
        byte* buffer = stackalloc byte[192];
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, buffer);
            var cookie = (XGenericEventCookie*)buffer;
            if (cookie->Type != GenericEvent || cookie->Extension != opcode || XGetEventData(display, cookie) == 0)
            {
                continue;
            }

            if (cookie->Evtype is RawButtonPress or RawButtonRelease && ((XIRawEvent*)cookie->Data)->Detail == LeftButton)
            {
                if (cookie->Evtype == RawButtonPress)
                {
                    presses++;
                }
                else
                {
                    releases++;
                }
            }

            XFreeEventData(display, cookie);
        }

        return (presses, releases);
    }

    public void Dispose() => _ = XCloseDisplay(display);

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct XIEventMask
    {
        public int Deviceid;
        public int MaskLen;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int Evtype;
        public uint Cookie;
        public nint Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int Evtype;
        public nuint Time;
        public int Deviceid;
        public int Sourceid;
        public int Detail;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(nint display);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XNextEvent(nint display, byte* evt);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport("libXi.so.6")]
    private static unsafe partial int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}
