using System.Buffers;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Mavo.Backend.Auth;
using Mavo.Protocol.Rooms;
using Mavo.Tables;

namespace Mavo.Bench.Rooms;

/// <summary>
/// One load process: whole rooms of 20 clients. Every client every 500 ms sets one player property
/// and then one room property; every member records each change's delivery latency and checks
/// that each sender's changes arrive in order. Bounded: it stops after warm-up + measure + drain.
/// The table workload (<see cref="LoadSettings.Tables"/>) plays table rooms instead: the master
/// raises the turns, and while the board is open every player writes picks and marks as a table
/// client does, so the house referee accepts them (<see cref="TablePlay"/>).
/// </summary>
internal sealed class LoadGenerator(LoadSettings settings)
{
    public const int ClientsPerRoom = 20;
    private const int Ring = 64;

    private readonly List<BenchClient> _clients = [];
    private long _measureFrom;
    private long _measureTo;

    public async Task<LoadResult> RunAsync(Func<Task> waitForGo)
    {
        var tokens = settings.Relay ? null : new RoomServiceTokens(Convert.FromBase64String(settings.TokenKey), TimeProvider.System);
        for (var r = 0; r < settings.RoomCount; r++)
        {
            var room = new RoomGroup(settings.FirstRoom + r, settings.Tables);
            for (var i = 0; i < ClientsPerRoom; i++) _clients.Add(new BenchClient(this, room, i));
        }
        using (var gate = new SemaphoreSlim(100))
        {
            await Task.WhenAll(_clients.Select(async c =>
            {
                await gate.WaitAsync();
                try { await c.ConnectAsync(settings, tokens); }
                finally { gate.Release(); }
            }));
        }
        await Task.WhenAll(_clients.Select(c => c.Joined));
        Console.WriteLine("connected");
        await waitForGo();

        var start = Stopwatch.GetTimestamp();
        _measureFrom = start + Seconds(settings.WarmupSeconds);
        _measureTo = _measureFrom + Seconds(settings.MeasureSeconds);
        using var stopSending = new CancellationTokenSource();
        var senders = _clients.Select((c, i) => c.SendLoopAsync(TimeSpan.FromMilliseconds(500.0 * i / _clients.Count), stopSending.Token)).ToList();
        await Task.Delay(TimeSpan.FromSeconds(settings.WarmupSeconds + settings.MeasureSeconds));
        stopSending.Cancel();
        await Task.WhenAll(senders);
        await Task.Delay(TimeSpan.FromSeconds(settings.DrainSeconds));

        var result = new LoadResult();
        var histogram = new LatencyHistogram();
        foreach (var room in _clients.Select(c => c.Room).Distinct()) histogram.Add(room.Latencies);
        foreach (var client in _clients)
        {
            result.Sent += client.SentInWindow;
            result.Delivered += client.DeliveredInWindow;
            result.OrderViolations += client.OrderViolations;
            result.Refused += client.Refused;
            result.ServiceChanges += client.ServiceChanges;
            result.TurnsSettled += client.TurnsSettled;
            if (client.Dropped) result.Disconnects++;
        }
        result.Histogram = histogram.Counts.Select((count, i) => (count, i)).Where(b => b.count > 0).ToDictionary(b => b.i, b => b.count);
        foreach (var client in _clients) client.Close();
        return result;
    }

    private bool InWindow(long sentAt) => sentAt >= _measureFrom && sentAt < _measureTo;

    private static long Seconds(double seconds) => (long)(seconds * Stopwatch.Frequency);

    /// <summary>Send times of one room's changes and its members' latencies, shared by its members (all in this process).</summary>
    internal sealed class RoomGroup(int number, bool table)
    {
        public int Number { get; } = number;

        public bool Table { get; } = table;

        public string Name { get; } = table ? BenchTables.RoomName(number) : $"bench-{number}";

        public LobbyId Lobby { get; } = table ? BenchTables.Lobby(number) : LobbyId.DefaultLobby;

        public RoomOptions Options { get; } = table ? BenchTables.Options(number, ClientsPerRoom) : new RoomOptions { MaxPlayers = ClientsPerRoom };

        public long TurnMs { get; } = table ? BenchTables.Terms(number).TurnMs : 0;

        // [sender, kind (0 player, 1 room), seq % Ring]
        public long[] SentAt { get; } = new long[ClientsPerRoom * 2 * Ring];

        /// <summary>What each change wrote (table workload), to tell a change apart when its value carries no sequence number.</summary>
        public int[] SentCode { get; } = new int[ClientsPerRoom * 2 * Ring];

        /// <summary>The last sequence number each sender used, by kind.</summary>
        public int[] LastSent { get; } = new int[ClientsPerRoom * 2];

        /// <summary>The client index of each actor number (table workload: the room numbers actors, the senders are told apart by them).</summary>
        public int[] IndexOfActor { get; } = Enumerable.Repeat(-1, 4 * ClientsPerRoom).ToArray();

        /// <summary>One histogram a room, not one a client: ten thousand clients' would take gigabytes.</summary>
        public LatencyHistogram Latencies { get; } = new();

        public int Slot(int sender, int kind, int seq) => (sender * 2 + kind) * Ring + seq % Ring;
    }

    private sealed class BenchClient(LoadGenerator owner, RoomGroup room, int index)
    {
        private readonly ClientWebSocket _socket = new();
        private readonly TaskCompletionSource _joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly int[] _lastSeq = Enumerable.Repeat(-1, ClientsPerRoom * 2).ToArray();
        private readonly Lock _stats = new();
        private readonly TablePlay? _table = room.Table ? new TablePlay(index, ClientsPerRoom, room.TurnMs) : null;
        private bool _relay;
        private volatile bool _closing;

        public RoomGroup Room => room;
        public Task Joined => _joined.Task;
        public long SentInWindow { get; private set; }
        public long DeliveredInWindow { get; private set; }
        public long OrderViolations { get; private set; }
        public long Refused { get; private set; }
        public long ServiceChanges { get; private set; }
        public long TurnsSettled { get; private set; }
        public bool Dropped { get; private set; }

        public async Task ConnectAsync(LoadSettings settings, RoomServiceTokens? tokens)
        {
            _relay = settings.Relay;
            _socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(30);
            // Several nodes: a room's members spread over them, its first member on a different node for each room.
            var urls = settings.Url.Split(',');
            await _socket.ConnectAsync(new Uri(urls[(room.Number + index) % urls.Length]), CancellationToken.None);
            _ = ReceiveLoopAsync();
            if (_relay)
            {
                await SendAsync(Encoding.UTF8.GetBytes(room.Name));
                _joined.TrySetResult();
                return;
            }
            var user = $"{room.Name}-{index}";
            var frame = RoomWire.Encode(new Authenticate(user, tokens!.Issue(user, "bench"), "bench", "1", "c" + index))
                .Concat(RoomWire.Encode(new JoinOrCreateRoom(room.Name, room.Options, room.Lobby))).ToArray();
            await SendAsync(frame);
        }

        public async Task SendLoopAsync(TimeSpan phase, CancellationToken stop)
        {
            try
            {
                await Task.Delay(phase, stop);
                using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(500));
                var seq = 0;
                do
                {
                    if (_table is not null)
                    {
                        await TableStepAsync();
                        continue;
                    }
                    seq++;
                    var playerAt = Stopwatch.GetTimestamp();
                    room.SentAt[room.Slot(index, 0, seq)] = playerAt;
                    await SendAsync(RoomWire.Encode(new SetPlayerProperties(new PropertyTable { { "S" + index, seq } })));
                    var roomAt = Stopwatch.GetTimestamp();
                    room.SentAt[room.Slot(index, 1, seq)] = roomAt;
                    await SendAsync(RoomWire.Encode(new SetRoomProperties(new PropertyTable { { "K" + index, seq } }, false)));
                    lock (_stats) SentInWindow += (owner.InWindow(playerAt) ? 1 : 0) + (owner.InWindow(roomAt) ? 1 : 0);
                } while (await timer.WaitForNextTickAsync(stop));
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException)
            {
            }
        }

        /// <summary>One step of a table client: the master raises the next turn when it is due; a player picks while the board is open.</summary>
        private async Task TableStepAsync()
        {
            var table = _table!;
            PropertyTable? raise;
            TablePlay.Pick? pick;
            lock (_stats)
            {
                var now = Stopwatch.GetTimestamp();
                raise = table.TurnToRaise(now);
                pick = raise is null ? table.NextPick(now) : null;
            }
            if (raise is not null)
            {
                await SendAsync(RoomWire.Encode(new SetRoomProperties(raise, false)));
                return;
            }
            if (pick is not { } p) return;
            // What the receivers match against is in place before the change goes out.
            var seq = room.LastSent[index * 2] + 1;
            var playerAt = Stopwatch.GetTimestamp();
            room.SentCode[room.Slot(index, 0, seq)] = TablePlay.CodeOf(p.Player);
            room.SentAt[room.Slot(index, 0, seq)] = playerAt;
            Volatile.Write(ref room.LastSent[index * 2], seq);
            await SendAsync(RoomWire.Encode(new SetPlayerProperties(p.Player)));
            var roomAt = Stopwatch.GetTimestamp();
            room.SentCode[room.Slot(index, 1, seq)] = TablePlay.CodeOf(p.Room);
            room.SentAt[room.Slot(index, 1, seq)] = roomAt;
            Volatile.Write(ref room.LastSent[index * 2 + 1], seq);
            await SendAsync(RoomWire.Encode(new SetRoomProperties(p.Room, false)));
            lock (_stats) SentInWindow += (owner.InWindow(playerAt) ? 1 : 0) + (owner.InWindow(roomAt) ? 1 : 0);
        }

        public void Close()
        {
            _closing = true;
            _socket.Abort();
        }

        private async Task SendAsync(byte[] frame)
        {
            if (_socket.State != WebSocketState.Open) return;
            await _socket.SendAsync(frame, WebSocketMessageType.Text, true, CancellationToken.None);
        }

        private async Task ReceiveLoopAsync()
        {
            var buffer = new byte[64 * 1024];
            var frame = new ArrayBufferWriter<byte>(64 * 1024);
            try
            {
                while (true)
                {
                    frame.ResetWrittenCount();
                    ValueWebSocketReceiveResult result;
                    do
                    {
                        result = await _socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                        if (result.MessageType == WebSocketMessageType.Close) throw new WebSocketException("closed");
                        frame.Write(buffer.AsSpan(0, result.Count));
                    } while (!result.EndOfMessage);
                    var now = Stopwatch.GetTimestamp();
                    if (_relay) foreach (var m in RoomWire.DecodeClientFrame(frame.WrittenSpan)) OnRelayed(m, now);
                    else foreach (var m in RoomWire.DecodeServerFrame(frame.WrittenSpan)) OnMessage(m, now);
                }
            }
            catch (Exception e) when (e is WebSocketException or JsonException or OperationCanceledException or ObjectDisposedException)
            {
                if (!_closing) Dropped = true;
                _joined.TrySetResult();
            }
        }

        private void OnMessage(ServerMessage message, long now)
        {
            if (_table is not null)
            {
                OnTableMessage(message, now);
                return;
            }
            switch (message)
            {
                case RoomJoined: _joined.TrySetResult(); break;
                case PlayerPropertiesChanged p: OnChange(p.Changed, 0, now); break;
                case RoomPropertiesChanged r: OnChange(r.Changed, 1, now); break;
            }
        }

        private void OnTableMessage(ServerMessage message, long now)
        {
            var table = _table!;
            switch (message)
            {
                case Welcome welcome:
                    lock (_stats) table.ServerTimeWas(welcome.ServerTime, now);
                    break;
                case RoomJoined joined:
                    room.IndexOfActor[joined.Room.LocalActor] = index;
                    lock (_stats) table.Joined(joined.Room.LocalActor, joined.Room.MasterActor, joined.Room.Properties);
                    _joined.TrySetResult();
                    break;
                case MasterChanged master:
                    lock (_stats) table.MasterIs(master.MasterActor);
                    break;
                case OperationFailed:
                    lock (_stats) Refused++;
                    break;
                case PlayerPropertiesChanged p:
                    OnTableChange(p.Actor, 0, p.Changed, now);
                    break;
                case RoomPropertiesChanged r when r.Sender == 0:
                    lock (_stats)
                    {
                        if (owner.InWindow(now)) ServiceChanges++;
                        table.RoomChanged(r.Changed, byService: true);
                        // One member a room counts the room's settled turns.
                        if (index == 0 && r.Changed.Exists(e => e.Key == RoomKeys.ST)) TurnsSettled++;
                    }
                    break;
                case RoomPropertiesChanged r when TablePlay.CodeOf(r.Changed) == 0:
                    lock (_stats) table.RoomChanged(r.Changed);
                    break;
                case RoomPropertiesChanged r:
                    OnTableChange(r.Sender, 1, r.Changed, now);
                    break;
            }
        }

        /// <summary>
        /// A table change names no sequence number: it is matched to the sender's first change
        /// still unmatched that wrote the same (a refused change never comes, so the match may skip
        /// it). A change that matches only one already passed arrived out of order.
        /// </summary>
        private void OnTableChange(int actor, int kind, PropertyTable changed, long now)
        {
            var sender = actor < room.IndexOfActor.Length ? room.IndexOfActor[actor] : -1;
            if (sender < 0) return;
            var code = TablePlay.CodeOf(changed);
            var last = sender * 2 + kind;
            var sent = Volatile.Read(ref room.LastSent[last]);
            lock (_stats)
            {
                var expected = _lastSeq[last] + 1;
                var seq = -1;
                for (var s = Math.Max(1, expected); s <= sent && s < expected + Ring / 2; s++)
                    if (room.SentCode[room.Slot(sender, kind, s)] == code) { seq = s; break; }
                if (seq < 0)
                {
                    OrderViolations++;
                    return;
                }
                _lastSeq[last] = seq;
                var sentAt = room.SentAt[room.Slot(sender, kind, seq)];
                if (!owner.InWindow(sentAt)) return;
                DeliveredInWindow++;
                lock (room.Latencies) room.Latencies.Record(Stopwatch.GetElapsedTime(sentAt, now).TotalMicroseconds);
            }
        }

        private void OnRelayed(ClientMessage message, long now)
        {
            switch (message)
            {
                case SetPlayerProperties p: OnChange(p.Properties, 0, now); break;
                case SetRoomProperties r: OnChange(r.Properties, 1, now); break;
            }
        }

        private void OnChange(PropertyTable changed, int kind, long now)
        {
            var (key, value) = changed[0];
            var sender = int.Parse(key.AsSpan(1), System.Globalization.CultureInfo.InvariantCulture);
            var seq = (int)value!;
            var sentAt = room.SentAt[room.Slot(sender, kind, seq)];
            lock (_stats)
            {
                var last = sender * 2 + kind;
                if (seq <= _lastSeq[last]) OrderViolations++;
                _lastSeq[last] = seq;
                if (!owner.InWindow(sentAt)) return;
                DeliveredInWindow++;
                lock (room.Latencies) room.Latencies.Record(Stopwatch.GetElapsedTime(sentAt, now).TotalMicroseconds);
            }
        }
    }
}

/// <param name="Url">One address, or several separated by commas (the nodes of a cluster).</param>
/// <param name="Tables">The table workload: table rooms, turns, picks and marks.</param>
internal sealed record LoadSettings(string Url, bool Relay, int FirstRoom, int RoomCount, string TokenKey, double WarmupSeconds, double MeasureSeconds, double DrainSeconds, bool Tables = false);

internal sealed class LoadResult
{
    public long Sent { get; set; }
    public long Delivered { get; set; }
    public long OrderViolations { get; set; }
    public int Disconnects { get; set; }

    /// <summary>Updates the room refused (table workload: picks that met a bot's or a closed board).</summary>
    public long Refused { get; set; }

    /// <summary>Changes the service wrote (the house referee), as received by all members.</summary>
    public long ServiceChanges { get; set; }

    public long TurnsSettled { get; set; }
    public Dictionary<int, long> Histogram { get; set; } = [];
}
