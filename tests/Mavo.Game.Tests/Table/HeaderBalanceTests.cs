/*
 * Checks the pure text and number rules of the table header, without a world or a screen: what
 * balance is shown, how many numbers it can still pay for, and how the rake and stake lines read.
 * Amounts are whole hundredths, so 1050 reads as 10.50.
 */
using Mavo.Game.Table.Rules;
using Mavo.Tables;
using Xunit;

namespace Mavo.Game.Tests.Table;

public class HeaderBalanceTests
{
    /// <summary>
    /// The label and the limit use the amount less picks * stake: 1050 - 2 * 100 = 850 gives "8.50"
    /// and 850 / 100 = 8 more picks. Amount itself stays undiminished. A stake of 0 yields a limit
    /// of 0 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(1050, 2, 100, false, false, "Mavo: 8.50", 8)]
    [InlineData(1050, 0, 100, true, false, "Club Mavo: 10.50", 10)]
    [InlineData(800, 1, 100, true, true, "Club Mavo: <color=#D5324A>7.00</color>", 7)]
    [InlineData(40, 0, 50, false, false, "Mavo: 0.40", 0)]
    [InlineData(40, 0, 0, false, false, "Mavo: 0.40", 0)]
    public void Show_deducts_this_turns_picks(int amount, int picks, int stake, bool club, bool playPM, string label, int maxChoose)
    {
        var view = HeaderBalance.Show(amount, picks, stake, club, playPM);

        Assert.Equal(label, view.Label);
        Assert.Equal(maxChoose, view.MaxChoose);
        Assert.Equal(amount, view.Amount);
    }

    /// <summary>
    /// A club table reads "##" and adds promotional money only while it is played: 300 + 500 = 800.
    /// Outside a club "$$" is read and playPM has no effect.
    /// </summary>
    [Theory]
    [InlineData(true, true, 800, "Club Mavo: <color=#D5324A>8.00</color>")]
    [InlineData(true, false, 300, "Club Mavo: 3.00")]
    [InlineData(false, true, 1234, "Mavo: 12.34")]
    public void Balance_read(bool club, bool playPM, int amount, string label)
    {
        var balances = new Dictionary<string, int> { ["$$"] = 1234, ["##"] = 300 };

        var view = HeaderBalance.Read(balances, 100, club, playPM, promotionalMoney: 500);

        Assert.Equal(amount, view.Amount);
        Assert.Equal(label, view.Label);
        Assert.Equal(amount / 100, view.MaxChoose);
    }

    /// <summary>
    /// The league wording takes precedence over the language: the last case asks for Portuguese and
    /// still gets the English league line.
    /// </summary>
    [Theory]
    [InlineData(10, true, false, "Essa mesa retira 10% de comissão do valor total do prêmio")]
    [InlineData(5, false, false, "This table takes 5% of the prize")]
    [InlineData(20, true, true, "Playing in Liga for 20% rake")]
    public void Rake_notice(int rake, bool pt, bool league, string expected)
    {
        Assert.Equal(expected, HeaderBalance.RakeNotice(rake, pt, league, "Liga"));
    }

    /// <summary>
    /// Only the preposition changes with the language; the decimal point stays.
    /// </summary>
    [Theory]
    [InlineData(5, false, "of 0.05 Mavo")]
    [InlineData(5, true, "de 0.05 Mavo")]
    [InlineData(250, true, "de 2.50 Mavo")]
    public void Stake_line_reads_in_the_players_language(int stake, bool pt, string expected)
    {
        Assert.Equal(expected, HeaderBalance.StakeText(stake, pt));
    }
}
