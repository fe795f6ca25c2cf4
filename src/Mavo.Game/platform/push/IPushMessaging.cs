using Mavo.Protocol.Backend;

namespace Mavo.Game.Platform;

/// <summary>
/// The push messaging service as the game sees it: a token for this device and a channel that
/// brings its messages. Every event is raised on the main thread.
/// </summary>
public interface IPushMessaging
{
    /// <summary>The device's token, raised once the channel has it (each start, and after a new one was issued).</summary>
    event Action<string>? TokenReceived;

    event Action<PushDelivery>? MessageReceived;

    /// <summary>The channel is open and the device has announced itself.</summary>
    event Action? Connected;

    /// <summary>The channel closed or could not be opened; <see cref="Connect"/> tries again.</summary>
    event Action? Disconnected;

    string? Token { get; }

    /// <summary>The device key the backend asks for when this device is registered; never logged or shown.</summary>
    string? DeviceProof { get; }

    bool IsConnected { get; }

    /// <summary>Gets the device's token (kept across runs, issued on first use) and opens the channel; does nothing while one is open.</summary>
    void Connect();

    void Close();
}
