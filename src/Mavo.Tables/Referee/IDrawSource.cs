using System.Security.Cryptography;

namespace Mavo.Tables;

/// <summary>Where a referee's chance comes from: the draw, the salt and the bots' choices.</summary>
public interface IDrawSource
{
    /// <summary>A uniform int from <paramref name="min"/> up to, not including, <paramref name="maxExclusive"/>.</summary>
    int Next(int min, int maxExclusive);

    byte[] Bytes(int count);
}

/// <summary>The operating system's cryptographic generator: nobody can foresee the next draw from the last ones.</summary>
public sealed class CryptoDrawSource : IDrawSource
{
    public static CryptoDrawSource Instance { get; } = new();

    public int Next(int min, int maxExclusive) => RandomNumberGenerator.GetInt32(min, maxExclusive);

    public byte[] Bytes(int count) => RandomNumberGenerator.GetBytes(count);
}
