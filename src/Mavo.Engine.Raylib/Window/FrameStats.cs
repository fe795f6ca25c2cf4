namespace Mavo.Engine.Raylib.Window;

/// <summary>Frame times of a run, for the report a frame-limited run prints when it ends.</summary>
public sealed class FrameStats
{
    readonly List<double> milliseconds = new();

    public int Count => milliseconds.Count;

    public void Add(double frameMilliseconds) => milliseconds.Add(frameMilliseconds);

    /// <summary>The value below which the given share of frames fall (0.5: the median), or 0 without frames.</summary>
    public double Percentile(double share)
    {
        if (milliseconds.Count == 0) return 0;
        var sorted = milliseconds.Order().ToArray();
        var rank = Math.Clamp(share, 0, 1) * (sorted.Length - 1);
        var low = (int)Math.Floor(rank);
        var high = (int)Math.Ceiling(rank);
        return sorted[low] + (sorted[high] - sorted[low]) * (rank - low);
    }
}
