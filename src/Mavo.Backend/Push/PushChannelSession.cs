using System.Text.Json;
using Mavo.Protocol.Backend;

namespace Mavo.Backend;

/// <summary>
/// One device on the push channel, whatever carries its frames. The device proves itself in its first
/// frame; then every message waiting for it and every new one is sent as it is committed, and stays
/// queued until the device acknowledges it (a lost connection loses nothing).
/// </summary>
public sealed class PushChannelSession(PushService push)
{
    /// <summary>Longest a device frame may be; an acknowledgement or a hello is far shorter.</summary>
    public const int MaxFrameBytes = 4096;

    public const string RefusedDevice = "unknown device or wrong key";

    /// <param name="receive">The device's next frame, or null once it has gone.</param>
    /// <param name="send">Sends one frame to the device.</param>
    public async Task RunAsync(Func<CancellationToken, Task<byte[]?>> receive, Func<byte[], CancellationToken, Task> send, CancellationToken cancellation)
    {
        var hello = Read(await receive(cancellation), BackendJson.Default.PushChannelHello);
        if (hello is null || !await push.IsDeviceAsync(hello.DeviceToken, hello.DeviceKey))
        {
            await send(JsonSerializer.SerializeToUtf8Bytes(new PushChannelFrame(Refused: RefusedDevice), BackendJson.Default.PushChannelFrame), cancellation);
            return;
        }
        var device = hello.DeviceToken;
        var wake = new SemaphoreSlim(1);
        void OnQueued(string token)
        {
            if (token == device) wake.Release();
        }
        push.MessageQueued += OnQueued;
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        try
        {
            var acks = ReadAcksAsync(device, receive, stop);
            var lastSent = 0L;
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    await wake.WaitAsync(stop.Token);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
                foreach (var message in await push.PendingAsync(device, lastSent))
                {
                    await send(JsonSerializer.SerializeToUtf8Bytes(new PushChannelFrame(ToWire(message)), BackendJson.Default.PushChannelFrame), stop.Token);
                    lastSent = message.Id;
                }
            }
            await acks;
        }
        finally
        {
            push.MessageQueued -= OnQueued;
        }
    }

    private async Task ReadAcksAsync(string device, Func<CancellationToken, Task<byte[]?>> receive, CancellationTokenSource stop)
    {
        try
        {
            while (await receive(stop.Token) is { } frame)
                if (Read(frame, BackendJson.Default.PushChannelAck) is { } ack) await push.AcknowledgeAsync(device, ack.UpTo);
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            await stop.CancelAsync();
        }
    }

    public static PushDelivery ToWire(PushMessage message) =>
        new(message.Id, message.SenderId, message.Data, message.Message.Length == 0 ? null : new PushNotification(message.Subject ?? "", message.Message));

    private static T? Read<T>(byte[]? frame, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type) where T : class
    {
        if (frame is null || frame.Length > MaxFrameBytes) return null;
        try
        {
            return JsonSerializer.Deserialize(frame, type);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
