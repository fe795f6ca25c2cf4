using Mavo.Tables;

namespace Mavo.Testing.Rooms;

/// <summary>A referee's chance from a seed, so a test's turns repeat; a test may also name the next draws.</summary>
public sealed class SeededDrawSource(int seed) : IDrawSource
{
    private readonly Random _random = new(seed);

    /// <summary>Numbers the next draws take, in order, before the seed's own.</summary>
    public Queue<int> NextDraws { get; } = new();

    public int Next(int min, int maxExclusive)
    {
        // Only the draw asks for the whole board.
        if (min == 1 && maxExclusive == Board.Size + 1 && NextDraws.TryDequeue(out var drawn)) return drawn;
        return _random.Next(min, maxExclusive);
    }

    public byte[] Bytes(int count)
    {
        var bytes = new byte[count];
        _random.NextBytes(bytes);
        return bytes;
    }
}
