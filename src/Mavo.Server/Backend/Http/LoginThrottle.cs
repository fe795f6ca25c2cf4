using Mavo.Backend;

namespace Mavo.Server.Backend.Http;

/// <summary>
/// Caps log-in attempts per client address and per e-mail address, failed or not, so neither a
/// guesser nor a flood of requests gets far. Failed attempts are also counted by the backend itself.
/// </summary>
public sealed class LoginThrottle(BackendSettings settings, TimeProvider time)
{
    private readonly AttemptLimiter _perAddress = new(settings.LoginAttemptsPerAddress, settings.LoginWindow, time);
    private readonly AttemptLimiter _perEmail = new(settings.LoginAttemptsPerEmail, settings.LoginWindow, time);

    /// <summary>Counts one attempt; false when the address or the e-mail has used up its attempts.</summary>
    public bool TryAttempt(HttpContext http, string email) =>
        _perAddress.TryRecord(http.Connection.RemoteIpAddress?.ToString() ?? "unknown") &&
        _perEmail.TryRecord(email.Trim().ToLowerInvariant());
}
