namespace Morrowcrate.Platform.Networking;

/// <summary>
/// How far behind the clock a receiver shows a streamed object: just far enough that the next
/// update has nearly always arrived before it is needed. Each arrival says how long after the
/// previous update's time this one came in (the interval plus the trip and its jitter); the target
/// is a high quantile of the recent values plus a small margin, so a rare lost update is bridged by
/// extrapolation instead of raising the delay for everyone. The interpolator closes in on the
/// target slowly (<see cref="PoseInterpolator.Sample"/>), so the picture never skips for it.
/// </summary>
public sealed class PlayoutDelay
{
    private const int Window = 40;
    private const double Quantile = 0.9;
    private const double MarginMs = 5;

    private readonly double[] _waits = new double[Window];
    private readonly double[] _sorted = new double[Window];
    private int _count, _next;

    public PlayoutDelay(double initialMs) => TargetMs = Math.Max(0, initialMs);

    /// <summary>The delay the recent arrivals call for, in milliseconds.</summary>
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
        Array.Copy(_waits, _sorted, _count);
        Array.Sort(_sorted, 0, _count);
        int at = Math.Min(_count - 1, (int)Math.Ceiling(Quantile * _count) - 1);
        TargetMs = Math.Min(MaxMs, _sorted[Math.Max(0, at)] + MarginMs);
    }

    public void Reset()
    {
        _count = _next = 0;
    }
}
