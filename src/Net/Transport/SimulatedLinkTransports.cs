/*
 * Puts a simulated bad link between a UDP client and its server. CreateClient resolves the
 * server's address, points a new simulator at it and has the client connect to the simulator's own
 * endpoint instead. The returned wrapper forwards each call to that client and owns both objects,
 * so disposing it ends the pair. Parse turns option text into the link conditions such a factory
 * takes.
 */
namespace Morrowcrate.Net.Transport;

/// <summary>
/// Makes UDP client transports whose every connection goes through its own
/// <see cref="LinkSimulator"/> (the game's <c>--net-sim</c>); the simulator stops with its transport.
/// </summary>
public sealed class SimulatedLinkTransports(LinkConditions conditions, int seed = 1) : IClientTransportFactory
{
    private int _links;

    public LinkConditions Conditions { get; } = conditions ?? throw new ArgumentNullException(nameof(conditions));

    public IClientTransport CreateClient(string address)
    {
        // The host is resolved here, so a bad port or unknown host throws from this call, not
        // later from Connect.
        var server = UdpTransport.ParseEndPoint(address, 5055);
        // Each link gets its own seed: with seed 1 the first client uses 2, the second 3. The
        // atomic increment keeps them distinct when clients are created concurrently.
        var link = new LinkSimulator(server, Conditions, seed + Interlocked.Increment(ref _links));
        return new Relayed(new UdpClientTransport(link.Endpoint.ToString(), ownThread: true), link);
    }

    /// <summary>Parses "LATENCY_MS,JITTER_MS,LOSS_PCT" (a round trip, its jitter, the loss in percent); null with a reason when it is not that.</summary>
    public static LinkConditions? Parse(string text, out string? error)
    {
        error = null;
        var parts = (text ?? "").Split(',', StringSplitOptions.TrimEntries);
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        // No sign or exponent is allowed, so "-5" fails to parse and the range check below tests
        // upper limits only.
        const System.Globalization.NumberStyles number = System.Globalization.NumberStyles.AllowDecimalPoint;
        if (parts.Length != 3
            || !double.TryParse(parts[0], number, ci, out double rtt) || !double.TryParse(parts[1], number, ci, out double jitter)
            || !double.TryParse(parts[2], number, ci, out double loss))
        {
            error = "expects LATENCY_MS,JITTER_MS,LOSS_PCT, three numbers such as 150,20,3";
            return null;
        }
        if (rtt > 10_000 || jitter > 10_000 || loss > 100)
        {
            error = "expects a round trip and a jitter of at most 10000 ms and a loss of at most 100 %";
            return null;
        }
        return LinkConditions.FromRoundTrip(rtt, jitter, loss);
    }

    private sealed class Relayed(UdpClientTransport inner, LinkSimulator link) : IClientTransport
    {
        public int MaxSequencedBytes => inner.MaxSequencedBytes;
        public void Connect() => inner.Connect();
        public void Poll(ITransportEvents events) => inner.Poll(events);
        public bool Send(int peer, ReadOnlySpan<byte> data, Channel channel) => inner.Send(peer, data, channel);
        public void Disconnect(int peer, string reason) => inner.Disconnect(peer, reason);
        public void Flush() => inner.Flush();

        public void Dispose()
        {
            // The client stops first because stopping still sends a disconnect message, which
            // needs the simulator's endpoint open.
            inner.Dispose();
            link.Dispose();
        }
    }
}
