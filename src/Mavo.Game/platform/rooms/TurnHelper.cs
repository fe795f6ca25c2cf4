namespace Mavo.Game.Platform;

/// <summary>
/// Keeps a table's turn number ("Turn") and start time ("TStart", server ms) in room properties
/// and tells its owner when a turn begins and when its time ends. The owner calls
/// <see cref="Update"/> once per frame.
/// </summary>
public sealed class TurnHelper : IDisposable
{
    public const string TurnKey = "Turn";
    public const string TurnStartKey = "TStart";

    private readonly IRoomClient _client;
    private int _endedTurn = -1;

    public TurnHelper(IRoomClient client)
    {
        _client = client;
        _client.RoomPropertiesChanged += OnRoomPropertiesChanged;
        _client.JoinedRoom += OnJoinedRoom;
    }

    /// <summary>Raised with the new turn number whenever the room reports "Turn".</summary>
    public event Action<int>? TurnBegins;

    /// <summary>Raised once per turn, in the first frame with <see cref="Turn"/> ≥ 1 and no time left.</summary>
    public event Action<int>? TimeEnds;

    /// <summary>The turn length in seconds, set locally by each client.</summary>
    public float TurnDuration { get; set; }

    /// <summary>Room property "Turn" (0 when absent). Setting it writes "Turn" and "TStart" in one update.</summary>
    public int Turn
    {
        get => ReadInt(TurnKey) ?? 0;
        set => _client.SetRoomProperties(new Dictionary<string, object?>
        {
            [TurnKey] = value,
            [TurnStartKey] = _client.ServerTimestamp,
        });
    }

    /// <summary>Seconds left in this turn, never below 0; 0 while no turn has started.</summary>
    public float RemainingSecondsInTurn
    {
        get
        {
            if (ReadInt(TurnStartKey) is not { } start) return 0f;
            var elapsedMs = unchecked(_client.ServerTimestamp - start);
            return Math.Max(0f, TurnDuration - elapsedMs / 1000f);
        }
    }

    public bool IsOver => RemainingSecondsInTurn <= 0f;

    public void Update()
    {
        if (!_client.InRoom) return;
        var turn = Turn;
        if (turn < 1 || turn == _endedTurn || RemainingSecondsInTurn > 0f) return;
        _endedTurn = turn;
        TimeEnds?.Invoke(turn);
    }

    public void Dispose()
    {
        _client.RoomPropertiesChanged -= OnRoomPropertiesChanged;
        _client.JoinedRoom -= OnJoinedRoom;
    }

    private void OnJoinedRoom() => _endedTurn = -1;

    private void OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changed)
    {
        if (changed.TryGetValue(TurnKey, out var value))
            TurnBegins?.Invoke(value is int turn ? turn : 0);
    }

    private int? ReadInt(string key) =>
        _client.CurrentRoom?.CustomProperties.TryGetValue(key, out var value) == true && value is int number ? number : null;
}
