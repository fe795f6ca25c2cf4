using System.Text.Json;
using Mavo.Engine;
using Mavo.Game.Data;
using Mavo.Protocol.Backend;

namespace Mavo.Game.Platform;

/// <summary>
/// The push client whatever carries its bytes: the device's token and key live in the protected
/// preferences; the channel's frames are read off the main thread and each message is posted to it,
/// then acknowledged. Subclasses only move bytes.
/// </summary>
public abstract class PushChannelClient : IPushMessaging
{
    private PushLink? _link;
    private int _generation;

    // A message whose acknowledgement was lost on a dropped connection comes again; it is shown once.
    private long _lastDelivered;

    public event Action<string>? TokenReceived;
    public event Action<PushDelivery>? MessageReceived;
    public event Action? Connected;
    public event Action? Disconnected;

    public string? Token { get; private set; }

    public string? DeviceProof { get; private set; }

    public bool IsConnected { get; private set; }

    /// <summary>Asks the push service for a new device token.</summary>
    protected abstract Task<PushDeviceResult> IssueDeviceAsync(string project, CancellationToken cancellation);

    /// <summary>Opens the channel's transport.</summary>
    protected abstract Task<PushLink> OpenAsync(CancellationToken cancellation);

    /// <summary>Push project of the deployment, named when a token is issued.</summary>
    public string Project { get; init; } = "mavo";

    public void Connect()
    {
        if (_link is not null) return;
        var generation = ++_generation;
        if (Prefs.HasKey(PrefKeys.PushToken) && Prefs.HasKey(PrefKeys.PushKey))
        {
            var known = Token;
            Token = Prefs.GetString(PrefKeys.PushToken);
            DeviceProof = Prefs.GetString(PrefKeys.PushKey);
            // The token is told once per run (and again when a new one is issued), not at every reconnection.
            if (known != Token) TokenReceived?.Invoke(Token);
            _ = RunAsync(generation, new PushChannelHello(Token, DeviceProof));
            return;
        }
        _ = IssueThenRunAsync(generation);
    }

    public void Close()
    {
        _generation++;
        var link = _link;
        _link = null;
        IsConnected = false;
        link?.Close();
    }

    private async Task IssueThenRunAsync(int generation)
    {
        PushDeviceResult device;
        try
        {
            device = await IssueDeviceAsync(Project, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            MainThread.Post(() => LinkEnded(generation, forgetDevice: false, "no token: " + e.GetType().Name));
            return;
        }
        MainThread.Post(() =>
        {
            if (generation != _generation) return;
            Prefs.SetString(PrefKeys.PushToken, device.DeviceToken);
            Prefs.SetString(PrefKeys.PushKey, device.DeviceKey);
            Token = device.DeviceToken;
            DeviceProof = device.DeviceKey;
            TokenReceived?.Invoke(device.DeviceToken);
            _ = RunAsync(generation, new PushChannelHello(device.DeviceToken, device.DeviceKey));
        });
    }

    private async Task RunAsync(int generation, PushChannelHello hello)
    {
        PushLink link;
        try
        {
            link = await OpenAsync(CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            MainThread.Post(() => LinkEnded(generation, forgetDevice: false, "channel not opened: " + e.GetType().Name));
            return;
        }
        MainThread.Post(() =>
        {
            if (generation != _generation)
            {
                link.Close();
                return;
            }
            _link = link;
            IsConnected = true;
            Connected?.Invoke();
        });
        var refused = false;
        try
        {
            await link.SendAsync(JsonSerializer.SerializeToUtf8Bytes(hello, BackendJson.Default.PushChannelHello)).ConfigureAwait(false);
            while (await link.ReceiveAsync().ConfigureAwait(false) is { } bytes)
            {
                var frame = JsonSerializer.Deserialize(bytes, BackendJson.Default.PushChannelFrame);
                if (frame?.Refused is not null)
                {
                    refused = true;
                    break;
                }
                if (frame?.Message is not { } message) continue;
                MainThread.Post(() =>
                {
                    if (generation != _generation || message.Id <= _lastDelivered) return;
                    _lastDelivered = message.Id;
                    MessageReceived?.Invoke(message);
                });
                await link.SendAsync(JsonSerializer.SerializeToUtf8Bytes(new PushChannelAck(message.Id), BackendJson.Default.PushChannelAck)).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A dropped connection or a garbled frame: the channel ends and is opened again.
        }
        link.Close();
        MainThread.Post(() => LinkEnded(generation, refused, refused ? "device refused" : "channel closed"));
    }

    private void LinkEnded(int generation, bool forgetDevice, string why)
    {
        if (generation != _generation) return;
        _link = null;
        IsConnected = false;
        if (forgetDevice)
        {
            // The service no longer knows this device (its data was reset): the next connection asks for a new token.
            Prefs.DeleteKey(PrefKeys.PushToken);
            Prefs.DeleteKey(PrefKeys.PushKey);
            Token = null;
            DeviceProof = null;
        }
        Debug.Log("Push channel: " + why);
        Disconnected?.Invoke();
    }
}

/// <summary>One open channel transport: whole frames each way.</summary>
public abstract class PushLink
{
    public abstract Task SendAsync(byte[] frame);

    /// <summary>The next frame, or null once the other side has closed.</summary>
    public abstract Task<byte[]?> ReceiveAsync();

    public abstract void Close();
}
