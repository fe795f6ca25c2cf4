/*
 * Checks when a connection's queued messages leave and how they are framed. Connect builds a real
 * server and connection over RecordingSocket, which stores each sent frame and can keep one send
 * unfinished. Tests queue numbered property changes with Send, release them by a flusher tick or a
 * direct Flush, and decode the frames back into numbers. HoldNextSend must be called before the
 * flush it is meant to hold.
 */
using System.Net.WebSockets;
using System.Threading.Channels;
using Mavo.Backend.Auth;
using Mavo.Protocol.Rooms;
using Mavo.Rooms;
using Mavo.Server.Rooms;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Xunit;

namespace Mavo.Server.Tests.Rooms;

/// <summary>What a connection sends and when: everything handed to it between two ticks in one frame, in order, one send at a time.</summary>
public class OutboundFlushTests
{
    [Fact]
    public async Task Messages_handed_over_between_ticks_leave_at_the_tick_in_one_frame_in_order()
    {
        var (server, socket, connection) = Connect();
        for (var i = 0; i < 5; i++) connection.Send(Change(i));

        // Send only queues; nothing may reach the socket before the tick.
        Assert.Equal(0, socket.FrameCount);
        server.Flusher.Tick();

        Assert.Equal([0, 1, 2, 3, 4], Values(await socket.NextFrameAsync()));
        Assert.Equal(1, socket.FrameCount);
    }

    [Fact]
    public async Task What_comes_while_a_send_runs_waits_for_it_and_follows_in_the_next_frame()
    {
        var (server, socket, connection) = Connect();
        // Keeps the first send unfinished until SetResult is called below.
        var held = socket.HoldNextSend();
        connection.Send(Change(0));
        // The connection's own flush, as a tick runs it: here on the test's thread, so what it sends is known at once.
        connection.Flush();
        Assert.Equal([0], Values(await socket.NextFrameAsync()));

        connection.Send(Change(1));
        connection.Send(Change(2));
        connection.Flush();
        // The flush found a send still running, so both messages stay queued and no second frame
        // has started.
        Assert.Equal((2, 1), (connection.Queued.Messages, socket.FrameCount));

        held.SetResult();
        Assert.Equal([1, 2], Values(await TickUntilAsync(server, socket.NextFrameAsync())));
        Assert.Equal(0, connection.Queued.Messages);
    }

    /// <summary>
    /// The stepped clock and the directly built connection leave flushing to the tests, which call
    /// the tick or Flush themselves.
    /// </summary>
    private static (RoomServer, RecordingSocket, RoomConnection) Connect()
    {
        var options = Options.Create(new RoomServerOptions());
        var server = new RoomServer(new SteppedRoomClock(), new RoomServiceSettings(), options,
            new WebHookForwarder(options, NullLogger<WebHookForwarder>.Instance), NullLogger<RoomServer>.Instance);
        var socket = new RecordingSocket();
        var tokens = new RoomServiceTokens(new byte[32], TimeProvider.System);
        return (server, socket, new RoomConnection(socket, server, tokens, new TokenEpochsOnly()));
    }

    // The end of a send is learnt on another thread, and what waited goes at the tick after it.
    private static async Task<byte[]> TickUntilAsync(RoomServer server, Task<byte[]> frame)
    {
        // Ticks repeatedly, because one tick may come before the connection has noticed that its
        // send ended. The frame task has its own time limit, so the loop ends even if no frame
        // comes, and the await below then throws.
        while (!frame.IsCompleted)
        {
            server.Flusher.Tick();
            await Task.Delay(1);
        }
        return await frame;
    }

    private static RoomPropertiesChanged Change(int value) => new(1, new PropertyTable { { "K", value } });

    /// <summary>
    /// Reads the first changed value of each message, so one frame holding changes 1 and 2 becomes
    /// [1, 2].
    /// </summary>
    private static List<int> Values(byte[] frame) =>
        RoomWire.DecodeServerFrame(frame).Cast<RoomPropertiesChanged>().Select(m => (int)m.Changed[0].Value!).ToList();

    /// <summary>A socket that keeps what is sent, frame by frame; a held send completes when the test says so.</summary>
    private sealed class RecordingSocket : WebSocket
    {
        private readonly Channel<byte[]> _frames = Channel.CreateUnbounded<byte[]>();
        /// <summary>
        /// The source for the next send to wait on; null when no send is to be held.
        /// </summary>
        private TaskCompletionSource? _hold;
        private int _count;

        public int FrameCount => Volatile.Read(ref _count);

        public TaskCompletionSource HoldNextSend() => _hold = new TaskCompletionSource();

        /// <summary>
        /// Takes frames in sending order, each once, and fails after 30 seconds if none comes.
        /// </summary>
        public async Task<byte[]> NextFrameAsync() => await _frames.Reader.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(30));

        public override Task SendAsync(ArraySegment<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken)
        {
            // Counted before the frame is published, so a test that has read a frame finds it
            // included in FrameCount.
            Interlocked.Increment(ref _count);
            // Stores a copy, so the recorded frame stays the same if the sender reuses its buffer.
            _frames.Writer.TryWrite(buffer.ToArray());
            // Takes the hold and clears it in one step, so it delays a single send and later ones
            // complete at once.
            var hold = Interlocked.Exchange(ref _hold, null);
            return hold?.Task ?? Task.CompletedTask;
        }

        public override WebSocketCloseStatus? CloseStatus => null;
        public override string? CloseStatusDescription => null;
        /// <summary>
        /// Reports an open socket throughout, whatever the close methods are called with.
        /// </summary>
        public override WebSocketState State => WebSocketState.Open;
        public override string? SubProtocol => null;
        public override void Abort() { }
        public override Task CloseAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken) => Task.CompletedTask;
        public override Task CloseOutputAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken) => Task.CompletedTask;
        public override void Dispose() { }

        public override Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> buffer, CancellationToken cancellationToken) =>
            Task.FromResult(new WebSocketReceiveResult(0, WebSocketMessageType.Close, true));
    }
}
