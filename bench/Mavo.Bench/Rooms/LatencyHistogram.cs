namespace Mavo.Bench.Rooms;

/// <summary>Delivery latencies in 50 µs buckets up to 5 s (the last bucket takes the rest).</summary>
internal sealed class LatencyHistogram
{
    private const int BucketMicros = 50;
    private readonly long[] _counts = new long[100_000];

    public long Count { get; private set; }

    public void Record(double micros)
    {
        var bucket = (int)Math.Clamp(micros / BucketMicros, 0, _counts.Length - 1);
        _counts[bucket]++;
        Count++;
    }

    public void Add(LatencyHistogram other)
    {
        for (var i = 0; i < _counts.Length; i++) _counts[i] += other._counts[i];
        Count += other.Count;
    }

    public void Add(long[] counts)
    {
        for (var i = 0; i < counts.Length && i < _counts.Length; i++) { _counts[i] += counts[i]; Count += counts[i]; }
    }

    public long[] Counts => _counts;

    /// <summary>The latency in ms below which <paramref name="fraction"/> of deliveries fall.</summary>
    public double Percentile(double fraction)
    {
        if (Count == 0) return double.NaN;
        var target = (long)Math.Ceiling(Count * fraction);
        long seen = 0;
        for (var i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= target) return (i + 1) * BucketMicros / 1000.0;
        }
        return _counts.Length * BucketMicros / 1000.0;
    }
}
