namespace Morrowcrate.Net.Server;

/// <summary>
/// A histogram of waits in fixed buckets: 10 µs up to 2 ms, 100 µs up to 20 ms, 1 ms up to 200 ms,
/// then one bucket for the rest. Written by one thread (the server's), read by any: counts are read
/// whole, so a reader sees a count at most one record behind. Recording allocates nothing.
/// </summary>
public sealed class LatencyRecorder
{
    private const int Fine = 200, Mid = 180, Coarse = 180;
    public const int BucketCount = Fine + Mid + Coarse + 1;
    private readonly long[] _counts = new long[BucketCount];
    private long _total;

    public long Count => Volatile.Read(ref _total);

    public void Record(double ms, long count = 1)
    {
        if (count <= 0) return;
        int b = Bucket(ms);
        _counts[b] += count;
        Volatile.Write(ref _total, _total + count);
    }

    private static int Bucket(double ms)
    {
        if (!(ms > 0)) return 0;
        if (ms < 2) return (int)(ms / 0.01);
        if (ms < 20) return Fine + (int)((ms - 2) / 0.1);
        if (ms < 200) return Fine + Mid + (int)(ms - 20);
        return BucketCount - 1;
    }

    /// <summary>Upper edge of bucket <paramref name="b"/> in milliseconds (infinity for the last).</summary>
    public static double UpperMs(int b) =>
        b < Fine ? (b + 1) * 0.01 : b < Fine + Mid ? 2 + (b - Fine + 1) * 0.1 : b < BucketCount - 1 ? 20 + (b - Fine - Mid + 1) : double.PositiveInfinity;

    /// <summary>A copy of the counts, for differences between two moments.</summary>
    public long[] Snapshot()
    {
        var copy = new long[BucketCount];
        for (int i = 0; i < BucketCount; i++) copy[i] = Volatile.Read(ref _counts[i]);
        return copy;
    }

    /// <summary>The <paramref name="p"/> quantile (0..1) of the counts (such as a difference of two snapshots), in ms.</summary>
    public static double Percentile(long[] counts, double p)
    {
        long total = 0;
        foreach (var c in counts) total += c;
        if (total == 0) return double.NaN;
        long target = (long)Math.Ceiling(total * p), seen = 0;
        for (int i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            if (seen >= target) return i == BucketCount - 1 ? UpperMs(i - 1) : UpperMs(i);
        }
        return UpperMs(BucketCount - 2);
    }
}

/// <summary>Arrival times of the frames in one outgoing batch, run-length coded (a datagram's frames share one).</summary>
internal sealed class ArrivalMarks
{
    private double[] _times = new double[8];
    private int[] _counts = new int[8];
    private int _n;

    public void Add(double arrivalMs)
    {
        if (_n > 0 && _times[_n - 1] == arrivalMs) { _counts[_n - 1]++; return; }
        if (_n == _times.Length)
        {
            if (_n >= 256) { _counts[_n - 1]++; return; } // keeps the older time: reads a little long, never short
            Array.Resize(ref _times, _n * 2);
            Array.Resize(ref _counts, _n * 2);
        }
        _times[_n] = arrivalMs;
        _counts[_n++] = 1;
    }

    public void Clear() => _n = 0;

    public void Drain(double sentMs, LatencyRecorder into)
    {
        for (int i = 0; i < _n; i++) into.Record(sentMs - _times[i], _counts[i]);
        _n = 0;
    }
}
