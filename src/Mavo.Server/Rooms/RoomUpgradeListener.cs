using System.Net.WebSockets;
using Microsoft.AspNetCore.Connections;

namespace Mavo.Server.Rooms;

/// <summary>
/// Serves the room endpoint's WebSocket straight off the connection, ahead of the web server's
/// HTTP layer: an upgraded HTTP request keeps that layer's whole per-request state (headers,
/// context, features, timers) for as long as the socket lives, several kilobytes a client at ten
/// thousand clients. The first request head is peeked at without being consumed; anything but an
/// upgrade to the endpoint goes on to HTTP as it came.
/// </summary>
internal sealed class RoomUpgradeListener(TimeProvider time, Func<WebSocket, CancellationToken, Task> serve)
{
    /// <summary>How long a client may take over its request head.</summary>
    public static readonly TimeSpan HeadTimeout = TimeSpan.FromSeconds(10);

    public async Task OnConnectionAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        var head = await ReadHeadAsync(connection).ConfigureAwait(false);
        if (head.Kind == HeadKind.NotRooms)
        {
            await next(connection).ConfigureAwait(false);
            return;
        }
        if (head.Kind != HeadKind.Upgrade)
        {
            await RefuseAsync(connection, head.Kind).ConfigureAwait(false);
            return;
        }
        await connection.Transport.Output.WriteAsync(RoomHandshake.SwitchingProtocols(head.Accept)).ConfigureAwait(false);
        using var socket = WebSocket.CreateFromStream(new TransportStream(connection.Transport), new WebSocketCreationOptions
        {
            IsServer = true,
            KeepAliveInterval = RoomHosting.KeepAliveInterval,
            KeepAliveTimeout = RoomHosting.KeepAliveTimeout,
        });
        await serve(socket, connection.ConnectionClosed).ConfigureAwait(false);
    }

    /// <summary>
    /// Reads until the head is known. A room head is consumed; any other is left unread for HTTP.
    /// A head that is not all there in time is refused (one that never started goes on to HTTP,
    /// whose own timeouts apply).
    /// </summary>
    private async Task<Head> ReadHeadAsync(ConnectionContext connection)
    {
        var input = connection.Transport.Input;
        using var timeout = new CancellationTokenSource(HeadTimeout, time);
        var timedOut = false;
        long seen = 0;
        while (true)
        {
            System.IO.Pipelines.ReadResult read;
            try
            {
                read = await input.ReadAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or ConnectionAbortedException && !timeout.IsCancellationRequested)
            {
                // Reset or aborted: HTTP meets the same end and lets it go quietly.
                return new Head(HeadKind.NotRooms);
            }
            catch (OperationCanceledException) when (timeout.IsCancellationRequested)
            {
                // What came just as the time ran out still counts.
                timedOut = true;
                if (!input.TryRead(out read)) return new Head(seen == 0 ? HeadKind.NotRooms : HeadKind.Incomplete);
            }
            var buffer = read.Buffer;
            seen = buffer.Length;
            var head = RoomHandshake.Read(buffer, read.IsCompleted || read.IsCanceled);
            if (head.Kind == HeadKind.Incomplete && timedOut)
            {
                input.AdvanceTo(buffer.End);
                return head;
            }
            switch (head.Kind)
            {
                case HeadKind.Incomplete:
                    input.AdvanceTo(buffer.Start, buffer.End);
                    continue;
                case HeadKind.NotRooms:
                    input.AdvanceTo(buffer.Start);
                    return head;
                case HeadKind.Upgrade:
                    input.AdvanceTo(buffer.GetPosition(head.Length));
                    return head;
                default:
                    input.AdvanceTo(buffer.End);
                    return head;
            }
        }
    }

    private static async Task RefuseAsync(ConnectionContext connection, HeadKind kind)
    {
        var answer = kind switch
        {
            HeadKind.TooLarge => RoomHandshake.HeadTooLarge,
            HeadKind.Incomplete => RoomHandshake.HeadTimedOut,
            _ => RoomHandshake.BadRequest,
        };
        // A client already gone leaves the write completed and unread.
        await connection.Transport.Output.WriteAsync(answer).ConfigureAwait(false);
    }
}
