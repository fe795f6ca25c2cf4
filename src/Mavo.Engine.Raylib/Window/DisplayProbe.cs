using System.Runtime.InteropServices;

namespace Mavo.Engine.Raylib.Window;

/// <summary>
/// Asks the X server for a connection before the window library does: on Linux without a
/// reachable display that library crashes the process instead of failing, so the game checks first
/// and stops with a message.
/// </summary>
public static unsafe class DisplayProbe
{
    public static bool CanOpenWindow(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no display: DISPLAY is not set (on a machine without a screen, run under xvfb-run -a)";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) ||
            !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            reason = "no X11 library (libX11.so.6) to open a window with";
            return false;
        }
        var connection = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(0);
        if (connection == 0)
        {
            reason = $"the display {display} cannot be reached";
            return false;
        }
        ((delegate* unmanaged[Cdecl]<nint, int>)close)(connection);
        return true;
    }
}
