using Mavo.Protocol.Rooms;

namespace Mavo.Rooms;

/// <summary>Limits and rules of the room service; bound from the "Rooms" settings section by the server.</summary>
public sealed class RoomServiceSettings
{
    /// <summary>
    /// Room property keys only the master client may write. An entry ending in '#' stands for its
    /// prefix followed by one or more decimal digits ("B#" covers the bot seats "B1" and the bot pick slots "B10").
    /// </summary>
    public List<string> MasterOnlyKeys
    {
        get => _masterOnlyKeys;
        set
        {
            _masterOnlyKeys = value;
            _canonicalRules = null;
        }
    }

    private List<string> _masterOnlyKeys = ["Turn", "TStart", "DN", "A", "B#"];
    private string[]? _canonicalRules;

    public int MaxKeyLength { get; set; } = 64;
    public int MaxStringValueLength { get; set; } = 1024;
    public int MaxPropertiesPerUpdate { get; set; } = 64;
    public int MaxRoomProperties { get; set; } = 256;
    public int MaxPlayerProperties { get; set; } = 64;
    public int MaxNameLength { get; set; } = 128;
    public int MaxPlayersLimit { get; set; } = 100;

    /// <summary>
    /// The longest times to live a client may ask for rooms of the default-type lobbies: every table
    /// there (public and league) asks a player time to live of 0 and an empty room one of 600 ms.
    /// </summary>
    public TimeToLiveLimits DefaultLobby { get; set; } = new() { MaxPlayerTtlMs = 0, MaxEmptyRoomTtlMs = 600 };

    /// <summary>The same for the SQL-type lobbies of the clubs, whose tables ask 0 for both.</summary>
    public TimeToLiveLimits SqlLobby { get; set; } = new() { MaxPlayerTtlMs = 0, MaxEmptyRoomTtlMs = 0 };

    /// <summary>Rooms one connection may create per minute; joining rooms that exist is not counted.</summary>
    public int RoomCreationsPerMinute { get; set; } = 10;

    public TimeToLiveLimits LimitsFor(LobbyKind kind) => kind == LobbyKind.Sql ? SqlLobby : DefaultLobby;

    /// <summary>Most characters of a chat line.</summary>
    public int MaxChatLength { get; set; } = SendChat.DefaultMaxLength;

    /// <summary>Each player's chat budget: at most this many lines in any <see cref="ChatWindowMs"/>.</summary>
    public int ChatLinesPerWindow { get; set; } = 5;

    public int ChatWindowMs { get; set; } = 10_000;

    /// <summary>A lobby sends its members at most one room list per this many ms.</summary>
    public int RoomListIntervalMs { get; set; } = 250;

    /// <summary>
    /// Whether only the master writes the key. A near miss of a listed key (another case, blanks,
    /// control or format characters, digits of another script: "turn", " Turn", "Turn\0", "B١")
    /// counts as the key, so nobody gets past the rule by a look-alike.
    /// </summary>
    public bool IsMasterOnly(string key)
    {
        // Asked for every key a player other than the master writes: the key's canonical form is
        // made on the stack and compared there.
        Span<char> buffer = key.Length <= StackKeyChars ? stackalloc char[StackKeyChars] : new char[key.Length];
        var canonical = Canonical(key, buffer);
        foreach (var rule in _canonicalRules ??= [.. _masterOnlyKeys.Select(rule => new string(Canonical(rule, new char[rule.Length])))])
        {
            if (rule.EndsWith('#'))
            {
                var prefix = rule.AsSpan(0, rule.Length - 1);
                if (canonical.Length > prefix.Length && canonical.StartsWith(prefix, StringComparison.Ordinal) && AllDigits(canonical[prefix.Length..]))
                    return true;
            }
            else if (canonical.SequenceEqual(rule))
            {
                return true;
            }
        }
        return false;
    }

    private const int StackKeyChars = 128;

    /// <summary>The key without blanks, control and format characters, upper case, its digits in ASCII; written into <paramref name="into"/> (as long as the key).</summary>
    private static ReadOnlySpan<char> Canonical(string key, Span<char> into)
    {
        var length = 0;
        foreach (var c in key)
        {
            var category = char.GetUnicodeCategory(c);
            if (char.IsWhiteSpace(c) || char.IsControl(c) || category == System.Globalization.UnicodeCategory.Format) continue;
            into[length++] = category == System.Globalization.UnicodeCategory.DecimalDigitNumber ? (char)('0' + (int)char.GetNumericValue(c)) : char.ToUpperInvariant(c);
        }
        return into[..length];
    }

    private static bool AllDigits(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
            if (c is < '0' or > '9') return false;
        return true;
    }
}

/// <summary>Caps on the player and empty-room times to live a client asks for.</summary>
public sealed class TimeToLiveLimits
{
    public int MaxPlayerTtlMs { get; set; }

    public int MaxEmptyRoomTtlMs { get; set; }
}
