/*
 * Accepts WebSocket connections on /relay and copies frames between the members of a named group.
 * Each connection becomes a Member with two loops: RunAsync receives and hands frames to the
 * Group, and WriteAsync empties the member's queue to its socket. Group.Forward connects them by
 * queueing a frame for each member without waiting for a socket, so a slow receiver does not hold
 * up the sender. A member whose queue is full is disconnected, and RunAsync does the clean-up when
 * either loop has to end.
 */
using System.Buffers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Mavo.Bench.Rooms;

/// <summary>
/// The ceiling to compare the room service with: a plain WebSocket relay with no room logic. A
/// client's first frame names its group; every later frame goes, unchanged, to every member of
/// the group (the sender too), through the same kind of bounded per-connection queue.
/// </summary>
internal static class RelayServer
{
    /// <summary>
    /// Listens on loopback and returns the running application, which the caller must stop and
    /// dispose.
    /// </summary>
    public static async Task<WebApplication> StartAsync(int port)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        var app = builder.Build();
        app.UseWebSockets();
        var groups = new ConcurrentDictionary<string, Group>();
        app.Map("/relay", async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest) { context.Response.StatusCode = 400; return; }
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            // The handler has to stay here for the whole connection, because the socket is
            // disposed when it returns.
            await new Member(socket).RunAsync(groups);
        });
        await app.StartAsync();
        return app;
    }

    private sealed class Group
    {
        private readonly Lock _gate = new();
        /// <summary>
        /// Replaced as a whole on each join and leave and not changed in place, so Forward can walk
        /// a snapshot without the lock. The lock only keeps two writers from losing each other's
        /// change.
        /// </summary>
        private Member[] _members = [];

        public void Add(Member member) { lock (_gate) _members = [.. _members, member]; }

        public void Remove(Member member) { lock (_gate) _members = _members.Where(m => m != member).ToArray(); }

        /// <summary>
        /// The same array goes into the queue of each member, so nobody may write to it after this
        /// call.
        /// </summary>
        public void Forward(byte[] frame)
        {
            foreach (var member in Volatile.Read(ref _members)) member.Enqueue(frame);
        }
    }

    private sealed class Member(WebSocket socket)
    {
        /// <summary>
        /// In its default mode a full bounded channel makes TryWrite return false instead of
        /// dropping a frame. SingleReader holds because only WriteAsync reads.
        /// </summary>
        private readonly Channel<byte[]> _outbound = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(4096) { SingleReader = true });
        private readonly CancellationTokenSource _abort = new();

        public void Enqueue(byte[] frame)
        {
            // With 4096 frames waiting the member is too far behind. Cancelling ends its receive
            // and write loops, where dropping single frames would leave gaps in the figures.
            if (!_outbound.Writer.TryWrite(frame)) _abort.Cancel();
        }

        public async Task RunAsync(ConcurrentDictionary<string, Group> groups)
        {
            var writing = WriteAsync();
            Group? group = null;
            try
            {
                var buffer = new byte[4 * 1024];
                while (true)
                {
                    var length = 0;
                    ValueWebSocketReceiveResult result;
                    do
                    {
                        result = await socket.ReceiveAsync(buffer.AsMemory(length), _abort.Token);
                        if (result.MessageType == WebSocketMessageType.Close) return;
                        length += result.Count;
                    } while (!result.EndOfMessage && length < buffer.Length);
                    if (group is null)
                    {
                        group = groups.GetOrAdd(Encoding.UTF8.GetString(buffer, 0, length), _ => new Group());
                        group.Add(this);
                        // The naming frame is used up here and not forwarded.
                        continue;
                    }
                    // Copied because the next receive overwrites the buffer while the frame may
                    // still wait in other members' queues.
                    group.Forward(buffer.AsSpan(0, length).ToArray());
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
            }
            finally
            {
                // The order matters: leave the group so that new frames stop coming, close the
                // queue, cancel a pending wait or send, then wait for the writer. The caller
                // disposes the socket next, so the writer must be done with it.
                group?.Remove(this);
                _outbound.Writer.TryComplete();
                _abort.Cancel();
                await writing;
            }
        }

        private async Task WriteAsync()
        {
            var batch = new ArrayBufferWriter<byte>(16 * 1024);
            try
            {
                while (await _outbound.Reader.WaitToReadAsync(_abort.Token))
                {
                    // Joins waiting frames into one WebSocket message, so receivers must split it
                    // again. The limit is tested before each frame is added: at 32,700 bytes
                    // another 100-byte frame still goes in, and the batch ends at 32,800. The
                    // buffer is reset only after the previous send has finished reading it.
                    batch.ResetWrittenCount();
                    while (batch.WrittenCount < 32 * 1024 && _outbound.Reader.TryRead(out var frame)) batch.Write(frame);
                    await socket.SendAsync(batch.WrittenMemory, WebSocketMessageType.Text, true, _abort.Token);
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
            }
        }
    }
}
