using System.Security.Cryptography;
using System.Text.Json;
using Mavo.Backend.Storage;

namespace Mavo.Backend;

public sealed record PushMessage(long Id, string SenderId, string? Subject, string Message, IReadOnlyDictionary<string, string>? Data, DateTimeOffset Sent);

/// <summary>The token and the key the push service issues to one device; the key proves the device and is kept only as its hash.</summary>
public sealed record PushDevice(string Token, string Key);

/// <summary>
/// The push service: it issues device tokens, ties a device to the account that registered it last,
/// and keeps each device's queue of messages until the device acknowledges them on its channel.
/// A queue holds at most <see cref="BackendOptions.PushQueuePerDevice"/> messages (the oldest go first)
/// and nothing older than <see cref="BackendOptions.PushMessageLifetime"/>.
/// </summary>
public sealed class PushService(IBackendStore store, BackendOptions options, TimeProvider time)
{
    public const int MaxDeviceTokenLength = 256;
    public const int MaxConfirmationLength = 200;
    public const int MaxDataPairs = 10;
    public const int MaxDataValueLength = 500;
    public const string ServerSender = "server";

    // A device registers again at every sign-in; it is sent one confirmation a minute at most.
    private readonly AttemptLimiter _confirmations = new(1, TimeSpan.FromMinutes(1), time);

    /// <summary>Raised with a device token once a message for it is committed, so a connected device can take it at once.</summary>
    public event Action<string>? MessageQueued;

    public async Task<BackendResult<PushDevice>> IssueDeviceAsync()
    {
        var device = new PushDevice("dev-" + SecretTokens.New(), SecretTokens.New());
        return await store.WriteAsync<PushDevice>(async session =>
        {
            await session.ExecuteAsync("INSERT INTO push_issued (device_token, key_hash, issued_ms) VALUES (@token, @keyHash, @now)",
                new { token = device.Token, keyHash = SecretTokens.HashOf(device.Key), now = time.Ms() });
            return device;
        });
    }

    /// <summary>Whether the key is the one issued with the token (compared in constant time).</summary>
    public async Task<bool> IsDeviceAsync(string? deviceToken, string? deviceKey)
    {
        if (CheckDeviceToken(deviceToken) is not null || string.IsNullOrEmpty(deviceKey) || deviceKey.Length > SecretTokens.MaxLength) return false;
        var stored = await store.ReadAsync(session =>
            session.ExecuteScalarAsync<string?>("SELECT key_hash FROM push_issued WHERE device_token = @deviceToken", new { deviceToken }));
        return stored is not null && CryptographicOperations.FixedTimeEquals(Convert.FromHexString(stored), Convert.FromHexString(SecretTokens.HashOf(deviceKey)));
    }

    /// <summary>
    /// Ties an issued device to the caller's account (a device belongs to the account that registered it
    /// last). The device's key must come with it: a token alone never moves a device to another account.
    /// </summary>
    public async Task<BackendResult<Unit>> RegisterAsync(Caller caller, string deviceToken, string deviceProof, bool sendConfirmation, string? confirmationMessage)
    {
        if (CheckDeviceToken(deviceToken) is { } invalid) return invalid;
        if (sendConfirmation && (string.IsNullOrEmpty(confirmationMessage) || confirmationMessage.Length > MaxConfirmationLength || !InputRules.IsStorableText(confirmationMessage)))
            return BackendErrors.InvalidParams($"A confirmation message has 1 to {MaxConfirmationLength} characters.");
        if (!await IsDeviceAsync(deviceToken, deviceProof)) return BackendErrors.DeviceProofRefused();
        var confirm = sendConfirmation && _confirmations.TryRecord(deviceToken);
        var registered = await store.WriteAsync<Unit>(async session =>
        {
            var now = time.Ms();
            await session.ExecuteAsync(
                """
                INSERT INTO push_devices (device_token, account_id, registered_ms) VALUES (@deviceToken, @accountId, @now)
                ON CONFLICT (device_token) DO UPDATE SET account_id = excluded.account_id, registered_ms = excluded.registered_ms
                """,
                new { deviceToken, accountId = caller.AccountId, now });
            if (confirm) await EnqueueAsync(session, deviceToken, ServerSender, null, confirmationMessage!, null, now);
            return Unit.Value;
        });
        if (registered.IsSuccess && confirm) NotifyQueued([deviceToken]);
        return registered;
    }

    internal void NotifyQueued(IEnumerable<string> deviceTokens)
    {
        foreach (var device in deviceTokens) MessageQueued?.Invoke(device);
    }

    /// <summary>The unexpired messages waiting for the device after <paramref name="afterId"/>, oldest first; they stay until acknowledged.</summary>
    public Task<IReadOnlyList<PushMessage>> PendingAsync(string deviceToken, long afterId) =>
        store.ReadAsync<IReadOnlyList<PushMessage>>(async session =>
        {
            var rows = await session.QueryAsync<(long Id, string SenderId, string? Subject, string Message, string? Data, long AtMs)>(
                "SELECT id, sender_id, subject, message, data, at_ms FROM push_messages WHERE device_token = @deviceToken AND id > @afterId AND at_ms > @oldest ORDER BY id",
                new { deviceToken, afterId, oldest = OldestKeptMs() });
            return rows.Select(row => new PushMessage(row.Id, row.SenderId, row.Subject, row.Message,
                row.Data is null ? null : JsonSerializer.Deserialize<Dictionary<string, string>>(row.Data), StoredTime.At(row.AtMs))).ToList();
        });

    /// <summary>Forgets the device's messages up to <paramref name="upToId"/>: the device has them.</summary>
    public Task AcknowledgeAsync(string deviceToken, long upToId) =>
        store.WriteAsync<Unit>(async session =>
        {
            await session.ExecuteAsync("DELETE FROM push_messages WHERE device_token = @deviceToken AND id <= @upToId", new { deviceToken, upToId });
            return Unit.Value;
        });

    /// <summary>A message from the server's own services straight to one device (the text-message sender's way to a desktop).</summary>
    public async Task<BackendResult<Unit>> SendToDeviceAsync(string deviceToken, string? title, string body, IReadOnlyDictionary<string, string>? data)
    {
        if (CheckDeviceToken(deviceToken) is { } invalid) return invalid;
        var queued = await store.WriteAsync<Unit>(async session =>
        {
            if (await session.ExecuteScalarAsync<string?>("SELECT device_token FROM push_issued WHERE device_token = @deviceToken", new { deviceToken }) is null)
                return BackendErrors.DeviceNotFound();
            await EnqueueAsync(session, deviceToken, ServerSender, title, body, data, time.Ms());
            return Unit.Value;
        });
        if (queued.IsSuccess) NotifyQueued([deviceToken]);
        return queued;
    }

    /// <summary>Null when the data map may be sent; otherwise what is wrong with it.</summary>
    public static BackendError? CheckData(IReadOnlyDictionary<string, string>? data)
    {
        if (data is null) return null;
        if (data.Count > MaxDataPairs) return BackendErrors.InvalidParams($"A push carries at most {MaxDataPairs} data pairs.");
        foreach (var (key, value) in data)
        {
            if (InputRules.CheckKey(key, "data key") is { } badKey) return badKey;
            if (value is null || value.Length > MaxDataValueLength || !InputRules.IsStorableText(value))
                return BackendErrors.InvalidParams($"A data value has at most {MaxDataValueLength} characters.");
        }
        return null;
    }

    /// <summary>Queues a message for every device of the recipient; answers those devices.</summary>
    internal async Task<IReadOnlyList<string>> QueueForAccountAsync(IStoreSession session, string recipientId, string senderId, string? subject, string message,
        IReadOnlyDictionary<string, string>? data, long nowMs)
    {
        var devices = await session.QueryAsync<string>("SELECT device_token FROM push_devices WHERE account_id = @recipientId", new { recipientId });
        foreach (var device in devices) await EnqueueAsync(session, device, senderId, subject, message, data, nowMs);
        return devices;
    }

    private async Task EnqueueAsync(IStoreSession session, string deviceToken, string senderId, string? subject, string message,
        IReadOnlyDictionary<string, string>? data, long nowMs)
    {
        await session.ExecuteAsync(
            "INSERT INTO push_messages (device_token, sender_id, subject, message, data, at_ms) VALUES (@deviceToken, @senderId, @subject, @message, @data, @nowMs)",
            new { deviceToken, senderId, subject, message, data = data is null ? null : JsonSerializer.Serialize(data), nowMs });
        // A device that stays away does not pile up messages: the expired and the oldest beyond the cap go.
        await session.ExecuteAsync(
            """
            DELETE FROM push_messages WHERE device_token = @deviceToken AND (at_ms <= @oldest OR id NOT IN
                (SELECT id FROM push_messages WHERE device_token = @deviceToken ORDER BY id DESC LIMIT @cap))
            """,
            new { deviceToken, oldest = nowMs - (long)options.PushMessageLifetime.TotalMilliseconds, cap = (long)options.PushQueuePerDevice });
    }

    private long OldestKeptMs() => time.Ms() - (long)options.PushMessageLifetime.TotalMilliseconds;

    private static BackendError? CheckDeviceToken(string? deviceToken) =>
        string.IsNullOrEmpty(deviceToken) || deviceToken.Length > MaxDeviceTokenLength || !InputRules.IsPlainText(deviceToken)
            ? BackendErrors.InvalidParams($"A device token has 1 to {MaxDeviceTokenLength} characters.")
            : null;
}
