using Mavo.Engine;
using Mavo.Game.Table;
using Mavo.Game.Table.Rules;
using Xunit;

namespace Mavo.Game.Tests.Look;

/// <summary>Whose number is whose must be seen at a glance: every owner's colour apart from every other and from the board's own.</summary>
public class TablePaletteTests
{
    /// <summary>CIELAB distance; about 2 is just seen side by side, past 30 two chips are not taken for each other.</summary>
    private const double Apart = 30;

    private static IEnumerable<(string Name, Color Colour)> BoardColours()
    {
        for (var i = 0; i < TableColors.colors.Length; i++) yield return ("player " + i, GameHandler.ToColor(TableColors.Player(i)));
        for (var i = 0; i < TableColors.botColors.Length; i++) yield return ("bot " + i, GameHandler.ToColor(TableColors.Bot(i)));
        yield return ("free", Color.white);
        yield return ("mine", Color.yellow);
        yield return ("drawn", Color.green);
    }

    [Fact]
    public void Every_owner_colour_is_far_from_every_other_and_from_free_mine_and_drawn()
    {
        var all = BoardColours().ToList();
        var alike = new List<string>();
        for (var i = 0; i < all.Count; i++)
            for (var j = i + 1; j < all.Count; j++)
                if (Distance(all[i].Colour, all[j].Colour) is var d && d < Apart)
                    alike.Add($"{all[i].Name} and {all[j].Name}: {d:0.0}");

        Assert.True(alike.Count == 0, string.Join("\n", alike));
    }

    /// <summary>The board's numbers are large and bold, so they need the contrast of large type.</summary>
    [Fact]
    public void The_number_on_every_colour_reads()
    {
        Assert.All(BoardColours(), c => Assert.True(Palette.Contrast(Palette.TextOn(c.Colour), c.Colour) >= 3f, c.Name));
    }

    [Fact]
    public void Past_the_fourteenth_player_the_colours_repeat_and_bots_keep_their_seats()
    {
        Assert.Equal(TableColors.colors[0], TableColors.Player(14));
        Assert.Equal(TableColors.colors[4], TableColors.Player(18));
        Assert.Equal(TableColors.botColors[0], TableColors.Bot(0));
        Assert.Equal(TableColors.botColors[5], TableColors.Bot(5));
    }

    private static double Distance(Color x, Color y)
    {
        var (l1, a1, b1) = Lab(x);
        var (l2, a2, b2) = Lab(y);
        return Math.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    private static (double L, double A, double B) Lab(Color c)
    {
        static double Linear(double u) => u <= 0.04045 ? u / 12.92 : Math.Pow((u + 0.055) / 1.055, 2.4);
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116;
        double r = Linear(c.r), g = Linear(c.g), b = Linear(c.b);
        var x = F((0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047);
        var y = F(0.2126 * r + 0.7152 * g + 0.0722 * b);
        var z = F((0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883);
        return (116 * y - 16, 500 * (x - y), 200 * (y - z));
    }
}
