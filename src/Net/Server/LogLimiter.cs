namespace Morrowcrate.Net.Server;

/// <summary>
/// Keeps what one sender can make the server write to its log bounded. Lines are grouped by sender
/// (its address, so reconnecting does not reset it; the connection number where the transport gives
/// no address) and by a fixed reason word. Each group writes a burst of lines, then at most one every
/// <see cref="IntervalMs"/>; what it held back is counted and said on its next line ("N similar
/// suppressed"), or in a summary line once the group has been quiet for a while. The number of
/// groups is bounded too: past <see cref="MaxGroups"/> the quietest ones are summarised and forgotten.
/// Used by its loop thread only.
/// </summary>
internal sealed class LogLimiter
{
    public const int Burst = 10;
    public const double IntervalMs = 5000;
    /// <summary>A group quiet for this long is summarised (when it held lines back) and forgotten.</summary>
    public const double ForgetAfterMs = 30_000;
    public const int MaxGroups = 4096;

    private sealed class Group
    {
        public TokenBucket Lines;
        public long Suppressed;
        public double LastMs;
        public string Who = "";
    }

    private readonly IServerLog _log;
    private readonly Dictionary<(string Sender, string Reason), Group> _groups = new();
    private double _nextSweepMs;

    public LogLimiter(IServerLog log) => _log = log;

    /// <summary>Lines held back since the server started, all groups together.</summary>
    public long SuppressedTotal { get; private set; }

    public void Warn(string sender, string who, string reason, string message, double nowMs) => Write(false, sender, who, reason, message, nowMs);
    public void Info(string sender, string who, string reason, string message, double nowMs) => Write(true, sender, who, reason, message, nowMs);

    private void Write(bool info, string sender, string who, string reason, string message, double nowMs)
    {
        var key = (sender, reason);
        if (!_groups.TryGetValue(key, out var g))
        {
            if (_groups.Count >= MaxGroups) Sweep(nowMs, force: true);
            g = new Group { Lines = new TokenBucket(1000.0 / IntervalMs, Burst, nowMs) };
            _groups[key] = g;
        }
        g.LastMs = nowMs;
        g.Who = who;
        if (!g.Lines.Take(1, nowMs))
        {
            g.Lines.Take(-1, nowMs);
            g.Suppressed++;
            SuppressedTotal++;
            return;
        }
        if (g.Suppressed > 0)
        {
            message += $" ({g.Suppressed} similar suppressed)";
            g.Suppressed = 0;
        }
        if (info) _log.Info(message); else _log.Warn(message);
    }

    /// <summary>Summarises and forgets the groups quiet for <see cref="ForgetAfterMs"/> (all but the newest half when <paramref name="force"/>d).</summary>
    public void Sweep(double nowMs, bool force = false)
    {
        if (!force && nowMs < _nextSweepMs) return;
        _nextSweepMs = nowMs + 1000;
        double cut = nowMs - ForgetAfterMs;
        if (force)
        {
            var times = _groups.Values.Select(static g => g.LastMs).OrderBy(static t => t).ToArray();
            if (times.Length > 0) cut = Math.Max(cut, times[times.Length / 2]);
        }
        List<(string, string)>? gone = null;
        foreach (var (key, g) in _groups)
        {
            if (g.LastMs > cut && !(force && g.LastMs == cut)) continue;
            if (g.Suppressed > 0) _log.Warn($"{g.Who}: {g.Suppressed} similar lines suppressed ({key.Reason})");
            (gone ??= new()).Add(key);
        }
        if (gone is not null) foreach (var k in gone) _groups.Remove(k);
    }

    public int Groups => _groups.Count;
}
