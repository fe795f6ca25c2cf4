/*
 * Runs the turn cycle of one table room: checks what clients want to write, reacts to what was
 * stored, and acts when time passes. A master's "Turn" and "TStart" pass CheckRoomUpdate, then
 * RoomChanged starts the turn, and Update makes the bots' attempts, closes the board and draws.
 * The phase, turn times, number, salt and settlement are fields shared by these steps, so they
 * must run on the room's thread; settler callbacks return to it through room.Later. Money is
 * counted in hundredths until the prize is shown. Without terms the referee either waits for
 * Arrive or, once told there are none, lets everything pass.
 */
using System.Globalization;
using Mavo.Protocol.Rooms;

namespace Mavo.Tables;

/// <summary>
/// The house referee of one table room, on the room's clock and thread: at each turn start it draws
/// the number and publishes its commitment ("DH"); it seats and runs the bots; at board close it
/// freezes the picks, publishes the number ("DN") and fixes the settlement; after the draw it
/// publishes the salt ("DS") and hands the settlement to the backend. It refuses what no table
/// client sends: service keys, picks after the close, another player's marks.
/// </summary>
public sealed class TableReferee : IRoomReferee
{
    /// <summary>A turn start this far from the server's time is replaced by the server's time.</summary>
    public const int StartTolerance = 1000;

    private readonly IDrawSource _source;
    private readonly ITurnSettler _settler;
    private TableTerms? _terms;
    /// <summary>
    /// Tells the two meanings of a null _terms apart: true while the terms are still awaited, false
    /// once it is known that the room is no table.
    /// </summary>
    private bool _pending;
    /// <summary>
    /// Bot record numbers by seat, index 0 being seat 1; empty until SeatBots has run.
    /// </summary>
    private int[] _seats = [];
    private int _accum;
    /// <summary>
    /// Carried from Draw to the next StartTurn, which then clears the winner's mark on club and
    /// league tables.
    /// </summary>
    private bool _wonLastTurn;

    private TurnPhase _phase;
    /// <summary>
    /// Also kept up to date while the terms are pending, so the rule that the next turn is this
    /// plus one holds from the first write.
    /// </summary>
    private int _turn;
    /// <summary>
    /// Full 64-bit room times in ms, unlike the 32-bit "TStart" in the room, so they compare
    /// directly with room.NowMs.
    /// </summary>
    private long _startMs, _closeMs, _endMs;
    /// <summary>
    /// Known here from the turn's start, and handed to BotPlan for its steered attempt; clients get
    /// it only through PublishNumber.
    /// </summary>
    private int _number;
    private string _salt = "";
    private string _commitment = "";
    private bool _numberOut;
    private TurnSettlement? _settlement;
    private readonly BotPlan _bots = new();

    /// <param name="terms">null while the table's record is still being read: <see cref="Arrive"/> brings it.</param>
    public TableReferee(TableTerms? terms, IDrawSource source, ITurnSettler settler)
    {
        _source = source;
        _settler = settler;
        _terms = terms;
        _pending = terms is null;
        _accum = terms?.Accumulation ?? 0;
    }

    public TableTerms? Terms => _terms;

    /// <summary>The settlement fixed at the last board close.</summary>
    public TurnSettlement? LastSettlement => _settlement;

    /// <summary>The table's terms were read; null means the room is no table, and the referee stands aside.</summary>
    public void Arrive(IRefereeRoom room, TableTerms? terms)
    {
        // Only the first arrival counts; later calls, or a referee built with terms, change
        // nothing.
        if (!_pending) return;
        _pending = false;
        _terms = terms;
        if (terms is null) return;
        _accum = terms.Accumulation;
        // Comes before StartTurn, which sizes the bots' plan and clears their old slots by the
        // number of seats.
        SeatBots(room);
        // A turn written while the terms were pending only had its number noted. It starts here
        // with its stored start time, so bot attempts already overdue are made at the next Update.
        if (room.Properties.TryGetValue(RoomKeys.Turn, out var turn) && turn is int t && t >= 1
            && room.Properties.TryGetValue(RoomKeys.TStart, out var start) && start is int s)
            StartTurn(room, t, StartMsOf(room, s));
    }

    /// <summary>
    /// Pending counts as standing, so the table's keys stay guarded meanwhile; as the phase is
    /// still None, new picks and marks are refused too.
    /// </summary>
    private bool Standing => _pending || _terms is not null;

    /// <summary>
    /// Returns null to accept the update, or the reason for refusing it. One bad entry refuses the
    /// whole update.
    /// </summary>
    public string? CheckRoomUpdate(IRefereeRoom room, int actor, bool isMaster, PropertyTable update)
    {
        if (!Standing) return null;
        // Walks by index because CheckTurnClock may replace the entry at that index.
        for (var i = 0; i < update.Count; i++)
        {
            var (key, value) = update[i];
            if (TableWrites.IsTurnClock(key))
            {
                if (CheckTurnClock(room, isMaster, update, i) is { } problem) return problem;
                continue;
            }
            var n = TableWrites.MarkNumber(key);
            if (n == 0) return $"\"{key}\" is written by the table itself.";
            if (value is null)
            {
                // Clearing a mark needs no open board and no pick of one's own; it fails only
                // while a bot or another member holds the number.
                if (HeldByAnother(room, actor, n)) return $"Number {n} is held by another player.";
            }
            else
            {
                if (value is not 1) return "A number mark is 1.";
                if (!BoardOpen(room)) return "The board is closed.";
                // Looks at picks already stored in the room, so a player's pick has to arrive
                // before its mark.
                if (!Holds(room, actor, n)) return $"A mark names a pick of the writer's own; number {n} is not one.";
            }
        }
        return null;
    }

    private string? CheckTurnClock(IRefereeRoom room, bool isMaster, PropertyTable update, int index)
    {
        var (key, value) = update[index];
        if (!isMaster) return $"Only the master client may write \"{key}\".";
        if (value is not int given) return $"\"{key}\" is a whole number.";
        if (key == RoomKeys.TStart)
        {
            // The master's clock may be off: a start far from the server's time becomes the server's time.
            var now = unchecked((int)room.NowMs);
            // The subtraction wraps like the 32-bit clock, so a start just across the wrap still
            // counts as near. Widening to long keeps Math.Abs from overflowing on int.MinValue. A
            // start 1000 ms off is kept, one 1001 ms off becomes now.
            if (Math.Abs((long)unchecked(given - now)) > StartTolerance) update[index] = new(key, now);
            return update.Exists(e => e.Key == RoomKeys.Turn) ? null : "\"TStart\" is written with \"Turn\".";
        }
        // With _turn at 0 before any turn, the first accepted number is 1; repeated and skipped
        // turns are refused.
        if (given != _turn + 1) return $"The next turn is {_turn + 1}.";
        if (_phase != TurnPhase.None && room.NowMs < _endMs) return "The turn is still running.";
        return update.Exists(e => e.Key == RoomKeys.TStart) ? null : "\"Turn\" is written with \"TStart\".";
    }

    public string? CheckPlayerUpdate(IRefereeRoom room, int actor, PropertyTable update)
    {
        if (!Standing) return null;
        foreach (var (key, value) in update)
        {
            if (TableWrites.PickPosition(key) < 0) return $"\"{key}\" is not a table player's key.";
            // Releasing a pick is accepted in any phase; once Close has run, the settlement no
            // longer depends on the stored picks.
            if (value is null) continue;
            if (value is not int n || !Board.IsNumber(n)) return "A pick is a number from 1 to 36.";
            if (!BoardOpen(room)) return "The board is closed.";
            // Only bots' numbers are refused here. Two players may both store the same number, and
            // Frozen then decides who keeps it.
            if (_bots.Numbers.Contains(n)) return $"Number {n} is held by a bot.";
        }
        return null;
    }

    public void RoomChanged(IRefereeRoom room, int actor, PropertyTable update)
    {
        if (_terms is null && !_pending) return;
        if (update.Exists(e => e.Key == RoomKeys.Turn) && room.Properties.TryGetValue(RoomKeys.Turn, out var turn) && turn is int t
            && room.Properties.TryGetValue(RoomKeys.TStart, out var start) && start is int s)
        {
            // Without terms there is no turn length or stake to start with, so only the number is
            // noted and Arrive starts the turn.
            if (_pending) _turn = t;
            else StartTurn(room, t, StartMsOf(room, s));
            return;
        }
        // A changed mark signals that picks have changed, and the prize depends on their count.
        if (_terms is not null && update.Exists(e => TableWrites.MarkNumber(e.Key) > 0)) WritePrize(room, null);
    }

    /// <summary>
    /// Harmless on each arrival: SeatBots returns at once when the seats are filled or the terms
    /// are missing.
    /// </summary>
    public void Admitted(IRefereeRoom room, int actor) => SeatBots(room);

    /// <summary>
    /// Catches up when called late: overdue bot attempts come first, then the close, then the draw,
    /// all within one call if the end has passed too. Attempts must precede Close, which settles
    /// the bots' picks.
    /// </summary>
    public void Update(IRefereeRoom room)
    {
        if (_terms is null) return;
        var now = room.NowMs;
        if (_phase == TurnPhase.Open)
        {
            while (_bots.Due(now)) BotAttempt(room);
            if (now >= _closeMs) Close(room);
        }
        if (_phase == TurnPhase.Closed && now >= _endMs) Draw(room);
    }

    /// <summary>
    /// The next room time at which Update has work; long.MaxValue before the first turn and after a
    /// draw, when only a new "Turn" moves things on.
    /// </summary>
    public long DueMs => _phase switch
    {
        TurnPhase.Open => Math.Min(_bots.NextAttemptMs, _closeMs),
        TurnPhase.Closed => _endMs,
        _ => long.MaxValue,
    };

    /// <summary>
    /// Widens the 32-bit start to the room's 64-bit clock through the wrapped distance to now. With
    /// now at 4294967300 (4 as an int) and tStart at -6, the distance is 10 and the start
    /// 4294967290.
    /// </summary>
    private static long StartMsOf(IRefereeRoom room, int tStart) => room.NowMs - unchecked((int)room.NowMs - tStart);

    private bool BoardOpen(IRefereeRoom room) => _phase == TurnPhase.Open && room.NowMs < _closeMs;

    private void SeatBots(IRefereeRoom room)
    {
        if (_terms is not { } terms || _seats.Length > 0 || terms.Bots < 1) return;
        // Capped at six because BotPlan.SeatOf reads the seat from a single digit.
        var seats = RoomKeys.Seats(Math.Min(terms.Bots, BotSeating.MaxSeats));
        var present = seats.Select(k => room.Properties.TryGetValue(k, out var v) && v is int r ? r : 0).ToArray();
        // Bots already recorded in the room are kept, but only as a full set; one missing or
        // non-positive seat makes all of them be drawn anew.
        if (present.All(r => r > 0))
        {
            _seats = present;
            return;
        }
        _seats = BotSeating.Draw(seats.Count, _source.Next);
        var update = new PropertyTable(seats.Count);
        for (var i = 0; i < seats.Count; i++) update.Add(seats[i], _seats[i]);
        room.Write(update);
    }

    /// <summary>
    /// Resets the turn's state and gathers all changes into one update, so clients get the new
    /// commitment together with the removal of the last turn's number, salt, marks and bot slots.
    /// </summary>
    private void StartTurn(IRefereeRoom room, int turn, long startMs)
    {
        var terms = _terms!;
        _turn = turn;
        _startMs = startMs;
        _endMs = startMs + terms.TurnMs;
        _closeMs = _endMs - (long)(TurnTimeline.BoardClose * 1000);
        // The upper bound is exclusive, so the draw is 1 to 36.
        _number = _source.Next(1, Board.Size + 1);
        _salt = Convert.ToHexStringLower(_source.Bytes(DrawCommitment.SaltBytes));
        _commitment = DrawCommitment.Of(_number, _salt);
        _phase = TurnPhase.Open;
        _settlement = null;

        var update = new PropertyTable
        {
            { RoomKeys.DH, _commitment },
            { RoomKeys.DN, null },
            { RoomKeys.DS, null },
        };
        foreach (var key in room.Properties.Keys)
            if (TableWrites.MarkNumber(key) > 0) update.Add(key, null);
        foreach (var key in RoomKeys.Slots(_seats.Length))
            if (room.Properties.ContainsKey(key)) update.Add(key, null);
        if (terms.IsClub)
        {
            // A win empties the accumulation; the winner's mark goes with it.
            if (_wonLastTurn)
            {
                _accum = 0;
                update.Add(RoomKeys.LW, null);
            }
            update.Add(RoomKeys.A, _accum);
        }
        _wonLastTurn = false;
        // Must run before WritePrize: it empties the bots' numbers, which would otherwise count
        // last turn's picks into the new prize.
        _bots.Plan(terms, _seats.Length, startMs, _number, _source);
        WritePrize(room, update);
    }

    /// <summary>The prize every client shows: written with <paramref name="update"/> when given, else on its own when it changed.</summary>
    private void WritePrize(IRefereeRoom room, PropertyTable? update)
    {
        var terms = _terms!;
        var picks = Frozen(room).Sum(p => p.Picks.Count) + _bots.Numbers.Count;
        // Turns hundredths into the shown amount: 1250 becomes 12.5.
        var prize = Prize.Compute(terms.IsClub, terms.Stake, terms.Rake, _accum, picks) / 100f;
        if (update is null)
        {
            // Exact float comparison is enough, since the same inputs give the same value again.
            if (room.Properties.TryGetValue(RoomKeys.P, out var shown) && shown is float f && f == prize) return;
            update = new PropertyTable();
        }
        update.Add(RoomKeys.P, prize);
        room.Write(update);
    }

    private void BotAttempt(IRefereeRoom room)
    {
        var number = _bots.Choose(_terms!, _source);
        // The attempt was already counted by Due, so a number that is taken, or marked in the
        // room, costs the bots this attempt; there is no second try.
        if (number == 0 || Frozen(room).Any(p => p.Picks.Contains(number)) || room.Properties.ContainsKey(RoomKeys.Mark(number))) return;
        // Take reserves the slot and records the number, so it comes after every check that could
        // drop the attempt.
        if (_bots.Take(number, _source) is not { } slot) return;
        room.Write(new PropertyTable { { slot, number }, { RoomKeys.Mark(number), 1 } });
        WritePrize(room, null);
    }

    /// <summary>
    /// The phase changes first and the settlement is stored before Prepared is called, since the
    /// callback may come at once and relies on both.
    /// </summary>
    private void Close(IRefereeRoom room)
    {
        _phase = TurnPhase.Closed;
        _settlement = Settle(room);
        _numberOut = false;
        // The number goes out once the settlement is kept: a server stopped from here on still settles the turn.
        var turn = _turn;
        _settler.Prepared(_settlement, () => room.Later(r =>
        {
            // _number is a field that the next turn overwrites: without this check a late callback
            // would publish the new number while its board is open.
            if (_turn == turn && _phase == TurnPhase.Closed) PublishNumber(r);
        }));
    }

    private void PublishNumber(IRefereeRoom room)
    {
        // Both the settler's callback and Draw lead here; whichever comes first writes the number.
        if (_numberOut) return;
        _numberOut = true;
        room.Write(new PropertyTable { { RoomKeys.DN, _number } });
    }

    private void Draw(IRefereeRoom room)
    {
        // Covers a settler that has not called back by the turn's end, so the number never follows
        // its salt.
        PublishNumber(room);
        _phase = TurnPhase.Drawn;
        var settlement = _settlement!;
        _accum = settlement.NextAccumulation;
        _wonLastTurn = settlement.LastWinner is not null;
        var update = new PropertyTable { { RoomKeys.DS, _salt } };
        if (settlement.LastWinner is { } winner) update.Add(RoomKeys.LW, winner);
        room.Write(update);
        // Copied because the commit may be reported after the next turn has changed _turn.
        var turn = _turn;
        _settler.Settle(settlement, () => room.Later(r => r.Write(new PropertyTable { { RoomKeys.ST, turn } })));
    }

    /// <summary>The turn's settlement from the picks as they stand at the close.</summary>
    private TurnSettlement Settle(IRefereeRoom room)
    {
        var terms = _terms!;
        var players = Frozen(room);
        var botPicks = _bots.Numbers.ToList();
        // Human and bot picks together. With 7 in all, 3 of them the bots', a player holding 2 is
        // settled against 5 others.
        var total = players.Sum(p => p.Picks.Count) + botPicks.Count;
        var entries = new List<SettlementEntry>();
        string? winner = null;
        foreach (var player in players)
        {
            var mine = player.Picks.Count;
            // On club tables only players with picks settle; a public table settles everyone seated.
            if (mine == 0 && terms.IsClub) continue;
            var won = player.Picks.Contains(_number);
            var result = Settlement.ForPlayer(new TurnPosition(terms.IsClub, terms.Stake, terms.Rake, _accum, mine, total - mine, won, 0));
            if (won) winner = player.UserId;
            entries.Add(new SettlementEntry(player.UserId, player.Actor, player.Picks, mine * terms.Stake, result.Credit ?? 0,
                result.Shown, won, result.AgentRake, result.RaiseWins));
        }
        // A bot counts as winner only when no player holds the number; the winner is then its
        // record number as text.
        int? botBox = null;
        var botSeat = _bots.SeatOf(_number);
        if (winner is null && botSeat > 0)
        {
            winner = _seats[botSeat - 1].ToString(CultureInfo.InvariantCulture);
            if (terms.IsClub) botBox = total - botPicks.Count;
        }
        // A club or league win, by player or bot, restarts at 0; otherwise the stakes are added:
        // 300 with 4 picks at 50 becomes 500.
        var next = terms.IsClub && winner is not null ? 0 : _accum + total * terms.Stake;
        return new TurnSettlement(room.Name, _turn, _commitment, _number, _salt, terms.Kind, terms.Stake, terms.Rake, _accum,
            terms.GroupId, terms.ClubName, terms.TableName, entries, botPicks, winner, botBox, next, terms.LeagueClubIds);
    }

    /// <summary>Each member's picks, a number two players hold kept by the one the claim rule leaves it to.</summary>
    private static List<FrozenPicks> Frozen(IRefereeRoom room)
    {
        var members = room.Members;
        var picks = members.Select(m => Picks(m.Properties)).ToList();
        var result = new List<FrozenPicks>(members.Count);
        for (var a = 0; a < members.Count; a++)
        {
            var kept = new List<int>(picks[a].Count);
            foreach (var n in picks[a])
            {
                var givesUp = false;
                // Compares with the others' full picks, not with what they kept, so the outcome
                // does not depend on the order of members.
                for (var b = 0; b < members.Count && !givesUp; b++)
                    givesUp = b != a && picks[b].Contains(n)
                        && ClaimRule.MustGiveUp(members[a].Actor == room.MasterActor, members[a].Actor, members[b].Actor == room.MasterActor, members[b].Actor);
                if (!givesUp) kept.Add(n);
            }
            result.Add(new FrozenPicks(members[a].Actor, members[a].UserId, kept));
        }
        return result;
    }

    /// <summary>
    /// Reads the pick keys in position order and skips missing, foreign or repeated values: 7, 7,
    /// 40 gives just 7, so no number is charged twice to one player.
    /// </summary>
    private static List<int> Picks(IReadOnlyDictionary<string, object> properties)
    {
        var picks = new List<int>(Board.MaxPicks);
        for (var i = 0; i < Board.MaxPicks; i++)
            if (properties.TryGetValue(PlayerKeys.PN(i), out var v) && v is int n && Board.IsNumber(n) && !picks.Contains(n)) picks.Add(n);
        return picks;
    }

    private static bool Holds(IRefereeRoom room, int actor, int n) =>
        room.Members.Any(m => m.Actor == actor && Picks(m.Properties).Contains(n));

    private bool HeldByAnother(IRefereeRoom room, int actor, int n) =>
        _bots.Numbers.Contains(n) || room.Members.Any(m => m.Actor != actor && Picks(m.Properties).Contains(n));

    /// <summary>
    /// Runs None, Open, Closed, Drawn, then Open again with the next turn; None is never returned
    /// to.
    /// </summary>
    private enum TurnPhase
    {
        None,
        Open,
        Closed,
        Drawn,
    }

    private sealed record FrozenPicks(int Actor, string UserId, List<int> Picks);
}
