using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Mavo.Engine.Raylib.Window;

/// <summary>
/// Checks that the X display can be reached before the window library tries: on Linux without a
/// reachable display that library crashes the process instead of failing, so the game checks first
/// and stops with a message. A local display is tried through its socket; others are left to the library.
/// </summary>
public static partial class DisplayProbe
{
    [GeneratedRegex(@"^(unix)?:(\d+)(\.\d+)?$")]
    private static partial Regex LocalDisplay();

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
        var local = LocalDisplay().Match(display);
        if (!local.Success) return true;
        var socket = $"/tmp/.X11-unix/X{local.Groups[2].Value}";
        // X servers listen on the socket file and, on Linux, on the same name in the abstract namespace.
        if (Reachable(socket) || Reachable("\0" + socket)) return true;
        reason = $"the display {display} cannot be reached";
        return false;
    }

    static bool Reachable(string socketPath)
    {
        try
        {
            using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            probe.Connect(new UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
