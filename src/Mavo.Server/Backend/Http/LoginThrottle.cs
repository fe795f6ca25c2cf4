using System.Collections.Concurrent;
using Mavo.Backend;

namespace Mavo.Server.Backend.Http;

/// <summary>
/// Slows password guessing without letting a stranger lock a player out. Each log-in counts as a
/// failure until it succeeds (so parallel guesses cannot slip past), and is refused, with how long to
/// wait, when:
/// <list type="bullet">
/// <item>its client address has made <see cref="BackendSettings.LoginAttemptsPerAddress"/> attempts in the window (a flood);</item>
/// <item>this address has failed <see cref="BackendSettings.LoginFailuresPerAddressAndEmail"/> times for this e-mail (one guesser stops);</item>
/// <item>the e-mail, from any address, is within its delay: after <see cref="BackendSettings.LoginFailuresBeforeDelay"/>
/// failures every further one doubles the wait before the next attempt, up to <see cref="BackendSettings.LoginMaxDelay"/>
/// (many guessers slow to a crawl, and the owner waits at most that long).</item>
/// </list>
/// Recovery mails are limited per address and per e-mail, failed or not.
/// </summary>
public sealed class LoginThrottle(BackendSettings settings, TimeProvider time)
{
    private readonly AttemptLimiter _perAddress = new(settings.LoginAttemptsPerAddress, settings.LoginWindow, time);
    private readonly AttemptLimiter _perEmail = new(settings.LoginAttemptsPerEmail, settings.LoginWindow, time);
    private readonly AttemptLimiter _pairFailures = new(settings.LoginFailuresPerAddressAndEmail, settings.LoginFailureWindow, time);
    private readonly ConcurrentDictionary<string, EmailFailures> _emails = new(StringComparer.Ordinal);
    private long _refused;

    /// <summary>Log-ins refused since the start.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    /// <summary>Counts one recovery-mail request; false when the address or the e-mail has used up its attempts.</summary>
    public bool TryAttempt(HttpContext http, string email) =>
        _perAddress.TryRecord(AddressOf(http)) && _perEmail.TryRecord(InputRules.EmailKey(email));

    /// <summary>Admits a log-in attempt (null) or says how long to wait. An admitted attempt counts as failed until <see cref="Succeeded"/>.</summary>
    public TimeSpan? Admit(string address, string email)
    {
        var wait = Decide(address, email);
        if (wait is not null) Interlocked.Increment(ref _refused);
        return wait;
    }

    private TimeSpan? Decide(string address, string email)
    {
        // A malformed address is refused before any hashing; keeping it would only let junk pile up.
        if (InputRules.CheckEmail(email) is not null) return null;
        var emailKey = InputRules.EmailKey(email);
        var pair = address + "\n" + emailKey;
        if (_pairFailures.IsFull(pair)) return settings.LoginFailureWindow;
        if (!_perAddress.TryRecord(address)) return settings.LoginWindow;
        if (_emails.Count > AttemptLimiter.PruneAbove) Prune();
        var now = time.GetUtcNow();
        var failures = _emails.GetOrAdd(emailKey, _ => new EmailFailures());
        lock (failures)
        {
            if (now - failures.Last > settings.LoginFailureWindow) failures.Count = 0;
            if (now < failures.NotBefore) return failures.NotBefore - now;
            failures.Count++;
            failures.Last = now;
            failures.NotBefore = now + DelayAfter(failures.Count);
        }
        _pairFailures.TryRecord(pair);
        return null;
    }

    /// <summary>The right password: this address's failures for the e-mail and the e-mail's delay are forgotten.</summary>
    public void Succeeded(string address, string email)
    {
        var emailKey = InputRules.EmailKey(email);
        _pairFailures.Reset(address + "\n" + emailKey);
        _emails.TryRemove(emailKey, out _);
    }

    /// <summary>The wait after the given number of failures in a row.</summary>
    public TimeSpan DelayAfter(int failures)
    {
        var over = failures - settings.LoginFailuresBeforeDelay;
        if (over <= 0) return TimeSpan.Zero;
        var seconds = Math.Pow(2, Math.Min(over - 1, 30));
        return TimeSpan.FromSeconds(Math.Min(seconds, settings.LoginMaxDelay.TotalSeconds));
    }

    public static string AddressOf(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    private void Prune()
    {
        var oldest = time.GetUtcNow() - settings.LoginFailureWindow;
        foreach (var (key, failures) in _emails)
            if (failures.Last < oldest) _emails.TryRemove(KeyValuePair.Create(key, failures));
    }

    private sealed class EmailFailures
    {
        public int Count;
        public DateTimeOffset Last;
        public DateTimeOffset NotBefore;
    }
}
