/*
 * Passes calls through to an inner transport and, with Enabled set, adds up the time they take in
 * Stopwatch ticks. Poll hands this object to the inner transport as the event receiver, so
 * incoming data comes back through OnPeerData, is timed there and goes on to the caller's handler.
 * Report turns the totals into milliseconds per second of run.
 */
using System.Diagnostics;
using Morrowcrate.Net.Transport;

namespace Morrowcrate.Bench.Net;

/// <summary>Wraps a server transport and splits where a tick's time goes: the socket side, the handlers, sends and flushes.</summary>
internal sealed class TimedTransport(IServerTransport inner) : IServerTransport, ITransportEvents
{
    private ITransportEvents? _events;
    /// <summary>
    /// Handler time lies inside poll time, and a send made by a handler counts in both HandlerTicks
    /// and SendTicks, so the totals overlap.
    /// </summary>
    public long PollTicks, HandlerTicks, SendTicks, FlushTicks, Sends;
    public bool Enabled;

    public string Endpoint => inner.Endpoint;
    public int MaxSequencedBytes => inner.MaxSequencedBytes;
    public void Start() => inner.Start();

    public void Poll(ITransportEvents events)
    {
        // Set before the inner poll, because the callbacks below forward to it.
        _events = events;
        long t = Stopwatch.GetTimestamp();
        inner.Poll(this);
        if (Enabled) PollTicks += Stopwatch.GetTimestamp() - t;
    }

    public bool Send(int peer, ReadOnlySpan<byte> data, Channel channel)
    {
        long t = Stopwatch.GetTimestamp();
        bool ok = inner.Send(peer, data, channel);
        if (Enabled) { SendTicks += Stopwatch.GetTimestamp() - t; Sends++; }
        return ok;
    }

    public void Flush()
    {
        long t = Stopwatch.GetTimestamp();
        inner.Flush();
        if (Enabled) FlushTicks += Stopwatch.GetTimestamp() - t;
    }

    public void Disconnect(int peer, string reason) => inner.Disconnect(peer, reason);
    public void Dispose() => inner.Dispose();

    public void OnPeerConnected(int peer) => _events!.OnPeerConnected(peer);
    public void OnPeerDisconnected(int peer, string reason) => _events!.OnPeerDisconnected(peer, reason);
    public void OnPeerData(int peer, ReadOnlySpan<byte> data, Channel channel)
    {
        long t = Stopwatch.GetTimestamp();
        _events!.OnPeerData(peer, data, channel);
        if (Enabled) HandlerTicks += Stopwatch.GetTimestamp() - t;
    }

    public string Report(double seconds)
    {
        // Over a 5 s run, ticks worth 2.5 s give 500 ms per second.
        double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / seconds;
        return $"per second: socket+events {ms(PollTicks - HandlerTicks):F0} ms, handlers {ms(HandlerTicks):F0} ms, sends {ms(SendTicks):F0} ms ({Sends / seconds:F0}/s), flush {ms(FlushTicks):F0} ms";
    }
}
