namespace Mavo;

/// <summary>The engine's seedable random numbers.</summary>
public static class Random
{
    private static System.Random _source = new();

    public static void InitState(int seed) => _source = new System.Random(seed);

    /// <summary>An int from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>; min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _source.Next(minInclusive, maxExclusive);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Range(float min, float max)
    {
        if (max <= min) return min;
        var t = (float)(_source.Next(0, 1 << 24) / (double)((1 << 24) - 1));
        return Math.Min(max, min + (max - min) * t);
    }

    /// <summary>A float from 0 to 1, both included.</summary>
    public static float value => Range(0f, 1f);
}
