/*
 * Checks the two account label builders: the balance line, which turns a whole number of
 * hundredths into mavos, and the wins line, whose wording follows a language flag.
 */
using Mavo.Game.Menus;
using Xunit;

namespace Mavo.Game.Tests.GameScreen;

public class AccountTextsTests
{
    /// <summary>
    /// The rows include a lone hundredth, zero, a negative amount and the largest int.
    /// </summary>
    [Theory]
    [InlineData(12345, "Mavo: 123.45")]
    [InlineData(5, "Mavo: 0.05")]
    [InlineData(1, "Mavo: 0.01")]
    [InlineData(0, "Mavo: 0.00")]
    [InlineData(10000, "Mavo: 100.00")]
    [InlineData(2147483647, "Mavo: 21474836.47")]
    [InlineData(-250, "Mavo: -2.50")]
    public void Balance_shows_hundredths_as_mavos_with_two_decimals(int hundredths, string expected) =>
        Assert.Equal(expected, AccountTexts.Balance(hundredths));

    [Theory]
    [InlineData(false, "Your Wins: 7")]
    [InlineData(true, "Suas Vitórias: 7")]
    public void Wins_label_follows_the_language(bool portuguese, string expected) =>
        Assert.Equal(expected, AccountTexts.Wins("7", portuguese));
}
