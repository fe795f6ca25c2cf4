/*
 * Pins down the club rules that can be checked without a screen: reading agent keys and stakes,
 * checking the table form, wording balances and counts, keeping the win history and applying a
 * table change to a stored list. Inputs go straight into ClubRules, ClubTableRecord, TableChange
 * and PrefKeys, and the results are compared with literal values. Money is held in hundredths as
 * whole numbers, while stored records carry it as text. Nothing is shared between tests but
 * constants and the Changes data.
 */
using Mavo.Game.Clubs;
using Mavo.Game.Data;
using Mavo.Protocol.Backend;
using Xunit;

namespace Mavo.Game.Tests.ClubScreen;

public class ClubRulesTests
{
    private const string Agent = "0123456789ABCDEF";

    /// <summary>
    /// In the third row two keys fit and the later one in the list is returned. The last row holds
    /// three near misses: a longer club name, a G that is no hex digit, and seventeen characters
    /// before the slash.
    /// </summary>
    [Theory]
    [InlineData("ClubeMavo", "WinHist/ClubeMavo,SpinnerClubeMavo,PFClubeMavo", null)]
    [InlineData("ClubeMavo", Agent + "/ClubeMavo", Agent)]
    [InlineData("ClubeMavo", "FEDCBA9876543210/ClubeMavo," + Agent + "/ClubeMavo", Agent)]
    [InlineData("ClubeNorte", "WinHist/ClubeNorte,RClubeNorte", null)]
    [InlineData("ClubeMavo", Agent + "/ClubeMavo2,0123456789ABCDEG/ClubeMavo,x" + Agent + "/ClubeMavo", null)]
    public void The_agent_key_is_sixteen_hex_digits_a_slash_and_exactly_the_club_name(string club, string keys, string? agent) =>
        Assert.Equal(agent, ClubRules.AgentFrom(keys.Split(','), club));

    /// <summary>
    /// A comma counts as the decimal separator and outer spaces are ignored, so " 1.1 " gives 110.
    /// A third decimal is refused, not rounded: "1.234" gives null, as do zero, a negative, an
    /// exponent and empty text.
    /// </summary>
    [Theory]
    [InlineData("0.05", 5)]
    [InlineData("5", 500)]
    [InlineData("0.53", 53)]
    [InlineData("0,53", 53)]
    [InlineData(" 1.1 ", 110)]
    [InlineData("1.234", null)]
    [InlineData("0", null)]
    [InlineData("-1", null)]
    [InlineData("1e2", null)]
    [InlineData("", null)]
    public void A_stake_is_hundredths_of_an_exact_decimal_above_zero_with_at_most_two_places(string text, int? hundredths) =>
        Assert.Equal(hundredths, ClubTableRecord.ParseStake(text));

    [Fact]
    public void An_edit_that_keeps_the_name_skips_the_name_rules_but_not_the_numbers()
    {
        Assert.Null(ClubRules.CheckForm("beta", "0.10", "10", "30", ["alpha"], keptName: "beta").Refusal);
        // "bet" differs from the kept name, so the name rules apply again and its length is
        // refused. The next check keeps "beta" but still fails, on a draw time of 5 seconds.
        Assert.Equal(ClubRules.NameShort, ClubRules.CheckForm("bet", "0.10", "10", "30", ["alpha"], keptName: "beta").Refusal);
        Assert.Equal(ClubRules.DrawTimeShort, ClubRules.CheckForm("beta", "0.10", "10", "5", ["alpha"], keptName: "beta").Refusal);
    }

    /// <summary>
    /// The club figure adds both kinds of money and the cash-out figure is the coin alone: 250
    /// promotional and 1000 coin read 12.50 and 10.00. The note drops trailing zeros, hence 2.5 and
    /// 5.
    /// </summary>
    [Theory]
    [InlineData(0, 1000, false, "Club Mavo: 10.00", "10.00", null)]
    [InlineData(250, 1000, false, "Club Mavo: 12.50" + ClubRules.PromotionalStar, "10.00" + ClubRules.PromotionalStar, "* R$2.5 is promotional money")]
    [InlineData(500, 0, true, "Club Mavo: 5.00" + ClubRules.PromotionalStar, "0.00" + ClubRules.PromotionalStar, "* R$5 esse dinheiro é promocional")]
    public void Balance_texts_star_promotional_money(int promotional, int coin, bool portuguese, string club, string cashOut, string? note) =>
        Assert.Equal(new ClubRules.BalanceTexts(club, cashOut, note), ClubRules.Balances(coin, promotional, portuguese));

    /// <summary>
    /// In the third row the coin covers 50 but 49 promotional does not, so the player joins without
    /// playing promotional money. An amount equal to the stake is enough, as 53 against 53 shows.
    /// </summary>
    [Theory]
    [InlineData(5, 4, 0, false, false)]
    [InlineData(50, 0, 500, true, true)]
    [InlineData(50, 50, 49, true, false)]
    [InlineData(53, 0, 53, true, true)]
    public void Joining_needs_the_coin_or_the_promotional_money_to_cover_the_stake(int stake, int coin, int promotional, bool joins, bool playsPromotional)
    {
        Assert.Equal(joins, ClubRules.CanJoin(stake, coin, promotional));
        Assert.Equal(playsPromotional, ClubRules.PlaysPromotional(promotional, stake));
    }

    /// <summary>
    /// Null stands for no known human count and leaves the bots alone; 2 humans and 3 bots read as
    /// 5.
    /// </summary>
    [Theory]
    [InlineData(2, 3, false, "5 Players - Now")]
    [InlineData(null, 4, false, "4 players online")]
    [InlineData(0, 3, true, "3 Jogadores na mesa")]
    public void Live_counts_add_the_bots_to_the_humans_in_the_room(int? players, int bots, bool portuguese, string text) =>
        Assert.Equal(text, ClubRules.CountText(players, bots, portuguese));

    [Theory]
    [InlineData(250, false, "Accumulation: 2.50 Mavos")]
    [InlineData(250, true, "Acumulado: 2.50 Mavos")]
    [InlineData(5, true, "Acumulado: 0.05 Mavos")]
    public void The_accumulation_badge_reads_in_the_players_language(int hundredths, bool portuguese, string text) =>
        Assert.Equal(text, ClubRules.AccumulationText(hundredths, portuguese));

    [Fact]
    public void A_sixth_win_drops_the_oldest_and_rows_show_newest_first_skipping_broken_entries()
    {
        string? history = null;
        for (var i = 1; i <= 6; i++) history = ClubRules.AddWin(history, "table" + i, i + ".5");

        Assert.Equal("table2?2.5?/table3?3.5?/table4?4.5?/table5?5.5?/table6?6.5?/", history);
        // Three entries are skipped: "broken" has no amount, "?1?" has no name and "lots" is no
        // number. The rest come out in reverse order of storage, with two decimals.
        Assert.Equal([("table6", "6.50 Mavos"), ("table2", "2.50 Mavos")],
            ClubRules.HistoryRows("table2?2.5?/broken/?1?/table4?lots?/table6?6.5?/"));
    }

    /// <summary>
    /// Each row is a change, the names now stored and the names expected afterwards. Null means the
    /// change no longer fits; deleting a table already gone still fits and leaves the list as it
    /// is.
    /// </summary>
    public static TheoryData<string, string[], string?> Changes => new()
    {
        // Another administrator added "omega": an edit of "beta" keeps it.
        { "edit beta", ["alpha", "beta", "omega"], "alpha,beta*,omega" },
        // "beta" was renamed meanwhile: the edit no longer fits.
        { "edit beta", ["alpha", "beta2"], null },
        { "create zeta", ["alpha", "zeta"], null },
        { "create zeta", ["alpha"], "alpha,zeta" },
        { "delete beta", ["alpha", "beta", "gamma"], "alpha,gamma" },
        { "delete beta", ["alpha"], "alpha" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_waiting_change_is_applied_by_the_tables_name_to_the_list_as_now_stored(string change, string[] stored, string? result)
    {
        var parts = change.Split(' ');
        // The asterisk marks a record that came from the edit, so the result shows which entry was
        // replaced and that it kept its place.
        var record = new ClubTableRecord(parts[1] + (parts[0] == "edit" ? "*" : ""), "0.20", "5", "20", "0");
        var kind = parts[0] switch { "edit" => TableChangeKind.Edit, "create" => TableChangeKind.Create, _ => TableChangeKind.Delete };
        var list = stored.Select(n => new ClubTableRecord(n, "0.05", "10", "30", n == "beta" ? "70" : "0")).ToList();

        var applied = new TableChange(kind, parts[1], kind == TableChangeKind.Delete ? null : record).ApplyTo(list);

        Assert.Equal(result, applied is null ? null : string.Join(",", applied.Select(t => t.Name)));
        // The edit's own record says "0" accumulated while the stored "beta" has "70". The stored
        // amount has to survive, or saving an edit would wipe what the table had gathered.
        if (kind == TableChangeKind.Edit && applied is not null) Assert.Equal("70", applied.Single(t => t.Name == "beta*").AccText);
    }

    [Fact]
    public void A_stored_record_that_does_not_parse_is_kept_by_name_and_is_not_playable()
    {
        // The second entry has a stake that is no number and lacks fields; the third is no object
        // at all and gets an empty name. Both keep their position in the list.
        var records = ClubTableRecord.ParseList("""[{"tableName":"alpha","mavo":"0.05","rake":"10","dt":"30","acc":"0"},{"tableName":"bad","mavo":"x"},7]""");

        Assert.Equal(["alpha", "bad", ""], records.Select(r => r.Name));
        Assert.Equal([true, false, false], records.Select(r => r.IsPlayable));
    }

    /// <summary>
    /// A club called "Lang" would otherwise overwrite the language preference, so such names get a
    /// "Club/" prefix while others are used unchanged.
    /// </summary>
    [Theory]
    [InlineData("ClubeMavo", "ClubeMavo")]
    [InlineData("Lang", "Club/Lang")]
    [InlineData("Policy", "Club/Policy")]
    [InlineData("dont", "Club/dont")]
    public void A_club_named_like_a_fixed_preference_keeps_its_flag_apart(string club, string key) =>
        Assert.Equal(key, PrefKeys.ClubOpened(club));

    [Theory]
    [InlineData("alpha/0123456789ABCDEF", "alpha")]
    [InlineData("Venus", "Venus")]
    public void Players_see_a_room_name_up_to_its_first_slash(string room, string shown) => Assert.Equal(shown, ClubTableRecord.Shown(room));
}
