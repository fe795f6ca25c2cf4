using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Mavo.Engine;

public enum NetworkReachability { NotReachable, ReachableViaLocalAreaNetwork }

/// <summary>Opens addresses outside the app (the desktop browser or mail program).</summary>
public interface IUrlOpener
{
    void Open(Uri address);
}

/// <summary>Hands the address to the desktop's opener as a single argument, never through a shell.</summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public void Open(Uri address)
    {
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            start.FileName = "rundll32";
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else
        {
            start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        }
        start.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Debug.LogWarning("No program could open the address: " + e.Message);
        }
    }
}

/// <summary>Keeps the addresses it was asked to open (headless runs and tests).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<Uri> Opened { get; } = new();

    public void Open(Uri address) => Opened.Add(address);
}

/// <summary>The app's outside world: addresses, sharing, staying awake, quitting, reachability.</summary>
public static class Application
{
    private static readonly string[] AllowedSchemes = { "http", "https", "mailto" };

    public static IUrlOpener UrlOpener { get; set; } = new DesktopUrlOpener();

    /// <summary>Answers the reachability question; the default asks the operating system.</summary>
    public static Func<NetworkReachability> ReachabilityProbe { get; set; } = () =>
        NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    public static NetworkReachability internetReachability => ReachabilityProbe();

    /// <summary>Set by the host for development runs (extra logging, test accounts).</summary>
    public static bool isDevelopmentRun { get; set; }

    /// <summary>Asks the window not to let the screen sleep; the host reads it.</summary>
    public static bool keepAwake { get; set; }

    public static bool quitRequested { get; private set; }

    /// <summary>Raised once when the app is asked to quit; the host closes the window.</summary>
    public static event Action? Quitting;

    /// <summary>Opens a web or mail address; anything else (files, programs, custom schemes) is refused.</summary>
    public static bool OpenURL(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !Array.Exists(AllowedSchemes, s => s == uri.Scheme))
        {
            Debug.LogWarning("Refused to open an address that is not http, https or mailto.");
            return false;
        }
        UrlOpener.Open(uri);
        return true;
    }

    /// <summary>Shows the share dialog (subject, text and a copy button) on top of the screen.</summary>
    public static ShareDialog Share(string subject, string text) => ShareDialog.Show(subject, text);

    public static void Quit()
    {
        if (quitRequested) return;
        quitRequested = true;
        Quitting?.Invoke();
    }

    internal static void Reset()
    {
        quitRequested = false;
        Quitting = null;
        keepAwake = false;
    }
}
