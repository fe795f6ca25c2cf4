using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Mavo.Backend;
using Mavo.Protocol.Backend;

namespace Mavo.Server.Backend.Http;

/// <summary>
/// Turns the session ticket header into the calling player, or null. A ticket the store accepted is
/// remembered for <see cref="RecheckAfter"/>, so a busy player does not cost a store read on every
/// call; a session ended in the store is refused again at the latest that much later.
/// </summary>
public sealed class PlayerAuthentication(AccountService accounts, TimeProvider time)
{
    public static readonly TimeSpan RecheckAfter = TimeSpan.FromSeconds(10);
    private const int MaxRemembered = 100_000;

    // Keyed by the ticket's hash: the tickets themselves are not kept.
    private readonly ConcurrentDictionary<string, (Caller Caller, DateTimeOffset Until)> _recent = new(StringComparer.Ordinal);

    public async Task<Caller?> AuthenticateAsync(HttpContext http)
    {
        var ticket = http.Request.Headers[BackendRoutes.TicketHeader].ToString();
        if (ticket.Length is 0 or > 512) return null;
        var key = Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(ticket)));
        var now = time.GetUtcNow();
        if (_recent.TryGetValue(key, out var known) && known.Until > now) return known.Caller;

        var result = await accounts.AuthenticateTicketAsync(ticket);
        if (!result.IsSuccess)
        {
            _recent.TryRemove(key, out _);
            return null;
        }
        if (_recent.Count >= MaxRemembered) _recent.Clear();
        _recent[key] = (result.Value, now + RecheckAfter);
        return result.Value;
    }
}
