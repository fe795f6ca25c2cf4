using System.Runtime.InteropServices;

namespace Mavo.Engine.Raylib.Devices;

/// <summary>
/// A connection of our own to the X server that hears the input devices' raw events of the kinds
/// asked for, one by one, whichever window they go to: the window library only shows the state once
/// a frame. Where there is no X display with the input extension (another platform, a Wayland
/// session), there is no connection.
/// </summary>
internal sealed unsafe class RawInputEvents : IDisposable
{
    const int GenericEvent = 35;
    const int XIAllMasterDevices = 1;

    // Offsets in the 64-bit layouts of XGenericEventCookie and XIRawEvent.
    const int CookieExtension = 32;
    const int CookieEventType = 36;
    const int CookieData = 48;
    const int RawDetail = 56;

    readonly int opcode;

    RawInputEvents(IntPtr display, int opcode)
    {
        Display = display;
        this.opcode = opcode;
    }

    /// <summary>The connection, for the X calls a reader makes beside the events (the keyboard's layout).</summary>
    public IntPtr Display { get; }

    /// <summary>A connection hearing the raw events of <paramref name="eventTypes"/> (each below 32), or null where there can be none.</summary>
    public static RawInputEvents? Open(params int[] eventTypes)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0
                || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || major == 2 && minor < 1)
            {
                XCloseDisplay(display);
                return null;
            }
            // Raw events go to every client that asks on the root window.
            var mask = stackalloc byte[4];
            foreach (var type in eventTypes) mask[type >> 3] |= (byte)(1 << (type & 7));
            var selection = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
            XISelectEvents(display, XDefaultRootWindow(display), &selection, 1);
            XFlush(display);
            return new RawInputEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The next raw event already arrived: its type and its detail (the button or the key code); false when none waits.</summary>
    public bool TryNext(out int type, out int detail)
    {
        var xevent = stackalloc byte[192];
        while (XPending(Display) > 0)
        {
            XNextEvent(Display, xevent);
            if (*(int*)xevent != GenericEvent || *(int*)(xevent + CookieExtension) != opcode) continue;
            if (XGetEventData(Display, xevent) == 0) continue;
            type = *(int*)(xevent + CookieEventType);
            detail = *(int*)(*(byte**)(xevent + CookieData) + RawDetail);
            XFreeEventData(Display, xevent);
            return true;
        }
        (type, detail) = (0, 0);
        return false;
    }

    public void Dispose() => XCloseDisplay(Display);

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XNextEvent(IntPtr display, byte* xevent);
    [DllImport("libX11.so.6")] static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XGetEventData(IntPtr display, byte* cookie);
    [DllImport("libX11.so.6")] static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)] static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libXi.so.6")] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
