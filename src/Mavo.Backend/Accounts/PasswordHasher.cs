/*
 * Derives a salted PBKDF2 hash from a password and checks a password against a stored hash. Hash
 * packs all that a later check needs into one string, and Verify reads the salt, count and length
 * back from it. The instance's own Iterations therefore shapes new hashes only.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Mavo.Backend;

/// <summary>
/// PBKDF2-SHA256 password hashes, salted, stored as "pbkdf2-sha256$iterations$salt$hash" so a
/// hash made with another iteration count still verifies.
/// </summary>
public sealed class PasswordHasher(int iterations)
{
    public const int DefaultIterations = 600_000;
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public int Iterations { get; } = iterations >= 1 ? iterations : throw new ArgumentOutOfRangeException(nameof(iterations));

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, HashBytes);
        // Base64 never contains '$', so the string always splits back into exactly four parts.
        return string.Join('$', Scheme, Iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public bool Verify(string password, string? stored)
    {
        if (stored is null) return false;
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme) return false;
        // NumberStyles.None admits digits only; a sign, a space or an overflowing number makes the
        // stored value fail to match.
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var storedIterations) || storedIterations < 1) return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        // Repeats the derivation with the stored count: a hash made at 100000 still verifies when
        // Iterations is 600000.
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, storedIterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
