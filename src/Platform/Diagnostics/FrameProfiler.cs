using System.Diagnostics;
using System.Text;

namespace Morrowcrate.Platform.Diagnostics;

/// <summary>
/// Where a world's frames spend their time, per component type and hook and per engine system
/// phase, split into slow frames (at least <see cref="SlowFrameMs"/>) and the rest, so a tail can be
/// told apart from the usual cost, with the bytes each part allocates (allocations are what brings
/// the collector's pauses). Off unless set as <see cref="World.Profiler"/>; each timed call
/// then costs a clock read and a table look-up.
/// </summary>
public sealed class FrameProfiler
{
    private readonly Dictionary<(Type, string), int> _ids = new();
    private readonly List<string> _names = new();
    private double[] _frame = new double[64];
    private long[] _frameBytes = new long[64], _bytes = new long[64];
    private double[] _slow = new double[64], _usual = new double[64];
    private long[] _slowHits = new long[64], _usualHits = new long[64];
    private readonly List<int> _touched = new();

    /// <summary>Frames this long or longer count as slow.</summary>
    public double SlowFrameMs { get; set; } = 1.0;
    public long SlowFrames { get; private set; }
    public long UsualFrames { get; private set; }

    /// <summary>A point to time from: the clock and the bytes this thread has allocated so far.</summary>
    public readonly record struct Mark(long Time, long Bytes);

    public static Mark Now() => new(Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());

    /// <summary>Adds the time and the allocations since <paramref name="start"/> to what <paramref name="type"/> spent in <paramref name="phase"/> this frame.</summary>
    public void Add(Type type, string phase, Mark start)
    {
        double ms = Stopwatch.GetElapsedTime(start.Time).TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start.Bytes;
        if (!_ids.TryGetValue((type, phase), out int id))
        {
            id = _names.Count;
            _ids[(type, phase)] = id;
            _names.Add($"{type.Name}.{phase}");
            if (id >= _frame.Length) Grow();
        }
        if (_frame[id] == 0 && _frameBytes[id] == 0) _touched.Add(id);
        _frame[id] += ms;
        _frameBytes[id] += bytes;
    }

    /// <summary>Closes a frame that lasted <paramref name="frameMs"/>: its parts go to the slow or the usual totals.</summary>
    public void EndFrame(double frameMs)
    {
        bool slow = frameMs >= SlowFrameMs;
        if (slow) SlowFrames++; else UsualFrames++;
        var total = slow ? _slow : _usual;
        var hits = slow ? _slowHits : _usualHits;
        foreach (int id in _touched)
        {
            total[id] += _frame[id];
            _bytes[id] += _frameBytes[id];
            hits[id]++;
            _frame[id] = 0;
            _frameBytes[id] = 0;
        }
        _touched.Clear();
    }

    /// <summary>The <paramref name="top"/> parts that cost the slow frames most, each with its mean per slow frame and per usual frame and what it allocates a frame.</summary>
    public string Report(int top = 12)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"{SlowFrames} frames of {SlowFrameMs:0.##} ms or more, {UsualFrames} shorter; mean ms per frame of each:");
        var order = Enumerable.Range(0, _names.Count).OrderByDescending(i => _slow[i]).Take(top);
        foreach (int i in order)
        {
            double slow = SlowFrames > 0 ? _slow[i] / SlowFrames : 0, usual = UsualFrames > 0 ? _usual[i] / UsualFrames : 0;
            double perFrame = (double)_bytes[i] / Math.Max(1, SlowFrames + UsualFrames);
            sb.AppendLine(FormattableString.Invariant($"  {_names[i],-48} slow {slow,8:0.000}  usual {usual,8:0.000}  (in {_slowHits[i]} of the slow frames)  {perFrame,9:0} B a frame"));
        }
        return sb.ToString();
    }

    private void Grow()
    {
        int n = _frame.Length * 2;
        Array.Resize(ref _frame, n);
        Array.Resize(ref _frameBytes, n);
        Array.Resize(ref _bytes, n);
        Array.Resize(ref _slow, n);
        Array.Resize(ref _usual, n);
        Array.Resize(ref _slowHits, n);
        Array.Resize(ref _usualHits, n);
    }
}
