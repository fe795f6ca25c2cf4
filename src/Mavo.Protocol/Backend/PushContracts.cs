namespace Mavo.Protocol.Backend;

/// <summary>
/// Ties the device to the signed-in account. <paramref name="DeviceProof"/> is the device key the push
/// service issued with the token: only the device itself holds it, so knowing a token is not enough.
/// </summary>
public sealed record RegisterForPushRequest(string DeviceToken, string DeviceProof, bool SendConfirmation = false, string? ConfirmationMessage = null);

/// <summary>A device asks the push service for its token (no account needed).</summary>
public sealed record PushDeviceRequest(string Project);

/// <summary>The device's token (what the backend addresses) and its key (its proof, never shown).</summary>
public sealed record PushDeviceResult(string DeviceToken, string DeviceKey);

/// <summary>The first frame a device sends on the push channel.</summary>
public sealed record PushChannelHello(string DeviceToken, string DeviceKey);

/// <summary>What the push channel sends: a message (<see cref="Message"/>) or the channel's refusal (<see cref="Refused"/>).</summary>
public sealed record PushChannelFrame(PushDelivery? Message = null, string? Refused = null);

/// <summary>A device's acknowledgement: every message up to this id arrived and may be forgotten.</summary>
public sealed record PushChannelAck(long UpTo);

/// <summary>One push message: its sender, an optional data map and an optional notification.</summary>
public sealed record PushDelivery(long Id, string From, IReadOnlyDictionary<string, string>? Data, PushNotification? Notification);

public sealed record PushNotification(string Title, string Body);
