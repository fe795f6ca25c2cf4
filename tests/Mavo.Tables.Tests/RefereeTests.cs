/*
 * Tests the table referee through whole turns: the committed draw, the bots' picks, the refusal of
 * forbidden writes and the settlement handed over at the end. RefereeTable stands in for the room,
 * so members' writes pass the referee's checks and time moves only through Advance. A turn runs in
 * a fixed order that the waits depend on: the commitment appears at the start, the board closes
 * and shows the number at about 20.9 s, and the salt and settlement are there by 31 s. Reading
 * Settled before that finds nothing for the turn. Sources are seeded, so a run repeats exactly.
 */
using Mavo.Protocol.Rooms;
using Xunit;

namespace Mavo.Tables.Tests;

public class RefereeTests
{
    private static readonly TableTerms Venus = PublicTableList.TermsFor("Venus")!;

    /// <summary>
    /// Builds club terms with a stake of 30 and a rake of 5, leaving the bot rate, accumulation and
    /// bot count to the test. Tables using them are named alpha/G1, which matches the table name
    /// and group id given here.
    /// </summary>
    private static TableTerms Club(int bwp = 90, int accum = 0, int bots = 3) =>
        new(TableKind.Club, Stake: 30, Rake: 5, DrawSeconds: 30, Bots: bots, Accumulation: accum, BotWinPercentage: bwp,
            GroupId: "G1", ClubName: "ClubeMavo", TableName: "alpha");

    [Fact]
    public void Every_turn_commits_before_the_first_pick_and_reveals_at_the_close()
    {
        var table = new RefereeTable(Venus);
        table.Join("A1");
        for (var turn = 1; turn <= 30; turn++)
        {
            Assert.Null(table.StartTurn());
            var commitment = Assert.IsType<string>(table[RoomKeys.DH]);
            Assert.Matches("^[0-9a-f]{64}$", commitment);
            // The two waits bracket the close: no number at 20.85 s, a number at 20.95 s. The salt
            // must still be missing then and appear only after the next 10 s.
            table.Advance(20.85);
            Assert.Null(table[RoomKeys.DN]);
            table.Advance(0.1);
            var number = Assert.IsType<int>(table[RoomKeys.DN]);
            Assert.Null(table[RoomKeys.DS]);
            table.Advance(10);
            var salt = Assert.IsType<string>(table[RoomKeys.DS]);
            Assert.Matches("^[0-9a-f]{32}$", salt);
            Assert.True(DrawCommitment.Verify(commitment, number, salt));
            // The expression gives a different number that is still on the board, 7 becoming 8 and
            // 36 becoming 1, so the commitment must fail for a plausible wrong draw too.
            Assert.False(DrawCommitment.Verify(commitment, number % 36 + 1, salt));
            Assert.Equal(turn, table[RoomKeys.ST]);
            table.Advance(8);
        }
    }

    [Fact]
    public void The_draw_is_uniform_over_the_board()
    {
        // Without bots the random source serves the draw alone, and 3600 turns give an expected
        // count of 100 for each of the 36 numbers.
        var table = new RefereeTable(Venus with { Bots = 0 }, seed: 7);
        table.Join("A1");
        var counts = new int[37];
        for (var turn = 0; turn < 3600; turn++)
        {
            Assert.Null(table.StartTurn());
            // Steps of 8 s cover the turn in four updates instead of 640, which keeps 3600 turns
            // quick; 32 s is past the end, so the next start is accepted.
            table.Advance(32, stepMs: 8000);
            counts[(int)table[RoomKeys.DN]!]++;
        }
        // Index 0 is skipped because the board begins at 1. A number drawn 110 times adds 10 * 10
        // / 100 = 1 to the sum.
        var expected = 3600 / 36.0;
        var chiSquare = counts.Skip(1).Sum(c => (c - expected) * (c - expected) / expected);
        // 35 degrees of freedom, 1 % level.
        Assert.True(chiSquare < 57.34, $"chi-square {chiSquare:0.0}");
    }

    [Theory]
    [InlineData(100, 1.00, 1.00)]
    [InlineData(90, 0.89, 0.95)]
    [InlineData(0, 0.24, 0.34)]
    public void Club_bots_aim_at_the_drawn_number_at_the_operators_rate(int bwp, double low, double high)
    {
        // By the BotSteering rules, 90 percent makes 32 of 36 aims the drawn number, or 0.889, and
        // other picks can add chance hits. At 100 every aim is the draw, and at 0 the aims are
        // spread evenly, so hits come by chance alone.
        var table = new RefereeTable(Club(bwp), seed: bwp + 3, name: "alpha/G1");
        table.Join("A1");
        var hits = 0;
        const int turns = 1500;
        for (var turn = 0; turn < turns; turn++)
        {
            table.PlayTurn();
            var settled = table.Settlements.Settled[^1];
            if (settled.BotPicks.Contains(settled.Number)) hits++;
        }
        var rate = hits / (double)turns;
        Assert.InRange(rate, low, high);
    }

    [Fact]
    public void Public_bots_pick_at_random_and_never_36()
    {
        // Twenty attempts miss a given number from 1 to 35 with a chance of (34/35)^20, about
        // 0.56. A drawn 36 can't be hit, so the rate is 0.44 * 35/36, about 0.43.
        var table = new RefereeTable(Venus, seed: 5);
        table.Join("A1");
        var hits = 0;
        for (var turn = 0; turn < 1500; turn++)
        {
            table.PlayTurn();
            var settled = table.Settlements.Settled[^1];
            Assert.DoesNotContain(36, settled.BotPicks);
            Assert.Equal(settled.BotPicks.Count, settled.BotPicks.Distinct().Count());
            if (settled.BotPicks.Contains(settled.Number)) hits++;
        }
        // Twenty attempts of 1 to 35 a turn: about 0.43, steered or not.
        Assert.InRange(hits / 1500.0, 0.36, 0.48);
    }

    [Fact]
    public void Bots_take_their_seats_once_and_pick_before_the_close()
    {
        var table = new RefereeTable(Venus);
        table.Join("A1");
        // Seats are taken when the first player is admitted. The second join must leave the same
        // numbers in the same order, or the bots would change identity in front of seated players.
        var seats = RoomKeys.Seats(5).Select(k => (int)table[k]!).ToArray();
        Assert.Equal(5, seats.Distinct().Count());
        table.Join("A2");
        Assert.Equal(seats, RoomKeys.Seats(5).Select(k => (int)table[k]!));

        table.StartTurn();
        table.Advance(20.9);
        var slots = RoomKeys.Slots(5).Where(k => table[k] is int).ToList();
        Assert.NotEmpty(slots);
        // A bot's pick must also mark its number on the board, as a human's pick does.
        Assert.All(slots, k => Assert.Equal(1, table[RoomKeys.Mark((int)table[k]!)]));
        // Remembering the count lets the last check look only at writes made after the close,
        // where no key beginning with B may appear.
        var writesBefore = table.ServiceWrites.Count;
        table.Advance(10);
        Assert.DoesNotContain(table.ServiceWrites.Skip(writesBefore), w => w.Exists(e => e.Key.StartsWith('B')));
    }

    /// <summary>
    /// Besides the plain service keys, the list holds near misses: other case, a leading space, a
    /// trailing NUL, a zero-width space, leading zeros, numbers off the board and Arabic-Indic
    /// digits, which char.IsDigit accepts. A check that trims, ignores case or parses loosely would
    /// let some of them through.
    /// </summary>
    public static TheoryData<string, object?> ServiceKeys => new()
    {
        { "DN", 7 }, { "DH", "00" }, { "DS", "00" }, { "P", 1000f }, { "A", 99999 }, { "LW", "A1" }, { "ST", 1 },
        { "B1", 3 }, { "B10", 7 }, { "turn", 9 }, { " Turn", 9 }, { "Turn\0", 9 }, { "TURN", 9 }, { "B1x", 1 }, { "B\u0661", 1 },
        { "R07", 1 }, { "R\u0667", 1 }, { "R37", 1 }, { "R0", 1 }, { "Wins", 9999 }, { "DN\u200B", 7 },
    };

    [Theory]
    [MemberData(nameof(ServiceKeys))]
    public void Keys_the_table_writes_itself_are_refused_even_to_the_master(string key, object? value)
    {
        var table = new RefereeTable(Venus);
        var master = table.Join("A1");
        table.StartTurn();
        // Properties is a live view of the room, so a copy is needed to show that neither the
        // write nor the removal changed anything.
        var before = table.Properties.ToDictionary();

        Assert.NotNull(table.SetRoom(master, new PropertyTable { { key, value } }));
        Assert.NotNull(table.SetRoom(master, new PropertyTable { { key, null } }));
        Assert.Equal(before, table.Properties.ToDictionary());
    }

    /// <summary>
    /// Valid keys are PN0 to PN3 with an int from 1 to 36. The rows break one part at a time: the
    /// index, the case, a trailing space, the name, both ends of the range and the value's type.
    /// </summary>
    public static TheoryData<string, object?> BadPlayerKeys => new()
    {
        { "PN4", 5 }, { "pn0", 5 }, { "PN0 ", 5 }, { "X", 1 }, { "PN0", 0 }, { "PN0", 37 }, { "PN0", "7" }, { "PN0", 7f },
    };

    [Theory]
    [MemberData(nameof(BadPlayerKeys))]
    public void A_player_writes_only_its_picks_of_board_numbers(string key, object? value)
    {
        var table = new RefereeTable(Venus);
        var player = table.Join("A1");
        // The turn is started so that the board is open and a refusal can only come from the key
        // or the value.
        table.StartTurn();

        Assert.NotNull(table.SetPlayer(player, new PropertyTable { { key, value } }));
    }

    [Fact]
    public void Picks_and_marks_close_with_the_board_and_marks_belong_to_their_holder()
    {
        var table = new RefereeTable(Venus with { Bots = 0 });
        var a = table.Join("A1");
        var b = table.Join("B2");
        table.StartTurn();

        Assert.Null(table.Pick(a, 7));
        // A mark needs a pick behind it: b has not picked 9, and 7 is held by a, so b may neither
        // set the one nor clear the other.
        Assert.NotNull(table.SetRoom(b, new PropertyTable { { RoomKeys.Mark(9), 1 } }));
        Assert.NotNull(table.SetRoom(b, new PropertyTable { { RoomKeys.Mark(7), null } }));
        Assert.Equal(1, table[RoomKeys.Mark(7)]);

        table.Advance(21);
        // Even the number just shown is refused, otherwise a late pick would be a certain win.
        Assert.NotNull(table.Pick(b, (int)table[RoomKeys.DN]!));
        Assert.NotNull(table.SetRoom(b, new PropertyTable { { RoomKeys.Mark(8), 1 } }));
        // Clearing one's picks stays open: every client does it after the results.
        Assert.Null(table.SetPlayer(a, new PropertyTable { { PlayerKeys.PN(0), null } }));
        table.Advance(10);
        // The pick of 7 was cleared after the close but before settlement, and still counts: the
        // picks settled are those held at the close.
        Assert.Equal([7], table.Settlements.Settled.Single().Players.Single(p => p.AccountId == "A1").Picks);
        Assert.Empty(table.Settlements.Settled.Single().Players.Single(p => p.AccountId == "B2").Picks);
    }

    [Fact]
    public void The_turn_clock_moves_only_forward_by_one_after_the_turn_ended()
    {
        var table = new RefereeTable(Venus);
        var master = table.Join("A1");
        var other = table.Join("B2");
        var now = unchecked((int)table.NowMs);

        // The refusals are, in order, a player who is not the master, a jump from no turn to 2,
        // and a turn without its start time.
        Assert.NotNull(table.SetRoom(other, new PropertyTable { { RoomKeys.Turn, 1 }, { RoomKeys.TStart, now } }));
        Assert.NotNull(table.SetRoom(master, new PropertyTable { { RoomKeys.Turn, 2 }, { RoomKeys.TStart, now } }));
        Assert.NotNull(table.SetRoom(master, new PropertyTable { { RoomKeys.Turn, 1 } }));
        Assert.Null(table.SetRoom(master, new PropertyTable { { RoomKeys.Turn, 1 }, { RoomKeys.TStart, now - 60_000 } }));
        // A start far from the server's time is the server's time.
        Assert.Equal(now, table[RoomKeys.TStart]);
        table.Advance(20);
        // At 20 s the turn is still running, so even the correct next number is refused; at 31 s
        // the same step is accepted.
        Assert.NotNull(table.SetRoom(master, new PropertyTable { { RoomKeys.Turn, 2 }, { RoomKeys.TStart, unchecked((int)table.NowMs) } }));
        table.Advance(11);
        Assert.Null(table.StartTurn());
    }

    [Fact]
    public void A_public_turn_pays_32_shows_36_and_charges_everyone_seated()
    {
        var table = new RefereeTable(Venus with { Bots = 0 });
        var a = table.Join("A1");
        var b = table.Join("B2");
        var idle = table.Join("C3");
        table.StartTurn();
        table.Advance(1);
        // The seeded number is known to the test only through the referee's own settlement after the close.
        table.Pick(b, 1, 2);
        table.Advance(20);
        var drawn = (int)table[RoomKeys.DN]!;
        table.Advance(10);

        var settled = table.Settlements.Settled.Single();
        Assert.Equal(drawn, settled.Number);
        // Players without picks still get an entry, with a charge of 0.
        Assert.Equal(3, settled.Players.Count);
        Assert.All(settled.Players.Where(p => p.AccountId != "B2"), p => Assert.Equal(0, p.Charge));
        var bee = settled.Players.Single(p => p.AccountId == "B2");
        Assert.Equal(2 * Venus.Stake, bee.Charge);
        Assert.Equal(bee.Won ? 32 * Venus.Stake : 0, bee.Credit);
        Assert.Equal(bee.Won ? 36 * Venus.Stake : 0, bee.Shown);
        _ = (a, idle);
    }

    [Fact]
    public void A_club_winner_is_credited_the_pot_less_rake_and_its_stake()
    {
        // Seed search: a turn where the first player's pick is drawn.
        for (var seed = 0; ; seed++)
        {
            var table = new RefereeTable(Club(bots: 0), seed: seed, name: "alpha/G1");
            var a = table.Join("A1");
            var b = table.Join("B2");
            table.StartTurn();
            table.Advance(21);
            var drawn = (int)table[RoomKeys.DN]!;
            if (drawn == 36) continue;
            // Before the close the test cannot know the number; replay the same seed and pick it.
            table = new RefereeTable(Club(bots: 0), seed: seed, name: "alpha/G1");
            a = table.Join("A1");
            b = table.Join("B2");
            table.StartTurn();
            table.Pick(a, drawn);
            table.Pick(b, drawn + 1);
            table.Advance(31);
            var settled = table.Settlements.Settled.Single();
            var winner = settled.Players.Single(p => p.AccountId == "A1");
            // rake 5, accumulation 0, stake 30, two picks: rake cut 3, f = 27, credited 30 + 27.
            Assert.True(winner.Won);
            Assert.Equal(57, winner.Credit);
            Assert.Equal(57, winner.Shown);
            Assert.Equal(30, winner.Charge);
            // The agent's share is taken on the player's own stake: one pick of 30 at 5 percent is
            // 1.5.
            Assert.Equal(1.5f, winner.AgentRake);
            Assert.Equal("A1", settled.LastWinner);
            Assert.Equal(0, settled.NextAccumulation);
            return;
        }
    }

    [Fact]
    public void A_club_turn_nobody_wins_carries_every_stake_and_a_win_empties_it()
    {
        var table = new RefereeTable(Club(bots: 0, accum: 100), name: "alpha/G1");
        var a = table.Join("A1");
        table.StartTurn();
        Assert.Equal(100, table[RoomKeys.A]);
        table.Advance(21);
        var drawn = (int)table[RoomKeys.DN]!;
        table.Advance(18);
        // Nobody picked, so no stake is added and the accumulation stays at 100.
        Assert.Equal(100, table.Settlements.Settled[0].NextAccumulation);
        table.ClearPicks();

        table.StartTurn();
        // The picks are the two numbers after the last draw, wrapping past 36: 35 gives 36 and 1.
        // The second draw may hit one, so the check allows for both results: 0 after a win, else
        // 100 + 2 * 30 = 160.
        table.Pick(a, drawn % 36 + 1, (drawn + 1) % 36 + 1);
        table.Advance(39);
        var second = table.Settlements.Settled[1];
        Assert.Equal(second.Players[0].Won ? 0 : 160, second.NextAccumulation);
    }

    [Fact]
    public void A_player_who_leaves_after_the_close_is_charged_and_one_who_joins_after_it_is_not()
    {
        var table = new RefereeTable(Club(bots: 0), name: "alpha/G1");
        // M0 joins first and so stays master when the other player leaves.
        table.Join("M0");
        var leaver = table.Join("L1");
        table.StartTurn();
        table.Pick(leaver, 3, 4);
        table.Advance(21);
        // Leaving falls between the close and the settlement; the two picks made in time still
        // cost 2 * 30 = 60.
        table.Leave(leaver);
        var late = table.Join("J2");
        Assert.NotNull(table.Pick(late, 5));
        table.Advance(10);

        var settled = table.Settlements.Settled.Single();
        Assert.Equal(60, settled.Players.Single(p => p.AccountId == "L1").Charge);
        Assert.DoesNotContain(settled.Players, p => p.AccountId == "J2");
    }

    [Fact]
    public void Two_players_on_one_number_leave_it_to_the_one_the_claim_rule_keeps()
    {
        var table = new RefereeTable(Venus with { Bots = 0 });
        // Actors are numbered 1, 2 and 3 in order of joining. The master yields to anyone and the
        // higher actor yields to the lower, so actor 2 keeps the 9.
        var master = table.Join("M0");
        var b = table.Join("B1");
        var c = table.Join("C2");
        table.StartTurn();
        table.Pick(master, 9);
        table.Pick(b, 9);
        table.Pick(c, 9);
        table.Advance(31);

        var players = table.Settlements.Settled.Single().Players;
        Assert.Equal([9], players.Single(p => p.AccountId == "B1").Picks);
        Assert.Empty(players.Single(p => p.AccountId == "M0").Picks);
        Assert.Empty(players.Single(p => p.AccountId == "C2").Picks);
    }

    [Fact]
    public void A_table_whose_record_is_still_read_holds_the_turn_until_its_terms_arrive()
    {
        var table = new RefereeTable(null, name: "alpha/G1");
        var master = table.Join("A1");
        // Missing terms don't loosen the checks: service keys are refused all the same.
        Assert.NotNull(table.SetRoom(master, new PropertyTable { { RoomKeys.DN, 7 } }));
        // The start is accepted but no commitment is published; Arrive then supplies the
        // commitment and the bots' seats for the waiting turn.
        Assert.Null(table.StartTurn());
        Assert.Null(table[RoomKeys.DH]);

        table.Referee.Arrive(table, Club(bots: 3));
        Assert.IsType<string>(table[RoomKeys.DH]);
        Assert.IsType<int>(table[RoomKeys.Seat(3)]);
    }
}
