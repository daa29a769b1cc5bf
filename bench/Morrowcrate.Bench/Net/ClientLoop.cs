using System.Diagnostics;
using System.Net.Sockets;

namespace Morrowcrate.Bench.Net;

/// <summary>One simulated client driven by a <see cref="ClientLoop"/>: its own UDP socket, no thread of its own.</summary>
internal abstract class LoadClient
{
    /// <summary>Index in its loop, the token its sockets report with.</summary>
    public int Slot;
    /// <summary>When the loop must serve this client even without data (a send due, or upkeep of its timers).</summary>
    public double NextDueMs;
    /// <summary>The time of this client's live entry in its loop's queue (NaN: none).</summary>
    public double QueuedMs = double.NaN;
    /// <summary>The sockets the loop waits on for this client.</summary>
    public readonly List<Socket> Registered = new(1);

    /// <summary>Opens the connection.</summary>
    public abstract void Start(double nowMs);

    /// <summary>Reads what arrived, reacts, sends what is due; sets <see cref="NextDueMs"/>.</summary>
    public abstract void Service(double nowMs, bool readable);

    /// <summary>The sockets the client reads now (they change when it follows a redirect).</summary>
    public abstract IReadOnlyList<Socket> CurrentSockets { get; }

    public abstract void Stop();
}

/// <summary>
/// Runs thousands of <see cref="LoadClient"/>s on a few threads: each thread waits on all of its
/// clients' sockets at once (epoll) and serves only the clients that have data or a send due. What
/// the loop costs itself (how long a pass takes, so how long a datagram may wait for it) is
/// recorded, so that a run can tell the generator's delay from the server's.
/// </summary>
internal sealed class ClientLoop
{
    private readonly LoadClient[][] _byThread;
    private readonly Thread[] _threads;
    private readonly Stopwatch _clock;
    private volatile bool _stop;
    /// <summary>Pass lengths (from the wake-up to the next wait) per thread, while <see cref="Measuring"/>.</summary>
    public readonly LatencyHistogram[] Passes;
    public volatile bool Measuring;
    /// <summary>Thread CPU at the start and end of the measured window, per thread (ms).</summary>
    public readonly double[] CpuStartMs, CpuEndMs;

    public ClientLoop(IReadOnlyList<LoadClient> clients, int threads, Stopwatch clock)
    {
        _clock = clock;
        threads = Math.Clamp(threads, 1, Math.Max(1, clients.Count));
        _byThread = new LoadClient[threads][];
        for (int t = 0; t < threads; t++) _byThread[t] = clients.Where((_, i) => i % threads == t).ToArray();
        Passes = Enumerable.Range(0, threads).Select(_ => new LatencyHistogram()).ToArray();
        CpuStartMs = new double[threads];
        CpuEndMs = new double[threads];
        _threads = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            int ti = t;
            _threads[t] = new Thread(() => Run(ti)) { Name = "load clients " + t, IsBackground = true };
        }
    }

    public int ThreadCount => _threads.Length;

    public void Start() { foreach (var t in _threads) t.Start(); }

    public void Stop()
    {
        _stop = true;
        for (int t = 0; t < _threads.Length; t++)
            while (!_threads[t].Join(TimeSpan.FromSeconds(5)))
                Console.Error.WriteLine($"load thread {t} has not stopped: {Volatile.Read(ref _where[t])}");
    }

    /// <summary>What each thread is doing, for a stop that does not finish.</summary>
    private readonly string[] _where = new string[64];

    /// <summary>
    /// Clients due this soon are served in the pass at hand rather than after one more wait: a wait
    /// (a system call, often a sleep and a wake-up) costs more than sending a tenth of a millisecond early.
    /// </summary>
    private const double EarlyMs = 0.1;

    private void Run(int ti)
    {
        var mine = _byThread[ti];
        using var poller = new SocketPoller(1024);
        Span<int> ready = new int[1024];
        double now = _clock.Elapsed.TotalMilliseconds;
        for (int i = 0; i < mine.Length; i++)
        {
            mine[i].Slot = i;
            mine[i].Start(now);
            Register(poller, mine[i]);
            // Connects spread a little, so that the server's accept queue is not hit by thousands at once.
            if (i % 64 == 63) Thread.Sleep(2);
        }
        bool wasMeasuring = false;
        var passes = Passes[ti];
        // Clients by the time they are next due; an entry whose time is no longer the client's is stale and skipped.
        var due = new PriorityQueue<LoadClient, double>(mine.Length * 2);
        foreach (var c in mine) Requeue(due, c);
        while (!_stop)
        {
            now = _clock.Elapsed.TotalMilliseconds;
            double timeout = due.TryPeek(out _, out double first) ? Math.Clamp(first - now - EarlyMs, 0, 2) : 2;
            int n = poller.Wait(ready, timeout);
            long woke = Stopwatch.GetTimestamp();
            now = _clock.Elapsed.TotalMilliseconds;
            for (int i = 0; i < n; i++)
            {
                var c = mine[ready[i]];
                long t0 = Stopwatch.GetTimestamp();
                c.Service(now, true);
                Slow(t0, c, "read");
                if (!SameSockets(c)) Register(poller, c);
                Requeue(due, c);
            }
            now = _clock.Elapsed.TotalMilliseconds;
            while (due.TryPeek(out var c, out double at) && at <= now + EarlyMs)
            {
                due.Dequeue();
                if (at != c.QueuedMs) continue;
                c.QueuedMs = double.NaN;
                if (_stop) Volatile.Write(ref _where[ti], $"serving client {c.Slot} ({c}) due at {at:F1}, now {now:F1}");
                long t1 = Stopwatch.GetTimestamp();
                c.Service(Math.Max(now, at), false); // served early: as of the time it was due
                Slow(t1, c, "due");
                if (!SameSockets(c)) Register(poller, c);
                Requeue(due, c);
            }
            bool measuring = Measuring;
            if (measuring) passes.Record(Stopwatch.GetElapsedTime(woke).TotalMilliseconds);
            if (measuring != wasMeasuring)
            {
                if (measuring) CpuStartMs[ti] = ThreadCpu.NowMs(); else CpuEndMs[ti] = ThreadCpu.NowMs();
                wasMeasuring = measuring;
            }
        }
        _where[ti] = "stopping its clients";
        foreach (var c in mine) { Volatile.Write(ref _where[ti], $"stopping client {c.Slot} ({c})"); c.Stop(); }
        Volatile.Write(ref _where[ti], "done");
    }

    /// <summary>Reports a client that held its thread for long (the generator's own stall, not the server's).</summary>
    private static void Slow(long started, LoadClient c, string why)
    {
        double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (ms > 50) Console.Error.WriteLine($"slow {why} service: {ms:F0} ms for {c}");
    }

    private void Requeue(PriorityQueue<LoadClient, double> due, LoadClient c)
    {
        // A client that asks to be served again at once waits for the next pass, never holding up this one.
        double floor = _clock.Elapsed.TotalMilliseconds + 0.05;
        if (c.NextDueMs < floor) c.NextDueMs = floor;
        if (c.NextDueMs == c.QueuedMs) return;
        c.QueuedMs = c.NextDueMs;
        due.Enqueue(c, c.NextDueMs);
    }

    private static bool SameSockets(LoadClient c)
    {
        var now = c.CurrentSockets;
        if (now.Count != c.Registered.Count) return false;
        for (int i = 0; i < now.Count; i++) if (!ReferenceEquals(now[i], c.Registered[i])) return false;
        return true;
    }

    private static void Register(SocketPoller poller, LoadClient c)
    {
        foreach (var s in c.Registered) poller.Remove(s);
        c.Registered.Clear();
        foreach (var s in c.CurrentSockets)
        {
            try { poller.Add(s, c.Slot); c.Registered.Add(s); }
            catch (ObjectDisposedException) { }
        }
    }
}
