namespace Morrowcrate.Net.Server;

/// <summary>Rate limit: <see cref="Rate"/> units per second on average, <see cref="Burst"/> at once.</summary>
internal struct TokenBucket(double rate, double burst, double nowMs)
{
    private double _tokens = burst;
    private double _last = nowMs;
    public double Rate = rate, Burst = burst;

    public bool Take(double amount, double nowMs)
    {
        if (nowMs > _last)
        {
            _tokens = Math.Min(Burst, _tokens + (nowMs - _last) * Rate / 1000.0);
            _last = nowMs;
        }
        _tokens -= amount;
        return _tokens >= 0;
    }
}
