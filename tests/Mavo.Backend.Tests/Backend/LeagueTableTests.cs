/*
 * Checks how league tables are found and settled: the fixed list and a league's own records,
 * refused room names, rooms kept apart by league, and the money of one turn. LeagueWorld builds on
 * ClubWorld and must exist before a table is looked up, because the lookup reads the league's
 * group and its club list. A test gets table terms from Tables.FindAsync, copies them into a
 * TurnSettlement, passes that to Settlements.SettleAsync and then reads balances, shared data or
 * counters back. Every test opens its own TestBackend, so nothing carries over between them.
 */
using Mavo.Backend.Tests.Support;
using Mavo.Protocol.Backend;
using Mavo.Tables;
using Xunit;

namespace Mavo.Backend.Tests.Backend;

public sealed class LeagueTableTests
{
    /// <summary>The house club with an agent, and a league of it and one more club, as operators set one up.</summary>
    private sealed record LeagueWorld(ClubWorld Clubs, GroupInfo League, GroupInfo Other)
    {
        /// <summary>
        /// Creates the groups first because the title internal data stored under the league's name
        /// is built from their ids, joined by a slash. The order written here, other club and then
        /// house club, is the order in which the terms later list the league's clubs.
        /// </summary>
        public static async Task<LeagueWorld> CreateAsync(TestBackend test, string leagueName = "Mavo League")
        {
            var clubs = await ClubWorld.CreateAsync(test);
            // The length of the league's name becomes part of the club's name, so the default
            // "Mavo League" gives "Outro11".
            var other = (await test.Backend.Operator.CreateGroupAsync("Outro" + leagueName.Length, clubs.Admin.AccountId)).Ok();
            var league = (await test.Backend.Operator.CreateGroupAsync(leagueName, clubs.Admin.AccountId)).Ok();
            (await test.Backend.Operator.SetTitleInternalDataAsync(leagueName, other.GroupId + "/" + clubs.House.GroupId)).Ok();
            return new LeagueWorld(clubs, league, other);
        }
    }

    /// <summary>
    /// Writes the list straight into the store as the group's 'tables' object, without going
    /// through a service, so a test can give a group any records it likes.
    /// </summary>
    private static Task StoreTablesAsync(TestBackend test, string groupId, params ClubTableRecord[] records) =>
        test.Backend.Store.WriteAsync<Unit>(async session =>
        {
            await session.ExecuteAsync("INSERT INTO group_objects (group_id, name, content) VALUES (@groupId, 'tables', @list)",
                new { groupId, list = ClubTableRecord.ToJson(records) });
            return Unit.Value;
        });

    /// <summary>
    /// Each row gives an index in the fixed list with the stake in hundredths and the number of
    /// bots expected there.
    /// </summary>
    [StoreTest]
    [InlineData(0, 10, 3)]
    [InlineData(1, 50, 4)]
    [InlineData(4, 250, 3)]
    [InlineData(6, 1000, 3)]
    public async Task A_league_table_is_played_for_the_fixed_list_never_for_the_leagues_record(StoreKind store, int index, int stake, int bots)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var world = await LeagueWorld.CreateAsync(test);
        // A record of the same name in the league's own list changes nothing.
        await StoreTablesAsync(test, world.League.GroupId, new ClubTableRecord(LeagueTableList.Names[index], "9.99", "1", "90", "500"));

        var terms = (await test.Backend.Tables.FindAsync(LeagueTableList.RoomName(index, world.League.GroupId)))!;

        // The stored record would have given a stake of 999, a rake of 1, 90 seconds and an
        // accumulation of 500. Each of these differs from the expected terms, so any value leaking
        // in from the record fails here.
        Assert.Equal((TableKind.League, stake, 20, 30, bots, 0), (terms.Kind, terms.Stake, terms.Rake, terms.DrawSeconds, terms.Bots, terms.Accumulation));
        // The turn lasts the 30 configured seconds plus TurnTimeline.TurnExtra of 0.9 s, in
        // milliseconds.
        Assert.Equal(30_900, terms.TurnMs);
        Assert.Equal((world.League.GroupId, (string?)null), (terms.GroupId, terms.TableName));
        Assert.Equal([world.Other.GroupId, world.Clubs.House.GroupId], terms.LeagueClubIds);
    }

    [StoreTest]
    public async Task A_league_room_needs_a_league_group_and_a_table_it_has(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var world = await LeagueWorld.CreateAsync(test);
        await StoreTablesAsync(test, world.League.GroupId, new ClubTableRecord("final", "1.50", "15", "20", "40"));
        var tables = test.Backend.Tables;

        // Four names must find nothing: a fixed table under a club that is no league, one under an
        // unknown group, a table number the league does not have, and a name without a group.
        Assert.Null(await tables.FindAsync("Leaguetable4/" + world.Clubs.House.GroupId));
        Assert.Null(await tables.FindAsync("Leaguetable4/" + Identifiers.New()));
        Assert.Null(await tables.FindAsync("Leaguetable7/" + world.League.GroupId));
        Assert.Null(await tables.FindAsync("Leaguetable4"));
        // The league's own tables come from its record, with the league's clubs.
        var own = (await tables.FindAsync("final/" + world.League.GroupId))!;
        // The record's texts become numbers here, with the stake going from "1.50" to 150
        // hundredths.
        Assert.Equal((TableKind.League, 150, 15, 20, 40, "final"), (own.Kind, own.Stake, own.Rake, own.DrawSeconds, own.Accumulation, own.TableName));
        Assert.Equal(2, own.LeagueClubIds!.Count);
    }

    [StoreTest]
    public async Task Two_leagues_play_the_same_table_in_two_rooms_with_two_records(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var first = await LeagueWorld.CreateAsync(test);
        // This league is a bare group with no club list stored under its name, and its fixed table
        // must still be found.
        var second = (await test.Backend.Operator.CreateGroupAsync("Second League", first.Clubs.Admin.AccountId)).Ok();
        var ana = await first.Clubs.AcceptedMemberAsync("ana");
        var rooms = new[] { LeagueTableList.RoomName(2, first.League.GroupId), LeagueTableList.RoomName(2, second.GroupId) };
        Assert.NotEqual(rooms[0], rooms[1]);

        for (var i = 0; i < rooms.Length; i++)
        {
            var terms = (await test.Backend.Tables.FindAsync(rooms[i]))!;
            var salt = "league" + i;
            // Both settlements are turn 1 and differ in room and drawn number, so a store that
            // told turns apart by turn number alone would not apply the second. Ana's pick of 9
            // loses to 5 and to 6.
            var turn = new TurnSettlement(rooms[i], 1, DrawCommitment.Of(5 + i, salt), 5 + i, salt, terms.Kind, terms.Stake, terms.Rake, 0,
                terms.GroupId, terms.ClubName, terms.TableName, [new SettlementEntry(ana.AccountId, 1, [9], terms.Stake, 0, 0, false, 20f, false)],
                [], null, null, terms.Stake, terms.LeagueClubIds);
            Assert.True((await test.Backend.Settlements.SettleAsync(turn)).Ok().Applied);
        }

        Assert.Equal(5, (await test.Backend.Settlements.AuditAsync(rooms[0], 1))!.Settlement.Number);
        Assert.Equal(6, (await test.Backend.Settlements.AuditAsync(rooms[1], 1))!.Settlement.Number);
        // Each room keeps its own draw history, one number followed by a slash. A shared history
        // would read "5/6/" after the second turn.
        Assert.Equal("5/", (await test.Backend.SharedData.GetAsync(ana, rooms[0])).Ok()["LD"]);
        Assert.Equal("6/", (await test.Backend.SharedData.GetAsync(ana, rooms[1])).Ok()["LD"]);
    }

    [StoreTest]
    public async Task A_league_turn_pays_the_pot_less_20_percent_and_books_the_rake_to_the_players_own_club(StoreKind store)
    {
        await using var test = await TestBackend.OpenAsync(store);
        var world = await LeagueWorld.CreateAsync(test);
        var ana = await world.Clubs.AcceptedMemberAsync("ana");
        var bia = await world.Clubs.AcceptedMemberAsync("bia");
        await ClubWorld.RegisterUnderAgentAsync(test, ana, world.Clubs.Agent);
        (await test.Backend.Operator.GrantClubCoinAsync(ana.AccountId, 2_000)).Ok();
        (await test.Backend.Operator.GrantClubCoinAsync(bia.AccountId, 2_000)).Ok();
        var room = LeagueTableList.RoomName(4, world.League.GroupId);
        var terms = (await test.Backend.Tables.FindAsync(room))!;
        const int accum = 100, number = 7;

        // Ana picks two numbers and wins, Bia picks one, the bots three: the pot is 6 × 2.50 + 1.00.
        SettlementEntry Entry(Caller who, int mine, bool won)
        {
            // Six picks are on the table, so the others hold 6 less the player's own. For Ana the
            // pot is 100 + 6 × 250 = 1,600 and the rake cut 320. Her credit is 100 + 4 × 250 - 320
            // + 500 = 1,280. The final 0 means no promotional money, so stakes are charged wholly
            // in club coin.
            var result = Settlement.ForPlayer(new TurnPosition(true, terms.Stake, terms.Rake, accum, mine, 6 - mine, won, 0));
            return new SettlementEntry(who.AccountId, 1, won ? [number, 8] : [9], mine * terms.Stake, result.Credit ?? 0, result.Shown, won, result.AgentRake, false);
        }
        var turn = new TurnSettlement(room, 1, DrawCommitment.Of(number, "s"), number, "s", terms.Kind, terms.Stake, terms.Rake, accum,
            terms.GroupId, terms.ClubName, terms.TableName, [Entry(ana, 2, true), Entry(bia, 1, false)], [1, 2, 3], ana.AccountId, null, 0, terms.LeagueClubIds);
        (await test.Backend.Settlements.SettleAsync(turn)).Ok();

        // Ana's 500 stake is charged, the pot of 1,600 less 20 % (320) is paid.
        Assert.Equal(2_000 - 500 + 1_280, (await test.Backend.Currencies.GetInventoryAsync(ana)).Ok().VirtualCurrency["##"]);
        // Bia loses her single pick of 250 and is credited nothing.
        Assert.Equal(2_000 - 250, (await test.Backend.Currencies.GetInventoryAsync(bia)).Ok().VirtualCurrency["##"]);
        // 20 % of Ana's stakes goes to her agent's tally in her own club, not under the league's name.
        var agent = world.Clubs.Agent;
        var tally = (await test.Backend.PlayerData.GetReadOnlyDataAsync(agent, agent.AccountId, [ana.AccountId + "/ClubeMavo"])).Ok();
        // The tally grows by the rake on the player's own stake, 20 × 500 / 100 = 100, and not by
        // the 320 taken from the whole pot.
        Assert.Equal("100", tally[ana.AccountId + "/ClubeMavo"].Value);
        // The wheel counts the draw in the club the player belongs to.
        var counters = (await test.Backend.PlayerData.GetReadOnlyDataAsync(ana, null)).Ok();
        Assert.Equal("1", counters["PFClubeMavo"].Value);
        Assert.DoesNotContain(counters.Keys, k => k.Contains("League"));
    }
}
