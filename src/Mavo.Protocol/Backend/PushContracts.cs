namespace Mavo.Protocol.Backend;

public sealed record RegisterForPushRequest(string DeviceToken, bool SendConfirmation = false, string? ConfirmationMessage = null);
