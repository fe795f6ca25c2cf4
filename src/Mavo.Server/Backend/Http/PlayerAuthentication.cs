using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Mavo.Backend;
using Mavo.Protocol.Backend;

namespace Mavo.Server.Backend.Http;

/// <summary>
/// Turns the session ticket header into the calling player, or null. A ticket the store accepted is
/// remembered for <see cref="RecheckAfter"/>, so a busy player does not cost a store read on every
/// call, but never past the ticket's own expiry, and a remembered ticket counts only while its
/// account's session epoch stands: a log-out or a password reset refuses it on the next call.
/// </summary>
public sealed class PlayerAuthentication(AccountService accounts, TimeProvider time)
{
    public static readonly TimeSpan RecheckAfter = TimeSpan.FromSeconds(10);
    private const int MaxRemembered = 100_000;

    // Keyed by the ticket's hash: the tickets themselves are not kept.
    private readonly ConcurrentDictionary<string, (Caller Caller, DateTimeOffset Until, long Epoch)> _recent = new(StringComparer.Ordinal);

    public async Task<Caller?> AuthenticateAsync(HttpContext http)
    {
        var ticket = http.Request.Headers[BackendRoutes.TicketHeader].ToString();
        if (ticket.Length is 0 or > 512) return null;
        var key = Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(ticket)));
        var now = time.GetUtcNow();
        if (_recent.TryGetValue(key, out var known) && known.Until > now && accounts.Epochs.IsKnownCurrent(known.Caller.AccountId, known.Epoch))
            return known.Caller;

        var result = await accounts.CheckTicketAsync(ticket);
        if (!result.IsSuccess)
        {
            _recent.TryRemove(key, out _);
            return null;
        }
        if (_recent.Count >= MaxRemembered) _recent.Clear();
        var expires = DateTimeOffset.FromUnixTimeMilliseconds(result.Value.ExpiresMs);
        _recent[key] = (result.Value.Caller, now + RecheckAfter < expires ? now + RecheckAfter : expires, result.Value.SessionEpoch);
        return result.Value.Caller;
    }
}
