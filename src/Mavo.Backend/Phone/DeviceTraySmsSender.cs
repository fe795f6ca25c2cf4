using Microsoft.Extensions.Logging;

namespace Mavo.Backend;

/// <summary>
/// The text-message sender of a machine without an SMS gateway: the message lands in the notification
/// tray of the device that asked, through its push channel. The log says a message went out, never its text.
/// </summary>
public sealed class DeviceTraySmsSender(PushService push, ILogger log) : ISmsSender
{
    public const string Title = "SMS";

    public async Task<BackendResult<Unit>> SendAsync(string phoneNumber, string? deviceToken, string text)
    {
        if (string.IsNullOrEmpty(deviceToken)) return BackendErrors.InvalidParams("This sender delivers to a device: the request names none.");
        var sent = await push.SendToDeviceAsync(deviceToken, Title, text, null);
        log.LogDebug("Text message for {Number} delivered to its device's tray: {Delivered}", Masked(phoneNumber), sent.IsSuccess);
        return sent;
    }

    private static string Masked(string phoneNumber) => phoneNumber.Length <= 4 ? "****" : new string('*', phoneNumber.Length - 4) + phoneNumber[^4..];
}
