using Xunit;

namespace Mavo.Tables.Tests;

public class SettlementTests
{
    // club, stake, rake, accum, mine, others, won, pm | credit, coin, promo, shown, nextAccum
    public static TheoryData<TurnPosition, int?, int?, int?, int, int> Cases => new()
    {
        // Public: paid 32 × stake, shown 36 × stake; every stake charged, the winner's too.
        { new(false, 30, 5, 0, 2, 3, true, 0), 960, 60, null, 1080, 150 },
        { new(false, 30, 5, 0, 2, 3, false, 0), null, 60, null, 0, 150 },
        // Public with no picks still sends a subtraction of 0.
        { new(false, 30, 5, 0, 0, 3, false, 0), null, 0, null, 0, 90 },
        // Club, rake 5, accum 0, stake 30, one pick each: rakeCut 3, f 27, shown 0.57, credit stake + f.
        { new(true, 30, 5, 0, 1, 1, true, 0), 57, 30, 0, 57, 60 },
        // Same win playing promotional money: the credit is the same; the stake comes from PM.
        { new(true, 30, 5, 0, 1, 1, true, 500), 57, null, 30, 57, 60 },
        // Club winner with nothing else at the table and no accumulation: no credit, still charged.
        { new(true, 30, 5, 0, 1, 0, true, 0), null, 30, 0, 29, 30 },
        // Club winner alone but with an accumulation: pot 130, cut 6, f 94.
        { new(true, 30, 5, 100, 1, 0, true, 0), 124, 30, 0, 124, 130 },
        // Promotional money first: 100 of stakes, 40 of PM → 60 club coin, all 40 PM.
        { new(true, 50, 5, 0, 2, 0, false, 40), null, 60, 40, 0, 100 },
        { new(true, 50, 5, 0, 2, 0, false, 0), null, 100, 0, 0, 100 },
        { new(true, 50, 5, 0, 2, 0, false, 500), null, null, 100, 0, 100 },
        // Club, no picks: nothing sent; the others' stakes still accumulate.
        { new(true, 50, 5, 20, 0, 3, false, 500), null, null, null, 0, 170 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void One_players_settlement(TurnPosition p, int? credit, int? coin, int? promo, int shown, int nextAccum)
    {
        var s = Settlement.ForPlayer(p);

        Assert.Equal(credit, s.Credit);
        Assert.Equal(coin, s.CoinCharge);
        Assert.Equal(promo, s.PromotionalCharge);
        Assert.Equal(shown, s.Shown);
        Assert.Equal(nextAccum, s.NextAccum);
        Assert.Equal(p.Won && !p.Club, s.RaiseWins);
        Assert.Equal(p.Won && p.Club, s.SaveHistory);
    }

    [Fact]
    public void Club_winner_gains_the_pot_less_rake_net_of_the_own_stake()
    {
        var s = Settlement.ForPlayer(new TurnPosition(true, 30, 5, 0, 1, 1, true, 0));

        Assert.Equal(27, s.Credit - s.CoinCharge - s.PromotionalCharge);
    }

    [Fact]
    public void No_add_of_zero_or_less_is_sent()
    {
        // rake 100 eats the whole pot: f = -stake, so amount + f = 0.
        var s = Settlement.ForPlayer(new TurnPosition(true, 30, 100, 0, 1, 1, true, 0));

        Assert.Null(s.Credit);
    }

    [Theory]
    [InlineData(true, 5, 2, 30, 3f)]
    [InlineData(true, 13, 3, 30, 11.7f)]
    [InlineData(true, 5, 0, 30, null)]
    [InlineData(false, 5, 2, 30, null)]
    public void Rake_for_the_agent_only_on_club_tables_with_picks(bool club, int rake, int mine, int stake, float? expected)
    {
        var s = Settlement.ForPlayer(new TurnPosition(club, stake, rake, 0, mine, 0, false, 0));

        Assert.Equal(expected, s.AgentRake);
    }

    [Theory]
    [InlineData(13, 900, 117)]
    [InlineData(5, 60, 3)]
    [InlineData(20, 0, 0)]
    [InlineData(7, 1430, 100)]
    public void Rake_cut_is_integer_arithmetic(int rake, int baseAmount, int expected)
    {
        Assert.Equal(expected, Prize.RakeCut(rake, baseAmount));
    }

    [Fact]
    public void Rake_cut_agrees_with_exact_arithmetic_everywhere()
    {
        for (var rake = 0; rake <= 100; rake++)
            for (var b = 0; b <= 5000; b += 7)
                Assert.Equal((int)Math.Floor(rake * (decimal)b / 100), Prize.RakeCut(rake, b));
    }

    [Theory]
    [InlineData(0, 2, 30, 5, "100", 157)]
    [InlineData(50, 2, 30, 5, "100", 205)]
    [InlineData(50, 2, 30, 5, null, 105)]
    [InlineData(50, 2, 30, 5, "", 105)]
    [InlineData(50, 2, 30, 5, "junk", 105)]
    public void Bot_box_takes_human_stakes_and_accumulation_less_rake(int accum, int human, int stake, int rake, string? held, int expected)
    {
        Assert.Equal(expected, Settlement.BotBoxAfterBotWin(accum, human, stake, rake, held));
    }

    [Fact]
    public void Bot_box_is_unchanged_when_only_bots_played()
    {
        Assert.Null(Settlement.BotBoxAfterBotWin(500, 0, 30, 5, "100"));
    }

    [Theory]
    [InlineData(false, 30, 5, 0, 7, 1080)]
    [InlineData(true, 30, 5, 0, 2, 57)]
    [InlineData(true, 30, 5, 100, 0, 95)]
    [InlineData(true, 100, 13, 0, 9, 783)]
    public void Prize_shown(bool club, int stake, int rake, int accum, int picks, int expected)
    {
        Assert.Equal(expected, Prize.Compute(club, stake, rake, accum, picks));
    }
}
