/*
 * Carries room messages over a WebSocket, with one Connection object per attempt. Opening queues
 * the Authenticate message and starts RunAsync, which connects and then runs a send loop and a
 * receive loop side by side. Outgoing messages pass through an unbounded channel; incoming frames
 * are decoded off the main thread and posted as batches to Deliver. When the loops end, for
 * whatever reason, RunAsync posts Closed with the cause. The _connection field decides which
 * Connection may still report, so leftovers from an earlier one are ignored.
 */
using System.Buffers;
using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;
using Mavo.Engine;
using Mavo.Protocol.Rooms;

namespace Mavo.Game.Platform;

/// <summary>
/// The room client over a WebSocket. Its I/O runs off the main thread; every server message is
/// posted to the main thread (<see cref="MainThread.Post"/>, unless another poster is given) in
/// the order it arrived.
/// </summary>
public sealed class WebSocketRoomClient(IClock clock, Action<Action>? post = null) : RoomClientBase(clock)
{
    private readonly Action<Action> _post = post ?? MainThread.Post;

    /// <summary>The room service's path on the server.</summary>
    public const string EndpointPath = "/rooms";

    private const int MaxFrameBytes = 4 * 1024 * 1024;
    private const int MaxBatchBytes = 16 * 1024;

    private Connection? _connection;

    protected override void OpenTransport(RoomClientSettings settings, Authenticate authenticate)
    {
        var connection = new Connection(this, EndpointFor(settings.ServerUrl));
        _connection = connection;
        // Queued before the socket opens, and before the caller can send anything else, which
        // makes it the first message on the wire.
        connection.Send(authenticate);
        // Not awaited: the outcome comes back through the posted Closed call.
        _ = connection.RunAsync();
    }

    protected override void SendToServer(ClientMessage message) => _connection?.Send(message);

    protected override void CloseTransport() => _connection?.Close();

    /// <summary>"http://host:port" (the server's base address) becomes "ws://host:port/rooms".</summary>
    public static Uri EndpointFor(string serverUrl)
    {
        var builder = new UriBuilder(serverUrl);
        // Secure schemes become wss and any other becomes ws. The port is kept, and a path other
        // than "/" is kept instead of being replaced by EndpointPath.
        builder.Scheme = builder.Scheme switch { "https" or "wss" => "wss", _ => "ws" };
        if (builder.Path is "" or "/") builder.Path = EndpointPath;
        return builder.Uri;
    }

    private void Closed(Connection connection, DisconnectCause cause)
    {
        if (_connection != connection) return;
        // Cleared before reporting, because a Disconnected handler may reconnect at once and store
        // a new connection here; clearing afterwards would discard it.
        _connection = null;
        TransportClosed(cause);
    }

    private void Deliver(Connection connection, List<ServerMessage> messages)
    {
        foreach (var message in messages)
        {
            // Checked before each message, so the rest of a batch is dropped as soon as this
            // connection is no longer the current one.
            if (_connection != connection) return;
            Receive(message);
        }
    }

    private sealed class Connection(WebSocketRoomClient owner, Uri endpoint)
    {
        private readonly ClientWebSocket _socket = new();
        private readonly Channel<ClientMessage> _outbound = Channel.CreateUnbounded<ClientMessage>(new UnboundedChannelOptions { SingleReader = true });
        private readonly CancellationTokenSource _stop = new();
        private volatile bool _closedByClient;
        private volatile bool _authRefused;

        /// <summary>
        /// Returns at once, even while the socket is still connecting. After the channel is
        /// completed TryWrite returns false and the message is dropped.
        /// </summary>
        public void Send(ClientMessage message) => _outbound.Writer.TryWrite(message);

        public void Close()
        {
            // Set before cancelling, so that RunAsync sees it when the cancellation ends its loops
            // and reports DisconnectByClient.
            _closedByClient = true;
            _outbound.Writer.TryComplete();
            _stop.Cancel();
        }

        public async Task RunAsync()
        {
            // Until ConnectAsync succeeds a failure means the server wasn't reached; after that it
            // counts as a lost connection.
            var cause = DisconnectCause.ServerUnreachable;
            try
            {
                await _socket.ConnectAsync(endpoint, _stop.Token).ConfigureAwait(false);
                cause = DisconnectCause.ConnectionLost;
                var sending = SendLoopAsync();
                await ReceiveLoopAsync().ConfigureAwait(false);
                // The receive loop returns when the server closes. Completing the channel and
                // cancelling release the sender from its wait, and awaiting it keeps the socket
                // alive until it has finished.
                _outbound.Writer.TryComplete();
                _stop.Cancel();
                await sending.ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or JsonException or IOException or HttpRequestException)
            {
                // The cause below tells the game; details stay out of its reports.
            }
            finally
            {
                // Needed when an exception skipped the steps above: the sender may still be
                // waiting and must be released. Cancelling again does no harm.
                _stop.Cancel();
                _socket.Dispose();
                // The player's own close wins over a refused sign-in, which wins over the general
                // cause.
                var final = _closedByClient ? DisconnectCause.DisconnectByClient : _authRefused ? DisconnectCause.AuthenticationFailed : cause;
                // Posted after the batches of the receive loop, so with a poster that keeps order
                // the last messages are handled before the close.
                owner._post(() => owner.Closed(this, final));
            }
        }

        // Messages waiting together share a frame, up to a size every server frame limit allows.
        private async Task SendLoopAsync()
        {
            var batch = new ArrayBufferWriter<byte>(MaxBatchBytes);
            var single = new ArrayBufferWriter<byte>(4096);
            try
            {
                while (await _outbound.Reader.WaitToReadAsync(_stop.Token).ConfigureAwait(false))
                {
                    while (_outbound.Reader.TryRead(out var message))
                    {
                        single.ResetWrittenCount();
                        RoomWire.Write(single, message);
                        // With 15,000 bytes waiting, a 2,000-byte message would make 17,000, over
                        // the limit of 16,384, so the 15,000 go first and the new message starts
                        // the next frame. A single message above the limit is not split; it gets a
                        // frame of its own.
                        if (batch.WrittenCount > 0 && batch.WrittenCount + single.WrittenCount > MaxBatchBytes)
                        {
                            await _socket.SendAsync(batch.WrittenMemory, WebSocketMessageType.Text, true, _stop.Token).ConfigureAwait(false);
                            batch.ResetWrittenCount();
                        }
                        batch.Write(single.WrittenSpan);
                    }
                    // The queue is empty for now, so what has been gathered is sent without
                    // waiting for more.
                    await _socket.SendAsync(batch.WrittenMemory, WebSocketMessageType.Text, true, _stop.Token).ConfigureAwait(false);
                    batch.ResetWrittenCount();
                }
                if (_closedByClient && _socket.State == WebSocketState.Open)
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
            {
                // Also ends the receive loop, so a failed send closes the whole connection.
                // ObjectDisposedException is expected here when the receive side failed first and
                // RunAsync disposed the socket.
                _stop.Cancel();
            }
        }

        private async Task ReceiveLoopAsync()
        {
            var buffer = new byte[64 * 1024];
            var frame = new ArrayBufferWriter<byte>(64 * 1024);
            while (true)
            {
                frame.ResetWrittenCount();
                ValueWebSocketReceiveResult result;
                do
                {
                    result = await _socket.ReceiveAsync(buffer.AsMemory(), _stop.Token).ConfigureAwait(false);
                    if (result.MessageType == WebSocketMessageType.Close) return;
                    // Tested before copying, so the gathered frame stays within 4 MiB however many
                    // pieces it comes in. The exception ends the connection.
                    if (frame.WrittenCount + result.Count > MaxFrameBytes) throw new WebSocketException("Frame too large.");
                    frame.Write(buffer.AsSpan(0, result.Count));
                } while (!result.EndOfMessage);
                var messages = RoomWire.DecodeServerFrame(frame.WrittenSpan);
                // Recorded here, off the main thread, so that RunAsync can give
                // AuthenticationFailed as the cause when the connection ends.
                if (messages.Exists(m => m is Closing { Reason: RoomCloseReasons.AuthenticationFailed })) _authRefused = true;
                owner._post(() => owner.Deliver(this, messages));
            }
        }
    }
}
