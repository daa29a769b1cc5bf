namespace Morrowcrate.Platform.Networking;

/// <summary>
/// Recovers even sample times from the server stamps of one sender's state updates. An owner
/// writes its updates at a steady interval, but each waits a different time on its way to the
/// server, which stamps it on arrival; taken as they are, the stamps make a steady walk look like
/// bursts of speed. The filter places each update one interval (or a whole number of them, across a
/// lost update) after the one before, follows an earlier-than-expected stamp at once (that update
/// was the least delayed) and a later one only slowly, and never strays more than half an interval
/// from the stamp itself. The interval is the median of the recent gaps, so a sender on another
/// rate is followed too.
/// </summary>
public sealed class SampleTimeFilter
{
    private const int GapWindow = 9;
    /// <summary>Share of a later-than-expected arrival taken into the estimate per update.</summary>
    private const double LateGain = 0.05;

    private readonly double[] _gaps = new double[GapWindow];
    private readonly double[] _sorted = new double[GapWindow];
    private int _gapCount, _gapNext;
    private double _lastStamp, _lastTime;
    private bool _started;

    /// <param name="nominalIntervalMs">The interval assumed until the sender's own gaps are known.</param>
    public SampleTimeFilter(double nominalIntervalMs) => IntervalMs = Math.Max(1, nominalIntervalMs);

    /// <summary>The sender's interval as estimated from its gaps.</summary>
    public double IntervalMs { get; private set; }

    public void Reset()
    {
        _started = false;
        _gapCount = _gapNext = 0;
    }

    /// <summary>The sample time of an update stamped <paramref name="stampMs"/> (stamps come in order).</summary>
    public double Next(double stampMs)
    {
        if (!_started)
        {
            _started = true;
            _lastStamp = _lastTime = stampMs;
            return stampMs;
        }
        double gap = stampMs - _lastStamp;
        if (gap > 0) AddGap(gap);
        double interval = IntervalMs;
        double steps = Math.Max(1, Math.Round(gap / interval));
        double expected = _lastTime + steps * interval;
        double late = stampMs - expected;
        double t = late <= 0 ? stampMs : expected + late * LateGain;
        t = Math.Clamp(t, stampMs - interval / 2, stampMs);
        // Two updates the server stamped alike still keep their order.
        if (t <= _lastTime) t = _lastTime + Math.Min(1, interval / 4);
        _lastStamp = stampMs;
        _lastTime = t;
        return t;
    }

    private void AddGap(double gap)
    {
        _gaps[_gapNext] = gap;
        _gapNext = (_gapNext + 1) % GapWindow;
        if (_gapCount < GapWindow) _gapCount++;
        if (_gapCount < 3) return;
        Array.Copy(_gaps, _sorted, _gapCount);
        Array.Sort(_sorted, 0, _gapCount);
        IntervalMs = Math.Max(1, _sorted[_gapCount / 2]);
    }
}
