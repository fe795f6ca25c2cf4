/*
 * Checks how finished table turns become balances, ledger rows, statistics and table data. Turn
 * and Entry build a settlement in memory, the tests pass it to Settlements, and the results are
 * read back through the backend's other services. A turn may be journaled first and settled later,
 * and settling it again must change nothing. Turns for clubs also touch the agent's rake tally and
 * the club's table list.
 */
using Mavo.Backend.Tests.Support;
using Mavo.Tables;

namespace Mavo.Backend.Tests.Backend;

public sealed class TableSettlementTests
{
    /// <summary>
    /// Gives each turn its own salt. The increment is not atomic, so turns have to be built on one
    /// thread, as the concurrent test does before it starts its tasks.
    /// </summary>
    private static int _salt;

    /// <summary>A turn as a referee hands it over: each entry is (account, picks, charge, credit).</summary>
    private static TurnSettlement Turn(string room, int turn, int number, TableKind kind, params SettlementEntry[] players)
    {
        // Pads the counter to 32 hex digits, so counter 10 ends in "a" after 31 zeros.
        var salt = (++_salt).ToString("x32");
        // The commitment is computed from the same number and salt that the turn carries, so the
        // turn verifies unless a test changes one of them afterwards. Tables other than public
        // ones get the fixed group G1 and club Alpha.
        return new TurnSettlement(room, turn, DrawCommitment.Of(number, salt), number, salt, kind, 30, 5, 0,
            kind == TableKind.Public ? null : "G1", kind == TableKind.Public ? null : "Alpha", kind == TableKind.Public ? null : "alpha",
            players, [], players.FirstOrDefault(p => p.Won)?.AccountId, null, 0);
    }

    /// <summary>
    /// A win is decided by credit being above zero, not by comparing the pick 7 with the drawn
    /// number, so a test sets the outcome through the amounts alone.
    /// </summary>
    private static SettlementEntry Entry(Caller who, int charge, int credit = 0, float? agentRake = null, bool raiseWins = false) =>
        new(who.AccountId, 1, [7], charge, credit, credit, credit > 0, agentRake, raiseWins);

    /// <summary>
    /// Reads through test.Backend, so a test that checks a reopened backend has to query that one
    /// itself. A currency missing from the inventory throws here.
    /// </summary>
    private static async Task<int> BalanceAsync(TestBackend test, Caller who, string currency) =>
        (await test.Backend.Currencies.GetInventoryAsync(who)).Ok().VirtualCurrency[currency];

    [StoreTest]
    public async Task A_turn_is_applied_once_however_often_it_is_kept_and_settled(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var settlements = test.Backend.Settlements;
        var ana = await test.Backend.NewAsync("ana");
        var turn = Turn("Venus", 1, 7, TableKind.Public, Entry(ana, charge: 10, credit: 160, raiseWins: true));

        (await settlements.JournalAsync(turn)).Ok();
        Assert.True((await settlements.SettleAsync(turn)).Ok().Applied);
        // A repeated settlement is a success with Applied false, so a caller may safely retry
        // after an unclear outcome.
        Assert.False((await settlements.SettleAsync(turn)).Ok().Applied);
        (await settlements.JournalAsync(turn)).Ok();
        // The turn was journaled again after being settled, yet no kept turn may be left to apply.
        Assert.Equal(0, await settlements.SettleKeptAsync(0));

        // A new player starts with 10,000, so the balance is 10,150; a second application would
        // have made it 10,300.
        Assert.Equal(10_000 - 10 + 160, await BalanceAsync(test, ana, "$$"));
        var (balance, ledgerSum) = (await test.Backend.Operator.AuditBalanceAsync(ana.AccountId, "$$")).Ok();
        Assert.Equal(balance, ledgerSum);
        Assert.Equal(1, (await test.Backend.PlayerData.GetStatisticsAsync(ana, ["Wins"])).Ok()["Wins"]);
        var audit = (await settlements.AuditAsync("Venus", 1))!;
        Assert.True(audit.Verified);
        Assert.True(audit.Settled);
        // Charge and credit stay separate ledger rows, charge first, instead of one net row of
        // 150.
        Assert.Equal([(-10L, "table_charge"), (160L, "table_credit")], audit.Rows.Select(r => (r.Delta, r.Operation)));
    }

    [StoreTest]
    public async Task A_kept_turn_a_stopped_server_never_settled_is_applied_at_the_next_start(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        var turn = Turn("Mars", 3, 12, TableKind.Public, Entry(ana, charge: 50));
        (await test.Backend.Settlements.JournalAsync(turn)).Ok();

        await using var restarted = await test.ReopenAsync();
        // The result counts the turns applied. Getting 1 here shows that opening the backend did
        // not settle the turn by itself; the explicit call did.
        Assert.Equal(1, await restarted.Settlements.SettleKeptAsync(0));
        Assert.Equal(0, await restarted.Settlements.SettleKeptAsync(0));
        Assert.Equal(10_000 - 50, (await restarted.Currencies.GetInventoryAsync(ana)).Ok().VirtualCurrency["$$"]);
    }

    [StoreTest]
    public async Task Club_stakes_spend_promotional_money_first_and_the_rake_goes_to_the_agent(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        var agent = await test.Backend.NewAsync("agent");
        (await test.Backend.ServerFunctions.GrantFirstPromotionAsync(ana)).Ok();
        // Seeds the agent's tally at 2.5 straight in the store. The key joins the player's account
        // id with Alpha, the club name that Turn gives to club tables, and that is how settlement
        // finds the row.
        await test.Backend.Store.WriteAsync<Unit>(async session =>
        {
            await session.ExecuteAsync(
                "INSERT INTO player_data (account_id, scope, data_key, data_value, is_public, updated_ms) VALUES (@agent, 'readonly', @key, '2.5', 1, 0)",
                new { agent = agent.AccountId, key = ana.AccountId + "/Alpha" });
            return Unit.Value;
        });

        (await test.Backend.Settlements.SettleAsync(Turn("alpha/G1", 1, 7, TableKind.Club, Entry(ana, charge: 600, agentRake: 30f)))).Ok();

        Assert.Equal(0, await BalanceAsync(test, ana, "PM"));
        // The promotion pays the first part of the 600 and runs out; the rest comes from the club
        // currency, which may go below zero.
        Assert.Equal(-100, await BalanceAsync(test, ana, "##"));
        var tally = (await test.Backend.PlayerData.GetReadOnlyDataAsync(agent, agent.AccountId, [ana.AccountId + "/Alpha"])).Ok();
        // The rake of 30 is added to the seeded 2.5, so the fraction and the earlier amount both
        // have to survive.
        Assert.Equal("32.5", tally[ana.AccountId + "/Alpha"].Value);
    }

    [StoreTest]
    public async Task The_table_data_follows_the_turns(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        var settlements = test.Backend.Settlements;
        // Turn numbers start at 1, so the draws 5, 9, 30 and 2 are turns 1 to 4 and the 11 below
        // is turn 5.
        foreach (var (n, i) in new[] { 5, 9, 30, 2 }.Select((n, i) => (n, i)))
            (await settlements.SettleAsync(Turn("alpha/G1", i + 1, n, TableKind.Club, Entry(ana, charge: 30)))).Ok();
        // No entry has a credit, so no player wins. The charge of 60 and the accumulation of 40
        // make up the 100 used in the last check.
        var botWin = Turn("alpha/G1", 5, 11, TableKind.Club, Entry(ana, charge: 60)) with { LastWinner = "42", BotBoxHumanPicks = 2, Accumulation = 40 };
        (await settlements.SettleAsync(botWin)).Ok();

        var data = (await test.Backend.SharedData.GetAsync(ana, "alpha/G1")).Ok();
        // Only the three latest draws are kept, oldest first, each followed by a slash; 5 and 9
        // have dropped out.
        Assert.Equal("30/2/11/", data["LD"]);
        Assert.Equal("42", data["LW"]);
        // The human stakes and the accumulation, less the rake: 100 − 5.
        Assert.Equal("95", data["BB"]);
    }

    [StoreTest]
    public async Task Concurrent_turns_on_one_account_lose_nothing(StoreKind store)
    {
        // That makes 640 different turns, each submitted twice, all against one account.
        const int tables = 16, turns = 40;
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        var expected = 10_000L;
        var plans = Enumerable.Range(0, tables).Select(table =>
        {
            // Seeding with the table's index gives the same charges and credits on each run, so a
            // failure can be repeated.
            var random = new Random(table);
            return Enumerable.Range(1, turns).Select(turn =>
            {
                // Charges are 0, 30, 60 or 90. A turn can have neither charge nor credit, and it
                // must still be reported as applied exactly once.
                var charge = random.Next(0, 4) * 30;
                var credit = random.Next(4) == 0 ? 960 : 0;
                return Turn("T" + table, turn, 7, TableKind.Public, Entry(ana, charge, credit));
            }).ToList();
        }).ToList();
        // The expected balance is worked out from the plans before anything runs, so it does not
        // depend on the order in which the tables finish.
        foreach (var plan in plans) expected += plan.Sum(t => (long)t.Players[0].Credit - t.Players[0].Charge);

        await Task.WhenAll(plans.Select(plan => Task.Run(async () =>
        {
            foreach (var turn in plan)
            {
                // Both calls race on the same turn. Ok requires the losing call to succeed as
                // well, and the count requires exactly one of the two to have applied it.
                var twice = await Task.WhenAll(test.Backend.Settlements.SettleAsync(turn), test.Backend.Settlements.SettleAsync(turn));
                Assert.Equal(1, twice.Count(r => r.Ok().Applied));
            }
        })));

        var (balance, ledgerSum) = (await test.Backend.Operator.AuditBalanceAsync(ana.AccountId, "$$")).Ok();
        Assert.Equal(expected, balance);
        // Checking the ledger as well as the balance catches a lost update in either one, even
        // when the other is right.
        Assert.Equal(expected, ledgerSum);
    }

    [StoreTest]
    public async Task A_tampered_number_fails_the_audit(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        // The commitment is made for 7, and the settlement below carries 8. Settling accepts the
        // mismatch; the audit is where it shows.
        var turn = Turn("Venus", 9, 7, TableKind.Public, Entry(ana, charge: 5));
        (await test.Backend.Settlements.SettleAsync(turn with { Number = 8 })).Ok();

        Assert.False((await test.Backend.Settlements.AuditAsync("Venus", 9))!.Verified);
        // A turn that was never settled gives null, which is different from an audit that fails to
        // verify.
        Assert.Null(await test.Backend.Settlements.AuditAsync("Venus", 10));
    }

    [StoreTest]
    public async Task A_club_turn_writes_its_accumulation_back_into_the_table_record(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var ana = await test.Backend.NewAsync("ana");
        var club = (await test.Backend.Operator.CreateGroupAsync("Alpha", ana.AccountId)).Ok();
        // The last field of each record is the accumulation: alpha starts at 0 and beta at 7.
        var list = Mavo.Protocol.Backend.ClubTableRecord.ToJson([new("alpha", "0.30", "5", "30", "0"), new("beta", "0.10", "10", "30", "7")]);
        await test.Backend.Store.WriteAsync<Unit>(async session =>
        {
            // All tables of a group sit in one JSON object, so settlement has to change alpha's
            // entry and keep its neighbours.
            await session.ExecuteAsync("INSERT INTO group_objects (group_id, name, content) VALUES (@id, 'tables', @list)", new { id = club.GroupId, list });
            return Unit.Value;
        });
        // A club room is named by table and group id, so the turn's GroupId must be replaced by
        // the same id for the record to be found.
        var room = "alpha/" + club.GroupId;

        (await test.Backend.Settlements.SettleAsync(Turn(room, 1, 7, TableKind.Club, Entry(ana, charge: 30)) with { GroupId = club.GroupId, NextAccumulation = 160 })).Ok();

        var terms = (await test.Backend.Tables.FindAsync(room))!;
        Assert.Equal((160, 30, 5, 3), (terms.Accumulation, terms.Stake, terms.Rake, terms.Bots));
        // Beta shares the list with alpha and must keep its 7.
        Assert.Equal(7, (await test.Backend.Tables.FindAsync("beta/" + club.GroupId))!.Accumulation);
        Assert.Null(await test.Backend.Tables.FindAsync("gamma/" + club.GroupId));
    }
}
