using System.Security.Cryptography;
using System.Text;

namespace Mavo.Backend;

/// <summary>
/// Signs the receipt of a completed rewarded view: "{viewId}.{base64url HMAC-SHA256}" over the
/// player and the view, so a receipt made up by a client, or one shown by another player, fails
/// before the store is asked. Single use is the store's part (the view's claimed mark).
/// </summary>
public sealed class RewardReceipts
{
    public const int MaxLength = 128;

    private readonly byte[] _key;

    public RewardReceipts(byte[] signingKey)
    {
        if (signingKey.Length < 32) throw new ArgumentException("The signing key needs at least 32 bytes.", nameof(signingKey));
        _key = signingKey;
    }

    public string Issue(string accountId, string viewId) => viewId + "." + Sign(accountId, viewId);

    /// <summary>The view a receipt of <paramref name="accountId"/> names, or null when the receipt is not one this server signed for that player.</summary>
    public string? ViewOf(string accountId, string? receipt)
    {
        if (string.IsNullOrEmpty(receipt) || receipt.Length > MaxLength) return null;
        var dot = receipt.IndexOf('.');
        if (dot <= 0) return null;
        var viewId = receipt[..dot];
        var expected = Encoding.ASCII.GetBytes(Sign(accountId, viewId));
        var given = Encoding.ASCII.GetBytes(receipt[(dot + 1)..]);
        return CryptographicOperations.FixedTimeEquals(expected, given) ? viewId : null;
    }

    private string Sign(string accountId, string viewId)
    {
        var mac = HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes("rewarded-view|" + accountId + "|" + viewId));
        return Convert.ToBase64String(mac).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }
}
