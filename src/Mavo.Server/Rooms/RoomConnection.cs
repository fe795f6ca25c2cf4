using System.Buffers;
using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;
using Mavo.Backend.Auth;
using Mavo.Protocol.Rooms;
using Mavo.Rooms;

namespace Mavo.Server.Rooms;

/// <summary>
/// One client's WebSocket. Its reader authenticates and routes requests in order; its writer
/// drains one bounded, ordered outbound queue. A client that lets the queue fill is dropped;
/// the rooms never wait for it.
/// </summary>
internal sealed class RoomConnection : IRoomSession, IRequestPoster
{
    private const int MaxIdLength = 128;
    private const int ReceiveBufferBytes = 1024;
    private const int BatchBytes = 32 * 1024;

    private readonly WebSocket _socket;
    private readonly RoomServer _server;
    private readonly RoomServiceTokens _tokens;
    private readonly ISessionEpochs _epochs;
    private readonly Channel<byte[]> _outbound;
    private readonly CancellationTokenSource _abort = new();
    private IClientRouter? _router;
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
        _outbound = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(server.Options.OutboundQueueLimit)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
    }

    public long Id { get; }

    private bool Closing => Volatile.Read(ref _closingFlag) != 0;

    public string UserId { get; private set; } = "";

    /// <summary>Counted among its user's connections (set once authenticated).</summary>
    internal bool CountedAsUser { get; private set; }

    private long _queuedBytes;

    public void Send(ServerMessage message)
    {
        _server.CountDeliveries(1);
        Enqueue(RoomWire.Encode(message));
    }

    /// <summary>Messages and bytes waiting to be sent to this client.</summary>
    internal (int Messages, long Bytes) Queued => (_outbound.Reader.Count, Interlocked.Read(ref _queuedBytes));

    public void Enqueue(byte[] encoded)
    {
        // Bytes count as well as messages: a few big room lists must not pile up unread either.
        if (Interlocked.Add(ref _queuedBytes, encoded.Length) <= _server.Options.OutboundQueueBytes && _outbound.Writer.TryWrite(encoded)) return;
        Interlocked.Add(ref _queuedBytes, -encoded.Length);
        if (Closing || _abort.IsCancellationRequested) return;
        _server.Logger.LogWarning("Dropping connection {Id} of {User}: outbound queue full", Id, UserId);
        _server.CountDropped(RoomCloseReasons.TooSlow);
        _closeStatus = WebSocketCloseStatus.PolicyViolation;
        _closeReason = RoomCloseReasons.TooSlow;
        _abort.Cancel();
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
        var writing = WriteLoopAsync(_abort.Token);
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
            _outbound.Writer.TryComplete();
            await writing.ConfigureAwait(false);
            await CloseSocketAsync().ConfigureAwait(false);
        }
    }

    private async Task ReadLoopAsync(CancellationToken token)
    {
        var options = _server.Options;
        // Small: thousands of connections each hold one. A message that does not fit gathers in
        // a writer made for it and dropped with it; table messages are a few hundred bytes.
        var buffer = new byte[ReceiveBufferBytes];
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
                ArrayBufferWriter<byte>? frame = null;
                ValueWebSocketReceiveResult result;
                do
                {
                    result = await _socket.ReceiveAsync(buffer.AsMemory(), token).ConfigureAwait(false);
                    if (result.MessageType == WebSocketMessageType.Close) return;
                    // Past the sign-in timeout nothing more is read.
                    if (Closing && _router is null) return;
                    if (result.MessageType != WebSocketMessageType.Text)
                    {
                        CloseWith(WebSocketCloseStatus.InvalidMessageType, RoomCloseReasons.ProtocolError);
                        return;
                    }
                    if ((frame?.WrittenCount ?? 0) + result.Count > options.MaxFrameBytes)
                    {
                        CloseWith(WebSocketCloseStatus.MessageTooBig, RoomCloseReasons.MessageTooBig);
                        return;
                    }
                    if (result.EndOfMessage && frame is null) break;
                    frame ??= new ArrayBufferWriter<byte>(2 * ReceiveBufferBytes);
                    frame.Write(buffer.AsSpan(0, result.Count));
                } while (!result.EndOfMessage);

                List<ClientMessage> messages;
                try
                {
                    messages = RoomWire.DecodeClientFrame(frame is null ? buffer.AsSpan(0, result.Count) : frame.WrittenSpan);
                }
                catch (JsonException)
                {
                    CloseWith(WebSocketCloseStatus.InvalidPayloadData, RoomCloseReasons.ProtocolError);
                    return;
                }
                foreach (var message in messages)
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
                        onTimeout.Dispose();
                    }
                    else
                    {
                        CloseWith(WebSocketCloseStatus.PolicyViolation, RoomCloseReasons.AuthenticationFailed);
                        return;
                    }
                }
            }
        }
        finally
        {
            onTimeout.Dispose();
            authTimeout.Dispose();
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

    /// <summary>Sends the reason as the last message, then stops reading; the writer drains and the socket closes.</summary>
    private void CloseWith(WebSocketCloseStatus status, string reason)
    {
        if (Interlocked.Exchange(ref _closingFlag, 1) != 0) return;
        _closeStatus = status;
        _closeReason = reason;
        _outbound.Writer.TryWrite(RoomWire.Encode(new Closing(reason)));
        _outbound.Writer.TryComplete();
    }

    private async Task WriteLoopAsync(CancellationToken token)
    {
        var reader = _outbound.Reader;
        try
        {
            while (await reader.WaitToReadAsync(token).ConfigureAwait(false))
            {
                // A room often reports a few changes back to back; letting them gather costs
                // microseconds and saves a send per message.
                if (reader.Count == 1) await Task.Yield();
                await SendBatchAsync(reader, token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            _abort.Cancel();
            return;
        }
        // The queue was completed (closing): its last message is the reason. The close frame follows
        // it, and the reader ends when the client answers; one that does not is cut off after a grace.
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

    // The batch is borrowed only while it is sent, so an idle connection holds no send buffer.
    private async Task SendBatchAsync(ChannelReader<byte[]> reader, CancellationToken token)
    {
        var batch = ArrayPool<byte>.Shared.Rent(BatchBytes);
        try
        {
            var length = 0;
            while (reader.TryPeek(out var next) && (length == 0 || length + next.Length <= batch.Length))
            {
                if (next.Length > batch.Length)
                {
                    ArrayPool<byte>.Shared.Return(batch);
                    batch = ArrayPool<byte>.Shared.Rent(next.Length);
                }
                reader.TryRead(out _);
                Interlocked.Add(ref _queuedBytes, -next.Length);
                next.CopyTo(batch, length);
                length += next.Length;
            }
            if (length > 0) await _socket.SendAsync(batch.AsMemory(0, length), WebSocketMessageType.Text, true, token).ConfigureAwait(false);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(batch);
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
