using Mavo.Backend.Storage;

namespace Mavo.Backend;

public sealed record PushMessage(long Id, string SenderId, string? Subject, string Message, DateTimeOffset Sent);

/// <summary>
/// Device registration and the queue of push messages. Every message waits in its device's queue
/// until the push channel takes it for that device.
/// </summary>
public sealed class PushService(IBackendStore store, TimeProvider time)
{
    public const int MaxDeviceTokenLength = 256;
    public const int MaxConfirmationLength = 200;
    public const string ServerSender = "server";

    /// <summary>Raised with a device token once a message for it is committed, so a connected device can take it at once.</summary>
    public event Action<string>? MessageQueued;

    /// <summary>Ties a device token to the caller's account (a device belongs to the account that registered it last).</summary>
    public async Task<BackendResult<Unit>> RegisterAsync(Caller caller, string deviceToken, bool sendConfirmation, string? confirmationMessage)
    {
        if (CheckDeviceToken(deviceToken) is { } invalid) return invalid;
        if (sendConfirmation && (string.IsNullOrEmpty(confirmationMessage) || confirmationMessage.Length > MaxConfirmationLength || !InputRules.IsStorableText(confirmationMessage)))
            return BackendErrors.InvalidParams($"A confirmation message has 1 to {MaxConfirmationLength} characters.");
        var registered = await store.WriteAsync<Unit>(async session =>
        {
            var now = time.Ms();
            await session.ExecuteAsync(
                """
                INSERT INTO push_devices (device_token, account_id, registered_ms) VALUES (@deviceToken, @accountId, @now)
                ON CONFLICT (device_token) DO UPDATE SET account_id = excluded.account_id, registered_ms = excluded.registered_ms
                """,
                new { deviceToken, accountId = caller.AccountId, now });
            if (sendConfirmation) await EnqueueAsync(session, deviceToken, ServerSender, null, confirmationMessage!, now);
            return Unit.Value;
        });
        if (registered.IsSuccess && sendConfirmation) NotifyQueued([deviceToken]);
        return registered;
    }

    internal void NotifyQueued(IEnumerable<string> deviceTokens)
    {
        foreach (var device in deviceTokens) MessageQueued?.Invoke(device);
    }

    /// <summary>Takes (and removes) the messages waiting for one of the caller's devices, oldest first.</summary>
    public async Task<BackendResult<IReadOnlyList<PushMessage>>> TakePendingAsync(Caller caller, string deviceToken)
    {
        if (CheckDeviceToken(deviceToken) is { } invalid) return invalid;
        return await store.WriteAsync<IReadOnlyList<PushMessage>>(async session =>
        {
            var owner = await session.ExecuteScalarAsync<string?>("SELECT account_id FROM push_devices WHERE device_token = @deviceToken", new { deviceToken });
            if (owner != caller.AccountId) return BackendErrors.DeviceNotFound();
            var rows = await session.QueryAsync<(long Id, string SenderId, string? Subject, string Message, long AtMs)>(
                "SELECT id, sender_id, subject, message, at_ms FROM push_messages WHERE device_token = @deviceToken ORDER BY id", new { deviceToken });
            if (rows.Count > 0)
                await session.ExecuteAsync("DELETE FROM push_messages WHERE device_token = @deviceToken AND id <= @last", new { deviceToken, last = rows[^1].Id });
            return rows.Select(row => new PushMessage(row.Id, row.SenderId, row.Subject, row.Message, StoredTime.At(row.AtMs))).ToList();
        });
    }

    /// <summary>Queues a message for every device of the recipient; answers those devices.</summary>
    internal static async Task<IReadOnlyList<string>> QueueForAccountAsync(IStoreSession session, string recipientId, string senderId, string? subject, string message, long nowMs)
    {
        var devices = await session.QueryAsync<string>("SELECT device_token FROM push_devices WHERE account_id = @recipientId", new { recipientId });
        foreach (var device in devices) await EnqueueAsync(session, device, senderId, subject, message, nowMs);
        return devices;
    }

    private static Task EnqueueAsync(IStoreSession session, string deviceToken, string senderId, string? subject, string message, long nowMs) =>
        session.ExecuteAsync(
            "INSERT INTO push_messages (device_token, sender_id, subject, message, at_ms) VALUES (@deviceToken, @senderId, @subject, @message, @nowMs)",
            new { deviceToken, senderId, subject, message, nowMs });

    private static BackendError? CheckDeviceToken(string? deviceToken) =>
        string.IsNullOrEmpty(deviceToken) || deviceToken.Length > MaxDeviceTokenLength || !InputRules.IsPlainText(deviceToken)
            ? BackendErrors.InvalidParams($"A device token has 1 to {MaxDeviceTokenLength} characters.")
            : null;
}
