using Mavo.Protocol.Rooms;

namespace Mavo.Rooms;

/// <summary>Limits and rules of the room service; bound from the "Rooms" settings section by the server.</summary>
public sealed class RoomServiceSettings
{
    /// <summary>
    /// Room property keys only the master client may write. An entry ending in '#' stands for its
    /// prefix followed by one or more decimal digits ("B#" covers the bot seats "B1" and the bot pick slots "B10").
    /// </summary>
    public List<string> MasterOnlyKeys { get; set; } = ["Turn", "TStart", "DN", "A", "B#"];

    public int MaxKeyLength { get; set; } = 64;
    public int MaxStringValueLength { get; set; } = 1024;
    public int MaxPropertiesPerUpdate { get; set; } = 64;
    public int MaxRoomProperties { get; set; } = 256;
    public int MaxPlayerProperties { get; set; } = 64;
    public int MaxNameLength { get; set; } = 128;
    public int MaxPlayersLimit { get; set; } = 100;
    public int MaxPlayerTtlMs { get; set; } = 24 * 3600 * 1000;
    public int MaxEmptyRoomTtlMs { get; set; } = 5 * 60 * 1000;

    /// <summary>Most characters of a chat line.</summary>
    public int MaxChatLength { get; set; } = SendChat.DefaultMaxLength;

    /// <summary>Each player's chat budget: at most this many lines in any <see cref="ChatWindowMs"/>.</summary>
    public int ChatLinesPerWindow { get; set; } = 5;

    public int ChatWindowMs { get; set; } = 10_000;

    /// <summary>A lobby sends its members at most one room list per this many ms.</summary>
    public int RoomListIntervalMs { get; set; } = 250;

    public bool IsMasterOnly(string key)
    {
        foreach (var rule in MasterOnlyKeys)
        {
            if (rule.EndsWith('#'))
            {
                var prefix = rule.AsSpan(0, rule.Length - 1);
                if (key.Length > prefix.Length && key.AsSpan().StartsWith(prefix, StringComparison.Ordinal) && AllDigits(key.AsSpan(prefix.Length)))
                    return true;
            }
            else if (string.Equals(rule, key, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    private static bool AllDigits(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
            if (c is < '0' or > '9') return false;
        return true;
    }
}
