using System.Net.NetworkInformation;

namespace Mavo.Engine;

public enum NetworkReachability { NotReachable, ReachableViaLocalAreaNetwork }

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

    /// <summary>Shows the share dialog (subject, text, a copy and a close button, captioned as the game asks) on top of the screen.</summary>
    public static ShareDialog Share(string subject, string text, string copyCaption = "Copy", string closeCaption = "Close") =>
        ShareDialog.Show(subject, text, copyCaption, closeCaption);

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
