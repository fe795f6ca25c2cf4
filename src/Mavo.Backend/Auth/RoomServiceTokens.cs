using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Mavo.Backend.Auth;

/// <summary>
/// Signs and checks the token a player shows the room service. The backend issues it after
/// sign-in; the room service accepts a connection only with a token signed by the same key for
/// the same user and application. Format: "{expiryUnixSeconds}.{base64url HMAC-SHA256}".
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

    public string Issue(string userId, string applicationId)
    {
        var expiry = _time.GetUtcNow().Add(Lifetime).ToUnixTimeSeconds();
        return expiry.ToString(CultureInfo.InvariantCulture) + "." + Sign(userId, applicationId, expiry);
    }

    public bool Validate(string userId, string applicationId, string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256) return false;
        var dot = token.IndexOf('.');
        if (dot <= 0) return false;
        if (!long.TryParse(token.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out var expiry)) return false;
        if (expiry < _time.GetUtcNow().ToUnixTimeSeconds()) return false;
        var expected = Encoding.ASCII.GetBytes(Sign(userId, applicationId, expiry));
        var given = Encoding.ASCII.GetBytes(token[(dot + 1)..]);
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    private string Sign(string userId, string applicationId, long expiry)
    {
        var payload = Encoding.UTF8.GetBytes($"{applicationId}|{userId}|{expiry.ToString(CultureInfo.InvariantCulture)}");
        var mac = HMACSHA256.HashData(_key, payload);
        return Convert.ToBase64String(mac).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }
}
