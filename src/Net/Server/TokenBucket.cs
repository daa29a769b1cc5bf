namespace Morrowcrate.Net.Server;

/// <summary>Rate limit: <see cref="Rate"/> units per second on average, <see cref="Burst"/> at once.</summary>
internal struct TokenBucket(double rate, double burst, double nowMs)
{
    private double _tokens = burst;
    private double _last = nowMs;
    public double Rate = rate, Burst = burst;

    public bool Take(double amount, double nowMs)
    {
        Refill(nowMs);
        _tokens -= amount;
        return _tokens >= 0;
    }

    /// <summary>Milliseconds until <paramref name="amount"/> can be taken without going negative (0 = now).</summary>
    public double WaitMs(double amount, double nowMs)
    {
        Refill(nowMs);
        if (_tokens >= amount) return 0;
        return Rate > 0 ? (amount - _tokens) * 1000.0 / Rate : double.PositiveInfinity;
    }

    /// <summary>True when the bucket is full again (nothing to remember about its owner).</summary>
    public bool IsFull(double nowMs)
    {
        Refill(nowMs);
        return _tokens >= Burst;
    }

    private void Refill(double nowMs)
    {
        if (nowMs > _last)
        {
            _tokens = Math.Min(Burst, _tokens + (nowMs - _last) * Rate / 1000.0);
            _last = nowMs;
        }
    }
}
