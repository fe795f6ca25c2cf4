using Mavo.Protocol.Rooms;
using Xunit;

namespace Mavo.Tables.Tests;

/// <summary>A seeded random source, so a referee's turns repeat.</summary>
internal sealed class SeededSource(int seed) : IDrawSource
{
    private readonly Random _random = new(seed);

    public int Next(int min, int maxExclusive) => _random.Next(min, maxExclusive);

    public byte[] Bytes(int count)
    {
        var bytes = new byte[count];
        _random.NextBytes(bytes);
        return bytes;
    }
}

/// <summary>Keeps what the referee hands over; commits at once.</summary>
internal sealed class KeptSettlements : ITurnSettler
{
    public List<TurnSettlement> Prepared { get; } = [];

    public List<TurnSettlement> Settled { get; } = [];

    void ITurnSettler.Prepared(TurnSettlement settlement, Action kept)
    {
        Prepared.Add(settlement);
        kept();
    }

    public void Settle(TurnSettlement settlement, Action committed)
    {
        Settled.Add(settlement);
        committed();
    }
}

/// <summary>
/// A table room reduced to what its referee sees: properties, members with their picks, a manual
/// clock, and every update the service wrote. Members' writes go through the referee's checks
/// as the room service sends them.
/// </summary>
internal sealed class RefereeTable : IRefereeRoom
{
    private readonly Dictionary<string, object> _properties = new(StringComparer.Ordinal);
    private readonly List<(int Actor, string UserId, Dictionary<string, object> Properties)> _members = [];
    private readonly List<Action<IRefereeRoom>> _later = [];

    public RefereeTable(TableTerms? terms, int seed = 1, string name = "Venus")
    {
        Name = name;
        Settlements = new KeptSettlements();
        Referee = new TableReferee(terms, new SeededSource(seed), Settlements);
    }

    public TableReferee Referee { get; }

    public KeptSettlements Settlements { get; }

    public List<PropertyTable> ServiceWrites { get; } = [];

    public string Name { get; }

    public long NowMs { get; private set; } = 1_000_000;

    public IReadOnlyDictionary<string, object> Properties => _properties;

    public int MasterActor => _members.Count == 0 ? 0 : _members[0].Actor;

    public IReadOnlyList<RefereeMember> Members => _members.Select(m => new RefereeMember(m.Actor, m.UserId, m.Properties)).ToList();

    public object? this[string key] => _properties.TryGetValue(key, out var v) ? v : null;

    public void Write(PropertyTable update)
    {
        ServiceWrites.Add(update);
        Apply(update, _properties);
    }

    public void Later(Action<IRefereeRoom> work) => _later.Add(work);

    public int Join(string userId)
    {
        var actor = _members.Count == 0 ? 1 : _members[^1].Actor + 1;
        _members.Add((actor, userId, new Dictionary<string, object>(StringComparer.Ordinal)));
        Referee.Admitted(this, actor);
        return actor;
    }

    public void Leave(int actor) => _members.RemoveAll(m => m.Actor == actor);

    /// <summary>A member's room update: null when applied, else the refusal.</summary>
    public string? SetRoom(int actor, PropertyTable update)
    {
        var refused = Referee.CheckRoomUpdate(this, actor, actor == MasterActor, update);
        if (refused is not null) return refused;
        Apply(update, _properties);
        Referee.RoomChanged(this, actor, update);
        return null;
    }

    public string? SetPlayer(int actor, PropertyTable update)
    {
        var refused = Referee.CheckPlayerUpdate(this, actor, update);
        if (refused is not null) return refused;
        Apply(update, _members.Single(m => m.Actor == actor).Properties);
        return null;
    }

    /// <summary>What a table client does to pick: its pick positions, then the mark.</summary>
    public string? Pick(int actor, params int[] numbers)
    {
        var props = _members.Single(m => m.Actor == actor).Properties;
        var update = new PropertyTable();
        var count = Enumerable.Range(0, 4).Count(i => props.ContainsKey(PlayerKeys.PN(i)));
        foreach (var n in numbers) update.Add(PlayerKeys.PN(count++), n);
        if (SetPlayer(actor, update) is { } refused) return refused;
        foreach (var n in numbers)
            if (SetRoom(actor, new PropertyTable { { RoomKeys.Mark(n), 1 } }) is { } markRefused) return markRefused;
        return null;
    }

    /// <summary>The master raises "Turn" with the server's time as the start.</summary>
    public string? StartTurn()
    {
        var turn = this[RoomKeys.Turn] is int t ? t + 1 : 1;
        return SetRoom(MasterActor, new PropertyTable { { RoomKeys.Turn, turn }, { RoomKeys.TStart, unchecked((int)NowMs) } });
    }

    /// <summary>Moves the clock in room-ticker steps, letting the referee act at each.</summary>
    public void Advance(double seconds, int stepMs = 50)
    {
        var end = NowMs + (long)(seconds * 1000);
        while (NowMs < end)
        {
            NowMs = Math.Min(end, NowMs + stepMs);
            Referee.Update(this);
            foreach (var work in _later.ToList()) work(this);
            _later.Clear();
        }
    }

    /// <summary>Plays turns with no human picks: from the start past the draw to the end of the results.</summary>
    public void PlayTurn(Action? duringOpenBoard = null)
    {
        Assert.Null(StartTurn());
        duringOpenBoard?.Invoke();
        var terms = Referee.Terms!;
        Advance(terms.TurnMs / 1000.0 + 8.8 - (NowMs - StartMs) / 1000.0);
    }

    private long StartMs => this[RoomKeys.TStart] is int s ? NowMs - unchecked((int)NowMs - s) : NowMs;

    /// <summary>The members' pick positions cleared, as every client does 8 s after the turn's time ends.</summary>
    public void ClearPicks()
    {
        foreach (var m in _members)
            SetPlayer(m.Actor, new PropertyTable(Enumerable.Range(0, 4).Select(i => new KeyValuePair<string, object?>(PlayerKeys.PN(i), null))));
    }

    private static void Apply(PropertyTable update, Dictionary<string, object> target)
    {
        foreach (var (key, value) in update)
        {
            if (value is null) target.Remove(key);
            else target[key] = value;
        }
    }
}
