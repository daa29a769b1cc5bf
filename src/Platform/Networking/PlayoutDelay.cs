namespace Morrowcrate.Platform.Networking;

/// <summary>
/// How far behind the clock a receiver shows a streamed object: just far enough that the next
/// update has nearly always arrived before it is needed. Each arrival says how long after the
/// previous update's time this one came in (the interval plus the trip and its jitter); the target
/// is a high quantile of the recent values plus a small margin, so a rare lost update is bridged by
/// extrapolation instead of raising the delay for everyone. The delay in force moves toward the
/// target by at most a tenth of the time that passes, so the picture never skips or stalls for it.
/// </summary>
public sealed class PlayoutDelay
{
    private const int Window = 40;
    private const double Quantile = 0.9;
    private const double MarginMs = 5;
    /// <summary>Arrivals after which the delay starts moving smoothly instead of following the target at once.</summary>
    private const int Settling = 6;
    private const double MaxRate = 0.1;

    private readonly double[] _waits = new double[Window];
    private readonly double[] _sorted = new double[Window];
    private int _count, _next, _seen;

    public PlayoutDelay(double initialMs) => CurrentMs = TargetMs = Math.Max(0, initialMs);

    /// <summary>The delay in force, in milliseconds.</summary>
    public double CurrentMs { get; private set; }
    /// <summary>The delay the recent arrivals call for.</summary>
    public double TargetMs { get; private set; }
    /// <summary>Longest delay ever asked for, however bad the link.</summary>
    public double MaxMs { get; init; } = 1000;

    /// <summary>An update arrived <paramref name="waitMs"/> after the sample time of the one before it.</summary>
    public void OnArrival(double waitMs)
    {
        if (!double.IsFinite(waitMs)) return;
        _waits[_next] = Math.Max(0, waitMs);
        _next = (_next + 1) % Window;
        if (_count < Window) _count++;
        _seen++;
        Array.Copy(_waits, _sorted, _count);
        Array.Sort(_sorted, 0, _count);
        int at = Math.Min(_count - 1, (int)Math.Ceiling(Quantile * _count) - 1);
        TargetMs = Math.Min(MaxMs, _sorted[Math.Max(0, at)] + MarginMs);
        if (_seen <= Settling) CurrentMs = TargetMs;
    }

    /// <summary>Moves the delay in force toward the target over <paramref name="elapsedMs"/>.</summary>
    public void Advance(double elapsedMs)
    {
        if (!(elapsedMs > 0)) return;
        double step = elapsedMs * MaxRate;
        CurrentMs += Math.Clamp(TargetMs - CurrentMs, -step, step);
    }

    public void Reset()
    {
        _count = _next = _seen = 0;
    }
}
