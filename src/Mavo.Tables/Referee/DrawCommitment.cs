using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Mavo.Tables;

/// <summary>
/// The commitment a table publishes before the first pick ("DH"): lowercase hex SHA-256 of the
/// number's decimal text, ":" and the salt in hex. Publishing the number ("DN") and the salt ("DS")
/// later lets anyone check the number was fixed before the turn.
/// </summary>
public static class DrawCommitment
{
    public const int SaltBytes = 16;

    public static string Of(int number, string saltHex) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(number.ToString(CultureInfo.InvariantCulture) + ":" + saltHex)));

    public static bool Verify(string? commitment, int number, string? saltHex) =>
        commitment is not null && saltHex is not null && Board.IsNumber(number)
        && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Of(number, saltHex)), Encoding.ASCII.GetBytes(commitment));
}
