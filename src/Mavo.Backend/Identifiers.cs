using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;

namespace Mavo.Backend;

/// <summary>Account, entity and group identifiers: 16 random uppercase hexadecimal digits.</summary>
public static class Identifiers
{
    public const int Length = 16;

    public static string New() => Convert.ToHexString(RandomNumberGenerator.GetBytes(Length / 2));

    /// <summary>Accepts either case, since players type identifiers in; answers the stored (uppercase) form.</summary>
    public static bool TryNormalize(string? text, [NotNullWhen(true)] out string? id)
    {
        id = null;
        if (text is null || text.Length != Length) return false;
        foreach (var c in text)
            if (!char.IsAsciiHexDigit(c)) return false;
        id = text.ToUpperInvariant();
        return true;
    }
}
