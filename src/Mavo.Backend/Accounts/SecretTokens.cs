using System.Security.Cryptography;
using System.Text;

namespace Mavo.Backend;

/// <summary>Session tickets and reset tokens: 32 random bytes handed out once, kept only as their SHA-256.</summary>
public static class SecretTokens
{
    public const int MaxLength = 128;

    public static string New() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string HashOf(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
