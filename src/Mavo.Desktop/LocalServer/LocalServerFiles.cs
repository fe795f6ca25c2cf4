using System.Text.Json;
using Mavo.Server.Backend;

namespace Mavo.Desktop.LocalServer;

/// <summary>Where the shared local server listens and what it keeps in the user's data folder.</summary>
public static class LocalServerFiles
{
    public const int DefaultPort = 5180;

    /// <summary>Held open by the running server, so one data folder never has two servers.</summary>
    public const string LockFileName = "local-server.lock";

    /// <summary>The running server's process id, for a person or a script that wants to stop it.</summary>
    public const string PidFileName = "local-server.pid";

    /// <summary>The server's log: it has no terminal of its own, as it outlives the window that started it.</summary>
    public const string LogFileName = "local-server.log";

    public const string LeaseRoute = "/local/lease/{window}";

    public static Uri Address(int port) => new($"http://127.0.0.1:{port}/");

    public static string DataFolder => BackendSettings.DefaultDataFolder();

    public static Uri LeaseAddress(Uri server, string window) => new(server, "local/lease/" + window);

    /// <summary>The seeded world's house club, which the server writes beside its store.</summary>
    public static string? HouseClubId()
    {
        var path = Path.Combine(DataFolder, DemoSeeding.WorldFileName);
        if (!File.Exists(path)) return null;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            return document.RootElement.TryGetProperty("houseClubId", out var id) ? id.GetString() : null;
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            return null;
        }
    }
}
