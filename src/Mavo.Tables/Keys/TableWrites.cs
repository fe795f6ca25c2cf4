using System.Globalization;

namespace Mavo.Tables;

/// <summary>
/// Which keys a table client writes. At a table a player writes only its picks ("PN0".."PN3") and
/// the number marks; the master also the turn clock ("Turn", "TStart"). Every other key, near misses
/// ("turn", " Turn", "Turn\0", "B١") included, is the service's.
/// </summary>
public static class TableWrites
{
    /// <summary>The number of a mark key written exactly as the table writes it ("R7", never "R07" or "R٧"), or 0.</summary>
    public static int MarkNumber(string key)
    {
        if (key.Length is < 2 or > 3 || key[0] != 'R' || key[1] == '0') return 0;
        for (var i = 1; i < key.Length; i++)
            if (key[i] is < '0' or > '9') return 0;
        var n = int.Parse(key.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture);
        return Board.IsNumber(n) ? n : 0;
    }

    /// <summary>The pick position of a player key written exactly ("PN0".."PN3"), or -1.</summary>
    public static int PickPosition(string key) =>
        key.Length == 3 && key[0] == 'P' && key[1] == 'N' && key[2] is >= '0' and <= '3' ? key[2] - '0' : -1;

    public static bool IsTurnClock(string key) => key is RoomKeys.Turn or RoomKeys.TStart;
}
