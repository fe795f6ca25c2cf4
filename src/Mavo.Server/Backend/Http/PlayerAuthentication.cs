using Mavo.Backend;
using Mavo.Protocol.Backend;

namespace Mavo.Server.Backend.Http;

/// <summary>Turns the session ticket header into the calling player, or null.</summary>
public sealed class PlayerAuthentication(AccountService accounts)
{
    public async Task<Caller?> AuthenticateAsync(HttpContext http)
    {
        var ticket = http.Request.Headers[BackendRoutes.TicketHeader].ToString();
        if (ticket.Length == 0) return null;
        var result = await accounts.AuthenticateTicketAsync(ticket);
        return result.IsSuccess ? result.Value : null;
    }
}
