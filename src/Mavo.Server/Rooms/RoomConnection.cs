using System.Buffers;
using System.Net.WebSockets;
using System.Text.Json;
using Mavo.Backend.Auth;
using Mavo.Protocol.Rooms;
using Mavo.Rooms;

namespace Mavo.Server.Rooms;

/// <summary>
/// One client's WebSocket. Its reader authenticates and routes requests in order; what the rooms
/// hand it waits in one bounded, ordered outbound list until the flusher's next tick, and then
/// goes out in one frame (several when it is large), one send at a time. A client that lets the
/// list fill is dropped; the rooms never wait for it.
/// </summary>
internal sealed class RoomConnection : IRoomSession, IRequestPoster
{
    private const int MaxIdLength = 128;
    private const int ReceiveBufferBytes = 1024;
    private const int BatchBytes = 32 * 1024;
    // A room's burst (every member of a full room writing two keys at once) fits the kept list.
    private const int SpareCapacity = 64;

    private readonly WebSocket _socket;
    private readonly RoomServer _server;
    private readonly RoomServiceTokens _tokens;
    private readonly ISessionEpochs _epochs;
    private readonly CancellationTokenSource _abort = new();
    // Outbound: guarded by _gate. _pending waits for the next tick; _spare is the list the last send took, kept for the next one.
    private readonly Lock _gate = new();
    private List<byte[]> _pending = [];
    private List<byte[]>? _spare = [];
    private long _queuedBytes;
    private bool _flushScheduled;
    private bool _sending;
    private bool _completed;
    private bool _sendFailed;
    private readonly TaskCompletionSource _drained = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private IClientRouter? _router;
    // The frame being handled: one list for the connection's life instead of one a frame.
    private List<ClientMessage> _received = new(1);
    private const int KeptReceivedCapacity = 8;
    private WebSocketCloseStatus _closeStatus = WebSocketCloseStatus.NormalClosure;
    private string _closeReason = "bye";
    private const int CloseGraceSeconds = 2;

    private int _closingFlag;
    private volatile bool _reading = true;

    public RoomConnection(WebSocket socket, RoomServer server, RoomServiceTokens tokens, ISessionEpochs epochs)
    {
        _epochs = epochs;
        _socket = socket;
        _server = server;
        _tokens = tokens;
        Id = server.NextConnectionId();
    }

    public long Id { get; }

    private bool Closing => Volatile.Read(ref _closingFlag) != 0;

    public string UserId { get; private set; } = "";

    /// <summary>Counted among its user's connections (set once authenticated).</summary>
    internal bool CountedAsUser { get; private set; }

    public void Send(ServerMessage message)
    {
        _server.CountDeliveries(1);
        Enqueue(RoomWire.Encode(message));
    }

    /// <summary>Messages and bytes waiting to be sent to this client.</summary>
    internal (int Messages, long Bytes) Queued
    {
        get
        {
            lock (_gate) return (_pending.Count, _queuedBytes);
        }
    }

    /// <summary>Queues an encoded message (shared with the room's other members, never changed) for the next tick.</summary>
    public void Enqueue(byte[] encoded)
    {
        var options = _server.Options;
        bool full, schedule = false;
        lock (_gate)
        {
            if (_completed) return;
            // Bytes count as well as messages: a few big room lists must not pile up unread either.
            full = _pending.Count >= options.OutboundQueueLimit || _queuedBytes + encoded.Length > options.OutboundQueueBytes;
            if (!full)
            {
                _pending.Add(encoded);
                _queuedBytes += encoded.Length;
                schedule = ScheduleLocked();
            }
        }
        if (schedule) _server.Flusher.Schedule(this);
        if (!full || Closing || _abort.IsCancellationRequested) return;
        _server.Logger.LogWarning("Dropping connection {Id} of {User}: outbound queue full", Id, UserId);
        _server.CountDropped(RoomCloseReasons.TooSlow);
        _closeStatus = WebSocketCloseStatus.PolicyViolation;
        _closeReason = RoomCloseReasons.TooSlow;
        _abort.Cancel();
    }

    // A send running schedules what came meanwhile when it ends.
    private bool ScheduleLocked()
    {
        if (_flushScheduled || _sending) return false;
        _flushScheduled = true;
        return true;
    }

    public bool IsRequesting => _reading && !Closing;

    public void QueueFull()
    {
        _server.Logger.LogWarning("Dropping connection {Id} of {User}: a room's queue is full", Id, UserId);
        _server.CountDropped(RoomCloseReasons.RoomBusy);
        CloseWith(WebSocketCloseStatus.PolicyViolation, RoomCloseReasons.RoomBusy);
    }

    /// <summary>The server is stopping: say so, then close.</summary>
    public void Shutdown() => CloseWith(WebSocketCloseStatus.EndpointUnavailable, RoomCloseReasons.ServerStopping);

    public async Task RunAsync(CancellationToken stopping)
    {
        _server.Opened(this);
        // One registration instead of a linked source: a connection's fixed cost adds up over thousands.
        using var stop = stopping.UnsafeRegister(static abort => ((CancellationTokenSource)abort!).Cancel(), _abort);
        var writing = CloseAfterDrainAsync();
        try
        {
            await ReadLoopAsync(_abort.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // The client went away or was dropped; the room is told below.
        }
        catch (Exception e)
        {
            _server.Logger.LogError(e, "Connection {Id} failed", Id);
        }
        finally
        {
            _reading = false;
            _router?.Closed();
            _server.Closed(this);
            Interlocked.Exchange(ref _closingFlag, 1);
            Complete(null);
            await writing.ConfigureAwait(false);
            await CloseSocketAsync().ConfigureAwait(false);
        }
    }

    private async Task ReadLoopAsync(CancellationToken token)
    {
        var options = _server.Options;
        var budget = new InboundBudget(_server.Clock, options.InboundMessagesPerSecond, options.InboundBurst);
        // A cancelled receive aborts the socket, which the client sees as a reset: the timeout closes
        // politely instead, and the receive ends when the client answers the close.
        var authTimeout = new CancellationTokenSource(TimeSpan.FromSeconds(options.AuthTimeoutSeconds));
        var onTimeout = authTimeout.Token.UnsafeRegister(static state =>
        {
            var connection = (RoomConnection)state!;
            if (connection._router is null) connection.CloseWith(WebSocketCloseStatus.PolicyViolation, RoomCloseReasons.AuthenticationFailed);
        }, this);
        try
        {
            while (true)
            {
                // The next frame is awaited without a buffer, so an idle connection holds none.
                var waiting = await _socket.ReceiveAsync(Memory<byte>.Empty, token).ConfigureAwait(false);
                if (waiting.MessageType == WebSocketMessageType.Close) return;
                if (Closing && _router is null) return;
                if (waiting.MessageType != WebSocketMessageType.Text)
                {
                    CloseWith(WebSocketCloseStatus.InvalidMessageType, RoomCloseReasons.ProtocolError);
                    return;
                }
                if (waiting.EndOfMessage)
                {
                    // An empty frame holds no message.
                    CloseWith(WebSocketCloseStatus.InvalidPayloadData, RoomCloseReasons.ProtocolError);
                    return;
                }
                if (!await ReadFrameAsync(options, token).ConfigureAwait(false)) return;
                foreach (var message in _received)
                {
                    // The sender over its budget is the one dropped: what it sent past the budget reaches no room.
                    if (!budget.TryTake())
                    {
                        _server.Logger.LogWarning("Dropping connection {Id} of {User}: inbound limit exceeded", Id, UserId);
                        _server.CountDropped(RoomCloseReasons.InboundLimit);
                        CloseWith(WebSocketCloseStatus.PolicyViolation, RoomCloseReasons.InboundLimit);
                        return;
                    }
                    if (_router is not null)
                    {
                        if (message is Authenticate) { CloseWith(WebSocketCloseStatus.PolicyViolation, RoomCloseReasons.ProtocolError); return; }
                        _router.Handle(message);
                        if (Closing) return;
                    }
                    else if (await TryAuthenticateAsync(message).ConfigureAwait(false))
                    {
                        // Signed in: the timer and its registration go now, not with the connection.
                        onTimeout.Dispose();
                        authTimeout.Dispose();
                    }
                    else
                    {
                        CloseWith(WebSocketCloseStatus.PolicyViolation, RoomCloseReasons.AuthenticationFailed);
                        return;
                    }
                }
                // An idle connection keeps no messages, nor a list a big frame made long.
                if (_received.Capacity > KeptReceivedCapacity) _received = new(1);
                else _received.Clear();
            }
        }
        finally
        {
            onTimeout.Dispose();
            authTimeout.Dispose();
        }
    }

    /// <summary>
    /// Reads one frame into its messages (<see cref="_received"/>), or false when the connection is to end (closed, refused).
    /// The receive buffer is borrowed for the frame alone; a frame that does not fit it gathers in a
    /// writer made for it; table messages are a few hundred bytes.
    /// </summary>
    private async ValueTask<bool> ReadFrameAsync(RoomServerOptions options, CancellationToken token)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ReceiveBufferBytes);
        try
        {
            ArrayBufferWriter<byte>? frame = null;
            ValueWebSocketReceiveResult result;
            do
            {
                result = await _socket.ReceiveAsync(buffer.AsMemory(), token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close) return false;
                // Past the sign-in timeout nothing more is read.
                if (Closing && _router is null) return false;
                if (result.MessageType != WebSocketMessageType.Text)
                {
                    CloseWith(WebSocketCloseStatus.InvalidMessageType, RoomCloseReasons.ProtocolError);
                    return false;
                }
                if ((frame?.WrittenCount ?? 0) + result.Count > options.MaxFrameBytes)
                {
                    CloseWith(WebSocketCloseStatus.MessageTooBig, RoomCloseReasons.MessageTooBig);
                    return false;
                }
                if (result.EndOfMessage && frame is null) break;
                frame ??= new ArrayBufferWriter<byte>(2 * ReceiveBufferBytes);
                frame.Write(buffer.AsSpan(0, result.Count));
            } while (!result.EndOfMessage);

            try
            {
                RoomWire.DecodeClientFrame(frame is null ? buffer.AsSpan(0, result.Count) : frame.WrittenSpan, _received);
                return true;
            }
            catch (JsonException)
            {
                CloseWith(WebSocketCloseStatus.InvalidPayloadData, RoomCloseReasons.ProtocolError);
                return false;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async ValueTask<bool> TryAuthenticateAsync(ClientMessage message)
    {
        if (message is not Authenticate auth) return false;
        if (!IsId(auth.UserId) || !IsId(auth.AppId) || !IsId(auth.AppVersion)) return false;
        if (!_tokens.Validate(auth.UserId, auth.AppId, auth.Token, out var epoch)) return false;
        if (!await _epochs.IsCurrentAsync(auth.UserId, epoch).ConfigureAwait(false)) return false;
        UserId = auth.UserId;
        if (!_server.TryEnterUser(auth.UserId))
        {
            _server.Logger.LogInformation("Refusing connection {Id} of {User}: too many connections", Id, UserId);
            _server.CountDropped(RoomCloseReasons.TooManyConnections);
            // The reason given here is the one sent: the caller's own close finds this one under way.
            CloseWith(WebSocketCloseStatus.PolicyViolation, RoomCloseReasons.TooManyConnections);
            return false;
        }
        CountedAsUser = true;
        _router = _server.Route(this, auth.AppId, auth.AppVersion, auth.NickName);
        Send(new Welcome(auth.UserId, _server.Clock.ServerTime()));
        return true;
    }

    private static bool IsId(string? text) => !string.IsNullOrEmpty(text) && text.Length <= MaxIdLength;

    /// <summary>Sends the reason as the last message, then stops reading; what waits is sent and the socket closes.</summary>
    private void CloseWith(WebSocketCloseStatus status, string reason)
    {
        if (Interlocked.Exchange(ref _closingFlag, 1) != 0) return;
        _closeStatus = status;
        _closeReason = reason;
        Complete(RoomWire.Encode(new Closing(reason)));
    }

    /// <summary>Nothing more goes in after <paramref name="last"/> (when given, over any limit); once what waits is sent, the close follows.</summary>
    private void Complete(byte[]? last)
    {
        bool schedule;
        lock (_gate)
        {
            if (_completed) return;
            _completed = true;
            if (last is not null)
            {
                _pending.Add(last);
                _queuedBytes += last.Length;
            }
            schedule = ScheduleLocked();
        }
        if (schedule) _server.Flusher.Schedule(this);
    }

    /// <summary>Starts one send of everything waiting (the flusher's tick).</summary>
    internal void Flush()
    {
        List<byte[]> batch;
        lock (_gate)
        {
            _flushScheduled = false;
            if (_sending) return;
            if (_pending.Count == 0 || _sendFailed || _abort.IsCancellationRequested)
            {
                if (_completed || _sendFailed || _abort.IsCancellationRequested) Drained(failed: _abort.IsCancellationRequested);
                return;
            }
            batch = _pending;
            _pending = _spare ?? [];
            _spare = null;
            _sending = true;
        }
        var sending = SendBatchAsync(batch, _abort.Token);
        if (sending.IsCompletedSuccessfully) Sent(batch);
        else _ = AwaitSentAsync(sending, batch);
    }

    private async Task AwaitSentAsync(ValueTask sending, List<byte[]> batch)
    {
        try
        {
            await sending.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (e is not (WebSocketException or OperationCanceledException or ObjectDisposedException or IOException))
                _server.Logger.LogError(e, "Sending to connection {Id} failed", Id);
            lock (_gate) _sendFailed = true;
            _abort.Cancel();
        }
        Sent(batch);
    }

    private void Sent(List<byte[]> batch)
    {
        batch.Clear();
        bool schedule;
        lock (_gate)
        {
            // A list a longer backlog made long is let go: thousands of connections would each keep one.
            if (batch.Capacity <= SpareCapacity) _spare = batch;
            _sending = false;
            schedule = (_pending.Count > 0 || _completed || _sendFailed) && ScheduleLocked();
        }
        if (schedule) _server.Flusher.Schedule(this);
    }

    // Under _gate.
    private void Drained(bool failed)
    {
        _sendFailed |= failed;
        _queuedBytes = 0;
        _pending.Clear();
        _completed = true;
        _drained.TrySetResult();
    }

    private async Task CloseAfterDrainAsync()
    {
        await _drained.Task.ConfigureAwait(false);
        bool failed;
        lock (_gate) failed = _sendFailed;
        if (failed)
        {
            _abort.Cancel();
            return;
        }
        // The last message sent is the reason. The close frame follows it, and the reader ends when
        // the client answers; one that does not is cut off after a grace.
        await SendCloseAsync().ConfigureAwait(false);
        _abort.CancelAfter(TimeSpan.FromSeconds(CloseGraceSeconds));
    }

    private async Task SendCloseAsync()
    {
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(CloseGraceSeconds));
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await _socket.CloseOutputAsync(_closeStatus, _closeReason, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            _abort.Cancel();
        }
    }

    // The frame buffer is borrowed only while it is sent, so an idle connection holds no send buffer.
    private async ValueTask SendBatchAsync(List<byte[]> batch, CancellationToken token)
    {
        var total = 0L;
        foreach (var message in batch) total += message.Length;
        lock (_gate) _queuedBytes -= total;
        var buffer = ArrayPool<byte>.Shared.Rent((int)Math.Min(total, BatchBytes));
        try
        {
            var next = 0;
            while (next < batch.Count)
            {
                if (batch[next].Length > buffer.Length)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = ArrayPool<byte>.Shared.Rent(batch[next].Length);
                }
                var length = 0;
                while (next < batch.Count && (length == 0 || length + batch[next].Length <= buffer.Length))
                {
                    batch[next].CopyTo(buffer, length);
                    length += batch[next].Length;
                    next++;
                }
                await _socket.SendAsync(buffer.AsMemory(0, length), WebSocketMessageType.Text, true, token).ConfigureAwait(false);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // Close politely and read until the client's close arrives: closing a socket with unread
    // input resets it, and the client could lose the Closing message still in flight.
    private async Task CloseSocketAsync()
    {
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await _socket.CloseOutputAsync(_closeStatus, _closeReason, timeout.Token).ConfigureAwait(false);
            var sink = new byte[1024];
            while (_socket.State == WebSocketState.CloseSent)
                await _socket.ReceiveAsync(sink.AsMemory(), timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // Already gone.
        }
        finally
        {
            _socket.Dispose();
        }
    }
}
