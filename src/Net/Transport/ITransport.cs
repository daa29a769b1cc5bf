namespace Morrowcrate.Net.Transport;

/// <summary>How a datagram travels.</summary>
public enum Channel : byte
{
    /// <summary>Reliable and ordered: calls, properties, room events.</summary>
    Reliable = 0,
    /// <summary>Unreliable and sequenced: a late datagram older than one already delivered is dropped. State streams.</summary>
    Sequenced = 1,
}

/// <summary>What a transport reports while it is polled. The data span is valid only during the call.</summary>
public interface ITransportEvents
{
    void OnPeerConnected(int peer);
    void OnPeerData(int peer, ReadOnlySpan<byte> data, Channel channel);
    void OnPeerDisconnected(int peer, string reason);
    /// <summary>
    /// Bytes that arrived on the wire from a peer, reported before the data they carry: every
    /// packet, fragments of datagrams not yet whole included. Only transports whose
    /// <see cref="IServerTransport.CountsWireBytes"/> is true report them.
    /// </summary>
    void OnPeerTraffic(int peer, int bytes) { }
    /// <summary>The peer broke a limit of the transport itself (such as unfinished fragments); the owner drops it.</summary>
    void OnPeerFault(int peer, string reason) { }
}

/// <summary>
/// A datagram transport polled by its owner's thread: the socket side only queues, and
/// <see cref="Poll"/> hands the queued events over. No callback runs on another thread.
/// </summary>
public interface ITransport : IDisposable
{
    /// <summary>Delivers every queued event to <paramref name="events"/>.</summary>
    void Poll(ITransportEvents events);
    /// <summary>Queues one datagram; false when the peer is unknown or gone.</summary>
    bool Send(int peer, ReadOnlySpan<byte> data, Channel channel);
    void Disconnect(int peer, string reason);
    /// <summary>Forgets a peer without telling it (it already left for elsewhere; its address may soon be someone else's).</summary>
    void Forget(int peer) => Disconnect(peer, "forgotten");
    /// <summary>Pushes queued datagrams to the wire now.</summary>
    void Flush();
    /// <summary>Largest datagram the sequenced channel carries without fragmenting.</summary>
    int MaxSequencedBytes { get; }
}

/// <summary>The listening side: many peers.</summary>
public interface IServerTransport : ITransport
{
    void Start();
    /// <summary>Blocks until data may be waiting or <paramref name="timeoutMs"/> has passed (a loop of its own waits here between passes).</summary>
    void WaitForData(int timeoutMs) => Thread.Sleep(Math.Max(1, timeoutMs));
    /// <summary>As <see cref="WaitForData(int)"/>, for waits shorter than a millisecond where the transport can (0 only looks).</summary>
    void WaitForData(double timeoutMs) => WaitForData((int)Math.Ceiling(timeoutMs));
    /// <summary>Where clients reach this server, for logs ("udp 0.0.0.0:5055", "memory main").</summary>
    string Endpoint { get; }
    /// <summary>True when the transport reports wire bytes through <see cref="ITransportEvents.OnPeerTraffic"/>; otherwise the owner counts delivered datagrams.</summary>
    bool CountsWireBytes => false;
    /// <summary>The address a peer connects from (no port), for limits shared by one machine's connections; "" when unknown.</summary>
    string AddressOf(int peer) => "";
}

/// <summary>The connecting side: one peer, the server, always numbered <see cref="ServerPeer"/>.</summary>
public interface IClientTransport : ITransport
{
    const int ServerPeer = 0;
    void Connect();
}

/// <summary>Makes client transports for an address ("host:port" for UDP, a name for the memory network).</summary>
public interface IClientTransportFactory
{
    IClientTransport CreateClient(string address);
}
