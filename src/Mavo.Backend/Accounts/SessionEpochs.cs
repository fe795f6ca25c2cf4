using System.Collections.Concurrent;
using Mavo.Backend.Auth;
using Mavo.Backend.Storage;

namespace Mavo.Backend;

/// <summary>
/// Session epochs, kept in the accounts table and remembered here so checking a ticket or a room
/// token costs no store read once the account has been seen. A revocation through this process
/// moves the remembered epoch at once; one through another server over the same store is read
/// here once the remembered epoch is <see cref="RecheckAfter"/> old, so behind a load balancer a
/// log-out ends the account's tokens on every server within that time.
/// </summary>
public sealed class SessionEpochs(IBackendStore store, TimeProvider time) : ISessionEpochs
{
    public static readonly TimeSpan RecheckAfter = TimeSpan.FromSeconds(10);
    private const int MaxRemembered = 200_000;

    private readonly ConcurrentDictionary<string, (long Epoch, DateTimeOffset Until)> _known = new(StringComparer.Ordinal);

    /// <summary>An identifier the store does not know was never revoked: its tokens are those of epoch 0.</summary>
    public async ValueTask<bool> IsCurrentAsync(string accountId, long epoch) => (await CurrentAsync(accountId) ?? 0) == epoch;

    /// <summary>The account's current epoch; null for an unknown account.</summary>
    public async ValueTask<long?> CurrentAsync(string accountId)
    {
        if (Remembered(accountId) is { } known) return known;
        var stored = await store.ReadAsync(session => session.ExecuteScalarAsync<long?>("SELECT session_epoch FROM accounts WHERE id = @accountId", new { accountId }));
        if (stored is { } epoch) Observe(accountId, epoch);
        return stored;
    }

    /// <summary>True when the remembered epoch is known and equals <paramref name="epoch"/>; false when it differs or is not remembered.</summary>
    public bool IsKnownCurrent(string accountId, long epoch) => Remembered(accountId) == epoch;

    /// <summary>Remembers an epoch read from the store or revoked here; while remembered, an epoch never moves back.</summary>
    public void Observe(string accountId, long epoch)
    {
        if (_known.Count >= MaxRemembered) _known.Clear();
        var until = time.GetUtcNow() + RecheckAfter;
        _known.AddOrUpdate(accountId, (epoch, until), (_, old) => (Math.Max(old.Epoch, epoch), until));
    }

    private long? Remembered(string accountId) =>
        _known.TryGetValue(accountId, out var known) && known.Until > time.GetUtcNow() ? known.Epoch : null;

    /// <summary>Ends every session of the account inside the caller's write: its tickets go and its epoch moves on. Returns the new epoch.</summary>
    internal static async Task<long> RevokeAsync(IStoreSession session, string accountId)
    {
        await session.ExecuteAsync("DELETE FROM sessions WHERE account_id = @accountId", new { accountId });
        return await session.ExecuteScalarAsync<long?>(
            "UPDATE accounts SET session_epoch = session_epoch + 1 WHERE id = @accountId RETURNING session_epoch", new { accountId }) ?? 0;
    }
}
