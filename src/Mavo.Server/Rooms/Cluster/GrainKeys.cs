using System.Text;
using Mavo.Protocol.Rooms;

namespace Mavo.Server.Rooms.Cluster;

/// <summary>Grain keys from names a client chose: each part is length-prefixed, so no name can pass for another.</summary>
internal static class GrainKeys
{
    public static string Room(string appId, string appVersion, string name) => Join(appId, appVersion, name);

    public static string Lobby(string appId, string appVersion, LobbyId lobby) => Join(appId, appVersion, lobby.Kind.ToString(), lobby.Name);

    public static string[] Split(string key)
    {
        var parts = new List<string>();
        var at = 0;
        while (at < key.Length)
        {
            var colon = key.IndexOf(':', at);
            var length = int.Parse(key.AsSpan(at, colon - at), provider: System.Globalization.CultureInfo.InvariantCulture);
            parts.Add(key.Substring(colon + 1, length));
            at = colon + 1 + length;
        }
        return [.. parts];
    }

    private static string Join(params string[] parts)
    {
        var key = new StringBuilder();
        foreach (var part in parts) key.Append(part.Length).Append(':').Append(part);
        return key.ToString();
    }
}
