using System.Net.WebSockets;
using Mavo.Backend;
using Mavo.Protocol.Backend;
using Mavo.Server.Backend.Http;

namespace Mavo.Server.Providers.Push;

/// <summary>The push service's own face: a device gets its token, then listens on its WebSocket channel.</summary>
public static class PushProviderEndpoints
{
    private static readonly TimeSpan HelloTimeout = TimeSpan.FromSeconds(10);

    public static void MapPushProvider(this IEndpointRouteBuilder routes)
    {
        routes.MapAnonymousCall(BackendRoutes.PushDevices, BackendJson.Default.PushDeviceRequest, BackendJson.Default.PushDeviceResult, async (_, http) =>
            (await http.RequestServices.GetRequiredService<PushService>().IssueDeviceAsync()).Map(device => new PushDeviceResult(device.Token, device.Key)));

        routes.Map(BackendRoutes.PushChannel, async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            using var socket = await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext
            {
                KeepAliveInterval = TimeSpan.FromSeconds(15),
                KeepAliveTimeout = TimeSpan.FromSeconds(30),
            });
            var session = new PushChannelSession(context.RequestServices.GetRequiredService<PushService>());
            // A server that is stopping lets its devices go at once instead of waiting for them to leave.
            using var end = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted,
                context.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping);
            var first = true;
            try
            {
                await session.RunAsync(async cancellation =>
                {
                    // A device that never says who it is does not hold a connection open.
                    using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
                    if (first) limit.CancelAfter(HelloTimeout);
                    first = false;
                    return await ReceiveAsync(socket, limit.Token);
                }, (frame, cancellation) => socket.SendAsync(frame, WebSocketMessageType.Text, true, cancellation), end.Token);
                if (socket.State == WebSocketState.Open)
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
                // The device went away; its unacknowledged messages wait for its next connection.
            }
        });
    }

    private static async Task<byte[]?> ReceiveAsync(WebSocket socket, CancellationToken cancellation)
    {
        var buffer = new byte[PushChannelSession.MaxFrameBytes];
        var filled = 0;
        while (true)
        {
            if (filled == buffer.Length) return null;
            var part = await socket.ReceiveAsync(buffer.AsMemory(filled), cancellation);
            if (part.MessageType == WebSocketMessageType.Close) return null;
            filled += part.Count;
            if (part.EndOfMessage) return buffer[..filled];
        }
    }
}
