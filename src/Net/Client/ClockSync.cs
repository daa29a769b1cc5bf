namespace Morrowcrate.Net.Client;

/// <summary>
/// Server clock estimate from ping round trips: the offset of the sample with the smallest round
/// trip among the recent ones (least queueing, so least asymmetric), and a smoothed round-trip time.
/// </summary>
public sealed class ClockSync
{
    private const int Window = 8;
    private readonly (double Rtt, double Offset)[] _samples = new (double, double)[Window];
    private int _count, _next;
    private double _offset;

    public bool HasSample => _count > 0;
    public double RoundTripMs { get; private set; }
    public double OffsetMs => _offset;

    /// <summary>Adds a sample: sent and received on the local clock, the server's time in between.</summary>
    public void AddSample(double sentLocalMs, double serverMs, double receivedLocalMs)
    {
        double rtt = Math.Max(0, receivedLocalMs - sentLocalMs);
        double offset = serverMs + rtt / 2 - receivedLocalMs;
        _samples[_next] = (rtt, offset);
        _next = (_next + 1) % Window;
        if (_count < Window) _count++;
        RoundTripMs = _count == 1 ? rtt : RoundTripMs * 0.75 + rtt * 0.25;
        double best = double.MaxValue;
        for (int i = 0; i < _count; i++) if (_samples[i].Rtt < best) { best = _samples[i].Rtt; _offset = _samples[i].Offset; }
    }

    /// <summary>First estimate from the welcome message (half a round trip off at most).</summary>
    public void Seed(double serverMs, double localMs)
    {
        if (_count == 0) _offset = serverMs - localMs;
    }

    public double ServerTime(double localMs) => localMs + _offset;
}
