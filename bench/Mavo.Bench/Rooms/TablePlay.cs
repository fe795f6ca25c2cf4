using System.Diagnostics;
using Mavo.Protocol.Rooms;
using Mavo.Tables;

namespace Mavo.Bench.Rooms;

/// <summary>
/// What one client of the table workload writes, from the room's turn clock ("Turn", "TStart"):
/// the master raises the next turn once the last one has ended; while the board is open each
/// player first takes its own number (PN0 and its mark, the last turn's second pick cleared), then
/// every step holds as its second pick a number another player holds (PN1 and its mark). A
/// player's own number stays held from turn to turn, so no bot takes it; only in the first turn may
/// a bot be quicker, and the players then leave that number alone. The house referee accepts
/// every other pick and mark.
/// </summary>
internal sealed class TablePlay(int index, int players, long turnMs)
{
    /// <summary>Writing stops this long before the board closes: a pick still on its way at the close is refused.</summary>
    private const int CloseMarginMs = 1000;
    private const int NextTurnGapMs = 500;
    private const int RaiseAgainMs = 2000;
    private static readonly long CloseMs = (long)(TurnTimeline.BoardClose * 1000);

    private long _offsetMs;
    private int _actor;
    private int _master;
    private int _turn;
    private int _turnStart;
    private int _pickedTurn;
    private int _step;
    private long? _raisedAtMs;
    private readonly HashSet<int> _botNumbers = [];

    internal readonly record struct Pick(PropertyTable Player, PropertyTable Room);

    /// <summary>What a tracked change wrote, from its first key: 0 for what no player's pick writes.</summary>
    public static int CodeOf(PropertyTable changed)
    {
        if (changed.Count == 0) return 0;
        var (key, value) = changed[0];
        if (TableWrites.PickPosition(key) is var position and >= 0) return 1000 + position * 64 + (value as int? ?? 0);
        if (TableWrites.MarkNumber(key) is var mark and > 0) return (value is null ? 2100 : 2000) + mark;
        return 0;
    }

    public void ServerTimeWas(int serverTime, long timestamp) => _offsetMs = serverTime - LocalMs(timestamp);

    public void Joined(int actor, int master, PropertyTable properties)
    {
        _actor = actor;
        _master = master;
        RoomChanged(properties);
    }

    public void MasterIs(int master) => _master = master;

    /// <param name="byService">Written by the house referee: its marks are the bots' numbers, and a new commitment starts a turn without them.</param>
    public void RoomChanged(PropertyTable changed, bool byService = false)
    {
        if (byService && changed.Exists(e => e.Key == RoomKeys.DH)) _botNumbers.Clear();
        foreach (var (key, value) in changed)
        {
            if (byService && value is 1 && TableWrites.MarkNumber(key) is var mark and > 0) _botNumbers.Add(mark);
            if (key == RoomKeys.Turn && value is int turn) _turn = turn;
            else if (key == RoomKeys.TStart && value is int start) _turnStart = start;
        }
    }

    /// <summary>The master's next turn, when the last one has ended (asked again when the room let it pass unanswered).</summary>
    public PropertyTable? TurnToRaise(long timestamp)
    {
        if (_actor == 0 || _actor != _master) return null;
        var now = ServerNow(timestamp);
        if (_turn > 0 && unchecked(now - _turnStart) < turnMs + NextTurnGapMs) return null;
        var localMs = LocalMs(timestamp);
        if (localMs - _raisedAtMs < RaiseAgainMs) return null;
        _raisedAtMs = localMs;
        return new PropertyTable { { RoomKeys.Turn, _turn + 1 }, { RoomKeys.TStart, now } };
    }

    /// <summary>This step's pick and mark while the board is open, else null.</summary>
    public Pick? NextPick(long timestamp)
    {
        if (_turn == 0) return null;
        var sinceStart = unchecked(ServerNow(timestamp) - _turnStart);
        if (sinceStart < 0 || sinceStart >= turnMs - CloseMs - CloseMarginMs) return null;
        var own = index + 1;
        if (_pickedTurn != _turn)
        {
            _pickedTurn = _turn;
            _step = 0;
            if (!_botNumbers.Contains(own))
                return new Pick(new PropertyTable { { PlayerKeys.PN(0), own }, { PlayerKeys.PN(1), null } }, new PropertyTable { { RoomKeys.Mark(own), 1 } });
        }
        for (var tries = 1; tries < players; tries++)
        {
            _step++;
            var other = (index + 1 + (_step - 1) % (players - 1)) % players + 1;
            if (!_botNumbers.Contains(other))
                return new Pick(new PropertyTable { { PlayerKeys.PN(1), other } }, new PropertyTable { { RoomKeys.Mark(other), 1 } });
        }
        return null;
    }

    private int ServerNow(long timestamp) => unchecked((int)(LocalMs(timestamp) + _offsetMs));

    private static long LocalMs(long timestamp) => (long)(timestamp * 1000.0 / Stopwatch.Frequency);
}
