/*
 * Supplies the byte transport for PushChannelClient: a JSON post that obtains a device token, and
 * a WebSocket that carries the channel. The base class decides when to call each, and reads and
 * closes the SocketLink that OpenAsync returns. Failures are thrown to the base class, which ends
 * the attempt or the channel.
 */
using System.Net.Http.Json;
using System.Net.WebSockets;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Platform;

/// <summary>The push client over HTTP (the token) and a WebSocket (the channel) of the server's push service.</summary>
public sealed class WebSocketPushClient(Uri serverAddress) : PushChannelClient
{
    private const int MaxFrameBytes = 64 * 1024;
    /// <summary>
    /// Bounds the token request and the opening of the socket, not the waits on an open channel,
    /// which may stay silent for longer.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    protected override async Task<PushDeviceResult> IssueDeviceAsync(string project, CancellationToken cancellation)
    {
        using var http = new HttpClient { BaseAddress = serverAddress, Timeout = Timeout };
        using var answer = await http.PostAsJsonAsync(BackendRoutes.PushDevices.TrimStart('/'), new PushDeviceRequest(project), BackendJson.Default.PushDeviceRequest, cancellation).ConfigureAwait(false);
        answer.EnsureSuccessStatusCode();
        return await answer.Content.ReadFromJsonAsync(BackendJson.Default.PushDeviceResult, cancellation).ConfigureAwait(false)
            ?? throw new InvalidDataException("empty answer");
    }

    protected override async Task<PushLink> OpenAsync(CancellationToken cancellation)
    {
        var socket = new ClientWebSocket();
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        limit.CancelAfter(Timeout);
        try
        {
            await socket.ConnectAsync(ChannelAddress(serverAddress), limit.Token).ConfigureAwait(false);
        }
        catch
        {
            // No SocketLink owns the socket yet, so a failed connect has to release it here.
            socket.Dispose();
            throw;
        }
        return new SocketLink(socket);
    }

    /// <summary>"http://host:port" becomes "ws://host:port/push/channel".</summary>
    public static Uri ChannelAddress(Uri server)
    {
        // Replaces any path of the server address but keeps host and port: https on port 8443
        // becomes wss on 8443.
        var builder = new UriBuilder(server) { Path = BackendRoutes.PushChannel };
        builder.Scheme = builder.Scheme is "https" or "wss" ? "wss" : "ws";
        return builder.Uri;
    }

    private sealed class SocketLink(ClientWebSocket socket) : PushLink
    {
        private readonly CancellationTokenSource _stop = new();

        public override Task SendAsync(byte[] frame) => socket.SendAsync(frame, WebSocketMessageType.Text, true, _stop.Token);

        public override async Task<byte[]?> ReceiveAsync()
        {
            var buffer = new byte[MaxFrameBytes];
            var filled = 0;
            // One message may arrive in several parts, each appended after the last. A message of
            // exactly 65,536 bytes passes if its final part fills the buffer; otherwise a full
            // buffer without an end throws, and the base class closes the channel.
            while (filled < buffer.Length)
            {
                var part = await socket.ReceiveAsync(buffer.AsMemory(filled), _stop.Token).ConfigureAwait(false);
                if (part.MessageType == WebSocketMessageType.Close) return null;
                filled += part.Count;
                if (part.EndOfMessage) return buffer[..filled];
            }
            throw new InvalidDataException("push frame too long");
        }

        public override void Close()
        {
            // Cancelling ends a pending receive, after which RunAsync calls Close again, so this
            // must bear a second call.
            _stop.Cancel();
            socket.Abort();
            socket.Dispose();
        }
    }
}
