using Mavo.Backend;

namespace Mavo.Server.Backend.Http;

/// <summary>
/// New accounts per client address per hour and for the whole server per minute: every account
/// costs a password hash and starts with a deposit, so sign-ups are the cheapest way to load the
/// server or mint coin. Registration-form posts, which anyone may send, are counted per address too.
/// </summary>
public sealed class RegistrationThrottle(BackendSettings settings, TimeProvider time)
{
    private static readonly TimeSpan AddressWindow = TimeSpan.FromHours(1);
    private static readonly TimeSpan ServerWindow = TimeSpan.FromMinutes(1);
    private const string Everyone = "";

    private readonly AttemptLimiter _perAddress = new(settings.RegistrationsPerAddressPerHour, AddressWindow, time);
    private readonly AttemptLimiter _perServer = new(settings.RegistrationsPerMinute, ServerWindow, time);
    private long _refused;

    /// <summary>Sign-ups refused since the start.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    private readonly AttemptLimiter _formsPerAddress = new(settings.RegistrationFormsPerAddressPerHour, AddressWindow, time);

    /// <summary>Counts one registration-form post (null) or says how long to wait.</summary>
    public TimeSpan? AdmitForm(string address)
    {
        if (_formsPerAddress.TryRecord(address)) return null;
        Interlocked.Increment(ref _refused);
        return AddressWindow;
    }

    /// <summary>Counts one sign-up (null) or says how long to wait.</summary>
    public TimeSpan? Admit(string address)
    {
        if (_perAddress.IsFull(address) || !_perServer.TryRecord(Everyone))
        {
            Interlocked.Increment(ref _refused);
            return _perAddress.IsFull(address) ? AddressWindow : TimeSpan.FromSeconds(5);
        }
        _perAddress.TryRecord(address);
        return null;
    }
}
