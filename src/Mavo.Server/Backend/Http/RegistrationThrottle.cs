using Mavo.Backend;

namespace Mavo.Server.Backend.Http;

/// <summary>
/// New accounts per client address per hour and for the whole server per minute: every account
/// costs a password hash and starts with a deposit, so sign-ups are the cheapest way to load the
/// server or mint coin.
/// </summary>
public sealed class RegistrationThrottle(BackendSettings settings, TimeProvider time)
{
    private static readonly TimeSpan AddressWindow = TimeSpan.FromHours(1);
    private static readonly TimeSpan ServerWindow = TimeSpan.FromMinutes(1);
    private const string Everyone = "";

    private readonly AttemptLimiter _perAddress = new(settings.RegistrationsPerAddressPerHour, AddressWindow, time);
    private readonly AttemptLimiter _perServer = new(settings.RegistrationsPerMinute, ServerWindow, time);

    /// <summary>Counts one sign-up (null) or says how long to wait.</summary>
    public TimeSpan? Admit(string address)
    {
        if (_perAddress.IsFull(address)) return AddressWindow;
        if (!_perServer.TryRecord(Everyone)) return TimeSpan.FromSeconds(5);
        _perAddress.TryRecord(address);
        return null;
    }
}
