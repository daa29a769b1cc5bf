/*
 * Counts latencies in equal-width buckets, so histograms filled separately can be summed with Add
 * before Percentile walks the merged counts.
 */
namespace Morrowcrate.Bench.Net;

/// <summary>Fixed 10 µs buckets up to 5 s; recording allocates nothing, merging is exact.</summary>
public sealed class LatencyHistogram
{
    private const double BucketMs = 0.01;
    private readonly long[] _buckets = new long[500_000];
    public long Count { get; private set; }
    public double MaxMs { get; private set; }

    public void Record(double ms)
    {
        if (ms < 0) ms = 0;
        int b = (int)(ms / BucketMs);
        // Samples of 5 s or more share the last bucket; only MaxMs keeps their true size.
        if (b >= _buckets.Length) b = _buckets.Length - 1;
        _buckets[b]++;
        Count++;
        if (ms > MaxMs) MaxMs = ms;
    }

    public void Add(LatencyHistogram other)
    {
        for (int i = 0; i < _buckets.Length; i++) _buckets[i] += other._buckets[i];
        Count += other.Count;
        MaxMs = Math.Max(MaxMs, other.MaxMs);
    }

    public double Percentile(double p)
    {
        if (Count == 0) return double.NaN;
        // Rank of the wanted sample, rounded up: 5 samples at p = 0.5 give the 3rd smallest.
        long target = (long)Math.Ceiling(Count * p);
        long seen = 0;
        for (int i = 0; i < _buckets.Length; i++)
        {
            seen += _buckets[i];
            // Answers with the bucket's midpoint, so bucket 12 reads as 0.125 ms.
            if (seen >= target) return (i + 0.5) * BucketMs;
        }
        return MaxMs;
    }
}
