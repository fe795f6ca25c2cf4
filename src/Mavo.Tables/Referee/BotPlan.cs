namespace Mavo.Tables;

/// <summary>
/// One turn of the bots: their pick attempts spread evenly over the turn, the last 12 to 17 s
/// before its end; on club and league tables one of the first two attempts is steered towards the
/// drawn number with the operators' winning percentage.
/// </summary>
internal sealed class BotPlan
{
    private readonly List<long> _attemptsAt = [];
    private readonly List<int> _freeSlots = [];
    private readonly Dictionary<int, string> _slotOf = [];
    private int _next;
    private int _winningTurn;
    private int[]? _steering;
    private List<string> _slotKeys = [];

    /// <summary>Numbers the bots hold this turn, in pick order.</summary>
    public List<int> Numbers { get; } = [];

    public void Plan(TableTerms terms, int seats, long startMs, int drawn, IDrawSource source)
    {
        Numbers.Clear();
        _slotOf.Clear();
        _attemptsAt.Clear();
        _next = 0;
        _slotKeys = RoomKeys.Slots(seats);
        _freeSlots.Clear();
        _freeSlots.AddRange(Enumerable.Range(0, _slotKeys.Count));
        _winningTurn = source.Next(1, 3);
        if (_slotKeys.Count == 0) return;
        // 12 to 17 s before the end, in ms steps.
        var spanMs = terms.TurnMs - source.Next(12_000, 17_000);
        for (var i = 1; i <= _slotKeys.Count; i++) _attemptsAt.Add(startMs + spanMs * i / _slotKeys.Count);
        _steering = terms.IsClub ? BotSteering.CreateWindow(drawn, BotSteering.PercentageToRange(terms.BotWinPercentage)) : null;
    }

    /// <summary>When the next attempt is due, or long.MaxValue when none is left.</summary>
    public long NextAttemptMs => _next < _attemptsAt.Count ? _attemptsAt[_next] : long.MaxValue;

    /// <summary>Whether the next attempt is due; counts it as made.</summary>
    public bool Due(long nowMs)
    {
        if (_next >= _attemptsAt.Count || _attemptsAt[_next] > nowMs) return false;
        _next++;
        return true;
    }

    /// <summary>The number the attempt just counted aims at: 1 to 35, or the steering list's pick on its steered attempt.</summary>
    public int Choose(TableTerms terms, IDrawSource source)
    {
        var number = source.Next(1, Board.Size);
        if (terms.IsClub && _next == _winningTurn && _steering is { } list) number = list[source.Next(0, list.Length)];
        return Numbers.Contains(number) ? 0 : number;
    }

    /// <summary>A random free pick slot for the number, or null when every slot is taken.</summary>
    public string? Take(int number, IDrawSource source)
    {
        if (_freeSlots.Count == 0) return null;
        var at = source.Next(0, _freeSlots.Count);
        var slot = _slotKeys[_freeSlots[at]];
        _freeSlots.RemoveAt(at);
        Numbers.Add(number);
        _slotOf[number] = slot;
        return slot;
    }

    /// <summary>The seat (from 1) of the bot holding the number, or 0.</summary>
    public int SeatOf(int number) => _slotOf.TryGetValue(number, out var slot) ? slot[1] - '0' : 0;
}
