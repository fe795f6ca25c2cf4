using Mavo.Tables;

namespace Mavo.Game.Table.Rules;

public readonly record struct Rgb(byte R, byte G, byte B);

/// <summary>Whose pick is whose colour on the board.</summary>
public static class TableColors
{
    public static readonly Rgb[] colors =
    [
        new(255, 0, 0), new(0, 255, 255), new(0, 0, 255), new(255, 0, 255), new(0, 0, 255),
        new(100, 0, 255), new(255, 0, 189), new(255, 0, 51), new(255, 153, 153), new(153, 153, 255),
        new(255, 89, 0), new(153, 204, 255), new(255, 130, 0), new(153, 255, 255),
    ];

    /// <summary>The status text of a won draw.</summary>
    public static readonly Rgb WonStatus = new(46, 180, 0);

    /// <summary>The colour of the other player at this position; past the 14th the list repeats.</summary>
    public static Rgb Player(int index) => colors[((index % colors.Length) + colors.Length) % colors.Length];

    /// <summary>The colour of bot seat i (0 for "B1"): the player colours taken from the end.</summary>
    public static Rgb Bot(int seatIndex) => colors[colors.Length - 1 - Math.Clamp(seatIndex, 0, BotSeating.MaxSeats - 1)];
}
