using System.Globalization;

namespace Mavo.Tables;

/// <summary>Room property keys of a table room.</summary>
public static class RoomKeys
{
    public const string Turn = "Turn";
    public const string TStart = "TStart";
    public const string DN = "DN";

    /// <summary>The commitment to the turn's number, published at turn start.</summary>
    public const string DH = "DH";

    /// <summary>The salt of the commitment, published after the draw.</summary>
    public const string DS = "DS";

    /// <summary>The last turn whose settlement the backend committed: balances may be read again.</summary>
    public const string ST = "ST";
    public const string P = "P";
    public const string A = "A";
    public const string LW = "LW";

    private const string MarkPrefix = "R";
    private const string SeatPrefix = "B";

    /// <summary>The number mark of n: "R" followed by n.</summary>
    public static string Mark(int number) => MarkPrefix + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>Bot seat key k, counted from 1: "B1" …</summary>
    public static string Seat(int seat) => SeatPrefix + seat.ToString(CultureInfo.InvariantCulture);

    /// <summary>Bot pick slot j (0–3) of a seat: the seat key followed by j.</summary>
    public static string Slot(int seat, int slot) => Seat(seat) + slot.ToString(CultureInfo.InvariantCulture);

    /// <summary>The seat key of a slot key: its first two characters (seats stay below 10).</summary>
    public static string SeatOfSlot(string slotKey) => slotKey[..2];

    public static bool IsMark(string key) =>
        key.Length > 1 && key[0] == 'R' && int.TryParse(key.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 36;

    /// <summary>Every bot pick slot key of a table with this many seats, in seat order.</summary>
    public static List<string> Slots(int seats)
    {
        var keys = new List<string>(seats * 4);
        for (var k = 1; k <= seats; k++)
            for (var j = 0; j < 4; j++)
                keys.Add(Slot(k, j));
        return keys;
    }

    /// <summary>Every bot seat key of a table with this many seats.</summary>
    public static List<string> Seats(int seats)
    {
        var keys = new List<string>(seats);
        for (var k = 1; k <= seats; k++) keys.Add(Seat(k));
        return keys;
    }
}
