/*
 * Checks two small formatting rules by value: the player count line in both languages and the
 * conversion of hundredths to mavos.
 */
using Mavo.Game.Core;
using Mavo.Game.Table;
using Mavo.Game.Table.Rules;
using Xunit;

namespace Mavo.Game.Tests.Table;

public class RulesTests
{
    [Theory]
    [InlineData(3, 5, false, "Players: 8/20")]
    [InlineData(1, 0, true, "Jogadores: 1/20")]
    [InlineData(20, 6, false, "Players: 26/20")]
    public void Player_count_counts_the_bots(int players, int bots, bool pt, string expected)
    {
        Assert.Equal(expected, TableTexts.PlayerCount(players, bots, pt));
    }

    /// <summary>
    /// A negative amount keeps its sign and its leading zeros. The largest row needs more digits
    /// than a float can hold, so the last hundredth shows that none is lost.
    /// </summary>
    [Theory]
    [InlineData(1, "0.01")]
    [InlineData(10000, "100.00")]
    [InlineData(-3, "-0.03")]
    [InlineData(2000000001, "20000000.01")]
    public void Money_is_shown_in_mavos(int hundredths, string expected)
    {
        Assert.Equal(expected, Money.Format(hundredths));
    }
}
