using Mavo.Tables;

namespace Mavo.Game.Table.Rules;

public readonly record struct Rgb(byte R, byte G, byte B);

/// <summary>Whose pick is whose colour on the board.</summary>
public static class TableColors
{
    // Twenty colours chosen apart from each other and from the free white, my yellow and the drawn
    // green (at least 32 apart in CIELAB), so every chip on the board matches one chip in the lists.
    public static readonly Rgb[] colors =
    [
        new(0, 0, 255), new(255, 0, 34), new(136, 34, 119), new(0, 153, 255), new(204, 136, 68),
        new(0, 255, 204), new(255, 51, 255), new(0, 170, 187), new(0, 51, 187), new(136, 17, 34),
        new(255, 153, 187), new(255, 0, 136), new(51, 68, 102), new(204, 136, 255),
    ];

    /// <summary>The bots' own colours, one per seat, none of them a player's.</summary>
    public static readonly Rgb[] botColors =
    [
        new(119, 85, 68), new(255, 119, 0), new(170, 170, 221), new(255, 102, 102), new(153, 68, 255), new(85, 85, 170),
    ];

    /// <summary>The status text of a won draw.</summary>
    public static readonly Rgb WonStatus = new(46, 180, 0);

    /// <summary>The colour of the other player at this position; past the 14th the list repeats.</summary>
    public static Rgb Player(int index) => colors[((index % colors.Length) + colors.Length) % colors.Length];

    /// <summary>The colour of bot seat i (0 for "B1").</summary>
    public static Rgb Bot(int seatIndex) => botColors[Math.Clamp(seatIndex, 0, BotSeating.MaxSeats - 1)];
}
