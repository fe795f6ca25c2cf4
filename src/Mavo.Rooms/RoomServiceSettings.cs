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
    public int MaxPlayerTtlMs { get; set; } = 24 * 3600 * 1000;
    public int MaxEmptyRoomTtlMs { get; set; } = 5 * 60 * 1000;

    /// <summary>A lobby sends its members at most one room list per this many ms.</summary>
    public int RoomListIntervalMs { get; set; } = 250;

    /// <summary>
    /// Whether only the master writes the key. A near miss of a listed key (another case, blanks,
    /// control or format characters, digits of another script: "turn", " Turn", "Turn\0", "B١")
    /// counts as the key, so nobody gets past the rule by a look-alike.
    /// </summary>
    public bool IsMasterOnly(string key)
    {
        key = Canonical(key);
        foreach (var rule in _canonicalRules ??= [.. _masterOnlyKeys.Select(Canonical)])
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

    private static string Canonical(string key)
    {
        var canonical = new System.Text.StringBuilder(key.Length);
        foreach (var c in key)
        {
            var category = char.GetUnicodeCategory(c);
            if (char.IsWhiteSpace(c) || char.IsControl(c) || category == System.Globalization.UnicodeCategory.Format) continue;
            if (category == System.Globalization.UnicodeCategory.DecimalDigitNumber) canonical.Append((char)('0' + (int)char.GetNumericValue(c)));
            else canonical.Append(char.ToUpperInvariant(c));
        }
        return canonical.ToString();
    }

    private static bool AllDigits(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
            if (c is < '0' or > '9') return false;
        return true;
    }
}
