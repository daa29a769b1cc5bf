namespace Morrowcrate.Platform.Networking;

/// <summary>
/// Recovers even sample times from the server stamps of one sender's state updates. The owner
/// writes an update for each moment of a steady grid (<see cref="NetworkService.StreamIntervalMs"/>
/// apart, each written as of its moment: <see cref="FrameTrail"/>), but each waits a different time
/// on its way to the server, which stamps it on arrival; taken as they are, the stamps make a
/// steady walk look like bursts of speed. The filter puts each update on the grid moment its stamp
/// is nearest to once the usual delay is taken off (a slowly followed mean), so the sample times lie
/// a whole number of intervals apart. An update whose delay is too far from the usual one to tell
/// its moment (a trip's spread near the interval) keeps its stamp less the usual delay; a sender
/// that keeps missing the grid (another rate) starts a new grid.
/// </summary>
public sealed class SampleTimeFilter
{
    /// <summary>Farthest an update's delay may be from the usual one, as a share of the interval, to be put on the grid.</summary>
    private const double Tolerance = 0.45;
    /// <summary>Share of each update's deviation taken into the usual delay.</summary>
    private const double Follow = 0.05;
    private const int MissesBeforeNewGrid = 4;

    private double _origin, _usual, _lastTime = double.NegativeInfinity;
    private bool _started;
    private int _misses, _onGrid;

    public SampleTimeFilter(double intervalMs) => IntervalMs = Math.Max(1, intervalMs);

    public double IntervalMs { get; }

    /// <summary>Whether the last update was put on the grid (false: its stamp less the usual delay).</summary>
    public bool OnGrid { get; private set; }

    public void Reset()
    {
        _started = false;
        _lastTime = double.NegativeInfinity;
        _misses = 0;
    }

    /// <summary>The sample time of an update stamped <paramref name="stampMs"/> (stamps come in order).</summary>
    public double Next(double stampMs)
    {
        double interval = IntervalMs;
        if (!_started)
        {
            _started = true;
            _origin = stampMs;
            _usual = 0;
            _misses = 0;
            _onGrid = 0;
        }
        double moment = _origin + Math.Round((stampMs - _usual - _origin) / interval) * interval;
        double delay = stampMs - moment;
        double t;
        OnGrid = Math.Abs(delay - _usual) <= Tolerance * interval;
        if (OnGrid)
        {
            _misses = 0;
            // A plain mean over the first updates of a grid, then a slow follow.
            _onGrid++;
            _usual += Math.Max(Follow, 1.0 / _onGrid) * (delay - _usual);
            t = moment;
        }
        else
        {
            t = stampMs - _usual;
            if (++_misses >= MissesBeforeNewGrid) { _origin = stampMs; _usual = 0; _misses = 0; _onGrid = 0; }
        }
        // Two updates on one moment (or stamps alike) still keep their order.
        if (t <= _lastTime) t = _lastTime + (OnGrid ? interval : Math.Min(1, interval / 4));
        _lastTime = t;
        return t;
    }
}
