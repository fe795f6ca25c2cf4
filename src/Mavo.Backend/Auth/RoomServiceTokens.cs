using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Mavo.Backend.Auth;

/// <summary>
/// Signs and checks the token a player shows the room service. The backend issues it after
/// sign-in; the room service accepts a connection only with a token signed by the same key for
/// the same user and application. The token carries the account's session epoch, so a log-out or
/// a password reset (which move the epoch on) ends every token issued before it.
/// Format: "{expiryUnixSeconds}.{epoch}.{base64url HMAC-SHA256}".
/// </summary>
public sealed class RoomServiceTokens
{
    private readonly byte[] _key;
    private readonly TimeProvider _time;

    public RoomServiceTokens(byte[] signingKey, TimeProvider time)
    {
        if (signingKey.Length < 32) throw new ArgumentException("The signing key needs at least 32 bytes.", nameof(signingKey));
        _key = signingKey;
        _time = time;
    }

    public TimeSpan Lifetime { get; init; } = TimeSpan.FromHours(12);

    public string Issue(string userId, string applicationId, long sessionEpoch = 0)
    {
        var expiry = _time.GetUtcNow().Add(Lifetime).ToUnixTimeSeconds();
        return Invariant(expiry) + "." + Invariant(sessionEpoch) + "." + Sign(userId, applicationId, expiry, sessionEpoch);
    }

    /// <summary>True for a token signed for this user and application and not expired; <paramref name="sessionEpoch"/> is the epoch it was issued in.</summary>
    public bool Validate(string userId, string applicationId, string? token, out long sessionEpoch)
    {
        sessionEpoch = 0;
        if (string.IsNullOrEmpty(token) || token.Length > 256) return false;
        var parts = token.Split('.');
        if (parts.Length != 3) return false;
        if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var expiry)) return false;
        if (!long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var epoch)) return false;
        if (expiry < _time.GetUtcNow().ToUnixTimeSeconds()) return false;
        var expected = Encoding.ASCII.GetBytes(Sign(userId, applicationId, expiry, epoch));
        var given = Encoding.ASCII.GetBytes(parts[2]);
        if (!CryptographicOperations.FixedTimeEquals(expected, given)) return false;
        sessionEpoch = epoch;
        return true;
    }

    private string Sign(string userId, string applicationId, long expiry, long epoch)
    {
        var payload = Encoding.UTF8.GetBytes($"{applicationId}|{userId}|{Invariant(expiry)}|{Invariant(epoch)}");
        var mac = HMACSHA256.HashData(_key, payload);
        return Convert.ToBase64String(mac).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    private static string Invariant(long value) => value.ToString(CultureInfo.InvariantCulture);
}
