using System.Collections.Concurrent;
using System.Diagnostics;

namespace Morrowcrate.Bench.Net;

/// <summary>
/// What the clients of one load thread record (written by that thread only), plus what all threads
/// share: the measuring switch, the clock, the count of clients ready and the reasons clients were lost.
/// </summary>
internal sealed class LoadMeasures(LoadMeasures.Shared shared)
{
    public sealed class Shared(int clients, Stopwatch clock)
    {
        public volatile bool Measuring;
        public readonly Stopwatch Clock = clock;
        public readonly CountdownEvent Ready = new(clients);
        public readonly ConcurrentDictionary<string, int> Reasons = new();
        /// <summary>Clients lost after they had connected (dropped), and clients refused at connect (a full server).</summary>
        public int Lost, Refused;
    }

    public readonly LatencyHistogram Streams = new(), Calls = new(), Late = new();
    public long Received;

    public bool Measuring => shared.Measuring;
    public double NowMs => shared.Clock.Elapsed.TotalMilliseconds;
    public CountdownEvent Ready => shared.Ready;

    public void Stream(double ms) { Streams.Record(ms); Received++; }
    public void Call(double ms) => Calls.Record(ms);
    public void SendLate(double ms) => Late.Record(ms);

    /// <summary>A client lost its connection (counted) for <paramref name="reason"/>.</summary>
    public void Lost(string reason)
    {
        Interlocked.Increment(ref shared.Lost);
        Note(reason);
    }

    /// <summary>A client was refused at connect (counted apart from the dropped ones) for <paramref name="reason"/>.</summary>
    public void Refused(string reason)
    {
        Interlocked.Increment(ref shared.Refused);
        Note(reason);
    }

    public void Note(string what) => shared.Reasons.AddOrUpdate(what, 1, (_, n) => n + 1);
}
