/*
 * Runs one process's share of the load and measures it from the receiving side. RunAsync builds
 * the clients, connects them, reports "connected", waits for the go signal, then runs the send
 * loops and adds up the per-client figures. Sender and receivers share a room's SentAt table: a
 * sender stores its timestamp there, and a receiver finds it again from the sender, kind and
 * sequence number carried in the change. This works because all members of a room live in one
 * process and read the same Stopwatch. The measure window must be set before the send loops start,
 * since both sides test send times against it.
 */
using System.Buffers;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Mavo.Backend.Auth;
using Mavo.Protocol.Rooms;

namespace Mavo.Bench.Rooms;

/// <summary>
/// One load process: whole rooms of 20 clients. Every client every 500 ms sets one player property
/// and then one room property; every member records each change's delivery latency and checks
/// that each sender's changes arrive in order. Bounded: it stops after warm-up + measure + drain.
/// </summary>
internal sealed class LoadGenerator(LoadSettings settings)
{
    public const int ClientsPerRoom = 20;
    /// <summary>
    /// Number of send times kept per sender and kind. With one change every 500 ms a slot is reused
    /// after 64 * 0.5 = 32 s, so a latency is right only for a change that arrives within that
    /// time.
    /// </summary>
    private const int Ring = 64;

    private readonly List<BenchClient> _clients = [];
    private long _measureFrom;
    private long _measureTo;

    public async Task<LoadResult> RunAsync(Func<Task> waitForGo)
    {
        // The relay needs no tokens, so this stays null there and ConnectAsync returns before it
        // would use it.
        var tokens = settings.Relay ? null : new RoomServiceTokens(Convert.FromBase64String(settings.TokenKey), TimeProvider.System);
        for (var r = 0; r < settings.RoomCount; r++)
        {
            var room = new RoomGroup(settings.FirstRoom + r);
            for (var i = 0; i < ClientsPerRoom; i++) _clients.Add(new BenchClient(this, room, i));
        }
        // Lets at most 100 clients connect at the same time, so that a big run does not open all
        // its sockets in one burst.
        using (var gate = new SemaphoreSlim(100))
        {
            await Task.WhenAll(_clients.Select(async c =>
            {
                await gate.WaitAsync();
                try { await c.ConnectAsync(settings, tokens); }
                finally { gate.Release(); }
            }));
        }
        // The parent reads "connected" as the sign that this process is ready, so it is printed
        // only after each client's join has completed or its receive loop has failed.
        await Task.WhenAll(_clients.Select(c => c.Joined));
        Console.WriteLine("connected");
        await waitForGo();

        var start = Stopwatch.GetTimestamp();
        // Stopwatch ticks, fixed before a send loop can call InWindow. Warm-up traffic is sent and
        // checked for order, but its latencies are not recorded.
        _measureFrom = start + Seconds(settings.WarmupSeconds);
        _measureTo = _measureFrom + Seconds(settings.MeasureSeconds);
        using var stopSending = new CancellationTokenSource();
        // Spreads the first sends evenly over one 500 ms period: with 200 clients, client 50
        // starts after 125 ms. Without the offsets the clients would all send at the same moment.
        var senders = _clients.Select((c, i) => c.SendLoopAsync(TimeSpan.FromMilliseconds(500.0 * i / _clients.Count), stopSending.Token)).ToList();
        await Task.Delay(TimeSpan.FromSeconds(settings.WarmupSeconds + settings.MeasureSeconds));
        stopSending.Cancel();
        await Task.WhenAll(senders);
        // Changes sent at the end of the window still count when they arrive during the drain,
        // because the window is judged by send time.
        await Task.Delay(TimeSpan.FromSeconds(settings.DrainSeconds));

        var result = new LoadResult();
        var histogram = new LatencyHistogram();
        foreach (var client in _clients)
        {
            histogram.Add(client.Latencies);
            result.Sent += client.SentInWindow;
            result.Delivered += client.DeliveredInWindow;
            result.OrderViolations += client.OrderViolations;
            if (client.Dropped) result.Disconnects++;
        }
        // Keeps only the buckets that were hit, as index to count, which keeps the JSON result
        // line short. The parent expands it to a full array again.
        result.Histogram = histogram.Counts.Select((count, i) => (count, i)).Where(b => b.count > 0).ToDictionary(b => b.i, b => b.count);
        foreach (var client in _clients) client.Close();
        return result;
    }

    /// <summary>
    /// Half-open range, so a change sent exactly at _measureTo is outside. Sent and delivered
    /// changes are both judged by their send time, which makes the two totals comparable.
    /// </summary>
    private bool InWindow(long sentAt) => sentAt >= _measureFrom && sentAt < _measureTo;

    private static long Seconds(double seconds) => (long)(seconds * Stopwatch.Frequency);

    /// <summary>Send times of one room's changes, shared by its members (all in this process).</summary>
    private sealed class RoomGroup(int number)
    {
        public int Number { get; } = number;

        public string Name { get; } = $"bench-{number}";

        // [sender, kind (0 player, 1 room), seq % Ring]
        public long[] SentAt { get; } = new long[ClientsPerRoom * 2 * Ring];

        /// <summary>
        /// Gives each sender and kind its own block of 64 slots. Sender 3, kind 1, seq 70 gives (3
        /// * 2 + 1) * 64 + 70 % 64 = 454, within the 20 * 2 * 64 = 2560 entries.
        /// </summary>
        public int Slot(int sender, int kind, int seq) => (sender * 2 + kind) * Ring + seq % Ring;
    }

    private sealed class BenchClient(LoadGenerator owner, RoomGroup room, int index)
    {
        private readonly ClientWebSocket _socket = new();
        /// <summary>
        /// Continuations run asynchronously so that code waiting for Joined does not run inside the
        /// receive loop that completes it.
        /// </summary>
        private readonly TaskCompletionSource _joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Last sequence number seen per sender and kind, indexed by sender * 2 + kind. Sequence
        /// numbers start at 1, so -1 accepts any first value.
        /// </summary>
        private readonly int[] _lastSeq = Enumerable.Repeat(-1, ClientsPerRoom * 2).ToArray();
        /// <summary>
        /// Guards the counters and the histogram, which the send loop and the receive loop update
        /// concurrently.
        /// </summary>
        private readonly Lock _stats = new();
        private bool _relay;
        private volatile bool _closing;

        public Task Joined => _joined.Task;
        public LatencyHistogram Latencies { get; } = new();
        public long SentInWindow { get; private set; }
        public long DeliveredInWindow { get; private set; }
        public long OrderViolations { get; private set; }
        public bool Dropped { get; private set; }

        public async Task ConnectAsync(LoadSettings settings, RoomServiceTokens? tokens)
        {
            _relay = settings.Relay;
            _socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(30);
            // Several nodes: a room's members spread over them, its first member on a different node for each room.
            var urls = settings.Url.Split(',');
            // With three addresses, room 4 puts member 0 on address 1, member 1 on address 2 and
            // member 2 on address 0. Changes in a room therefore have to cross between nodes.
            await _socket.ConnectAsync(new Uri(urls[(room.Number + index) % urls.Length]), CancellationToken.None);
            // Started before the first frame is sent and not awaited: it runs for the life of the
            // socket, and in room mode it is what completes Joined.
            _ = ReceiveLoopAsync();
            if (_relay)
            {
                // The relay takes the first frame as the group name and sends no answer, so the
                // client counts as joined once the name is sent.
                await SendAsync(Encoding.UTF8.GetBytes(room.Name));
                _joined.TrySetResult();
                return;
            }
            var user = $"{room.Name}-{index}";
            // Both messages travel in one frame, authentication first, so the client does not wait
            // for an answer before it asks for the room.
            var frame = RoomWire.Encode(new Authenticate(user, tokens!.Issue(user, "bench"), "bench", "1", "c" + index))
                .Concat(RoomWire.Encode(new JoinOrCreateRoom(room.Name, new RoomOptions { MaxPlayers = ClientsPerRoom }, LobbyId.DefaultLobby))).ToArray();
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
                    seq++;
                    var playerAt = Stopwatch.GetTimestamp();
                    // Stored before the send, because a receiver may get the change, and look up
                    // this slot, before SendAsync returns.
                    room.SentAt[room.Slot(index, 0, seq)] = playerAt;
                    await SendAsync(RoomWire.Encode(new SetPlayerProperties(new PropertyTable { { "S" + index, seq } })));
                    var roomAt = Stopwatch.GetTimestamp();
                    room.SentAt[room.Slot(index, 1, seq)] = roomAt;
                    await SendAsync(RoomWire.Encode(new SetRoomProperties(new PropertyTable { { "K" + index, seq } }, false)));
                    // Counts both changes once their sends return. A change skipped because the
                    // socket was no longer open is counted too and shows up as missing deliveries
                    // in the parent's figures.
                    lock (_stats) SentInWindow += (owner.InWindow(playerAt) ? 1 : 0) + (owner.InWindow(roomAt) ? 1 : 0);
                } while (await timer.WaitForNextTickAsync(stop));
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException)
            {
            }
        }

        public void Close()
        {
            // Set before Abort, so the receive loop does not take the failure that Abort causes
            // for a lost connection.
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
                        // A close from the server takes the same path as a broken connection and
                        // is counted as a drop.
                        if (result.MessageType == WebSocketMessageType.Close) throw new WebSocketException("closed");
                        frame.Write(buffer.AsSpan(0, result.Count));
                    } while (!result.EndOfMessage);
                    // Taken once per complete frame and before decoding, so the messages in a
                    // batch share one arrival time and decoding adds nothing to their latency.
                    var now = Stopwatch.GetTimestamp();
                    // The relay returns the clients' own messages unchanged, so they are decoded
                    // as client messages here. Both paths end in OnChange.
                    if (_relay) foreach (var m in RoomWire.DecodeClientFrame(frame.WrittenSpan)) OnRelayed(m, now);
                    else foreach (var m in RoomWire.DecodeServerFrame(frame.WrittenSpan)) OnMessage(m, now);
                }
            }
            catch (Exception e) when (e is WebSocketException or JsonException or OperationCanceledException or ObjectDisposedException)
            {
                if (!_closing) Dropped = true;
                // Releases RunAsync when the connection fails before the join, so that one lost
                // client does not hold up the whole run. It has no effect after a normal join.
                _joined.TrySetResult();
            }
        }

        private void OnMessage(ServerMessage message, long now)
        {
            switch (message)
            {
                case RoomJoined: _joined.TrySetResult(); break;
                case PlayerPropertiesChanged p: OnChange(p.Changed, 0, now); break;
                case RoomPropertiesChanged r: OnChange(r.Changed, 1, now); break;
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
            // Relies on each change holding one property, as SendLoopAsync sends it. The key "S7"
            // with value 12 means sender 7, sequence 12; the letter is skipped because kind
            // already comes from the message type.
            var (key, value) = changed[0];
            var sender = int.Parse(key.AsSpan(1), System.Globalization.CultureInfo.InvariantCulture);
            var seq = (int)value!;
            var sentAt = room.SentAt[room.Slot(sender, kind, seq)];
            lock (_stats)
            {
                var last = sender * 2 + kind;
                // A repeated or older number is a violation, a gap is not. For 5, 7, 6, 8 only the
                // 6 counts, since the last value then becomes 6. The check comes before the window
                // test, so it covers warm-up as well.
                if (seq <= _lastSeq[last]) OrderViolations++;
                _lastSeq[last] = seq;
                if (!owner.InWindow(sentAt)) return;
                DeliveredInWindow++;
                Latencies.Record(Stopwatch.GetElapsedTime(sentAt, now).TotalMicroseconds);
            }
        }
    }
}

/// <param name="Url">One address, or several separated by commas (the nodes of a cluster).</param>
internal sealed record LoadSettings(string Url, bool Relay, int FirstRoom, int RoomCount, string TokenKey, double WarmupSeconds, double MeasureSeconds, double DrainSeconds);

/// <summary>
/// Figures of one load process, passed to the parent as a single line of JSON. Histogram maps a
/// bucket index to its count and leaves out empty buckets.
/// </summary>
internal sealed class LoadResult
{
    public long Sent { get; set; }
    public long Delivered { get; set; }
    public long OrderViolations { get; set; }
    public int Disconnects { get; set; }
    public Dictionary<int, long> Histogram { get; set; } = [];
}
