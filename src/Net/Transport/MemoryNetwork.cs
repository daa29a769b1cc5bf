using System.Diagnostics;

namespace Morrowcrate.Net.Transport;

/// <summary>
/// An in-process network for tests and offline play: named listeners, links with latency, jitter,
/// loss and reordering, deterministic for a given seed and clock. Reliable datagrams keep their
/// order per link and are never lost; sequenced ones may be lost or reordered, and the receiving
/// side drops any that is older than one it already delivered.
/// </summary>
public sealed class MemoryNetwork : IClientTransportFactory
{
    private readonly object _gate = new();
    private readonly Dictionary<string, MemoryServerTransport> _listeners = new(StringComparer.Ordinal);
    private readonly Random _random;
    private readonly Func<double> _nowMs;
    private long _sequence;

    /// <param name="conditions">Conditions of every link (both directions).</param>
    /// <param name="seed">Seed of jitter and loss draws.</param>
    /// <param name="clockMs">Milliseconds clock; a test passes a manual one. Defaults to a stopwatch.</param>
    public MemoryNetwork(LinkConditions? conditions = null, int seed = 1, Func<double>? clockMs = null)
    {
        Conditions = conditions ?? LinkConditions.Perfect;
        _random = new Random(seed);
        if (clockMs is null)
        {
            var sw = Stopwatch.StartNew();
            clockMs = () => sw.Elapsed.TotalMilliseconds;
        }
        _nowMs = clockMs;
    }

    public LinkConditions Conditions { get; set; }
    public int MaxDatagramBytes { get; init; } = 1200;
    /// <summary>
    /// Listeners give a new connection the lowest number no live connection has, as the UDP library
    /// recycles its peer ids, instead of a number never used before.
    /// </summary>
    public bool ReusePeerNumbers { get; set; }
    internal object Gate => _gate;
    internal double Now => _nowMs();

    public MemoryServerTransport Listen(string name)
    {
        lock (_gate)
        {
            if (_listeners.ContainsKey(name)) throw new InvalidOperationException($"Something already listens on '{name}'.");
            var s = new MemoryServerTransport(this, name);
            _listeners[name] = s;
            return s;
        }
    }

    public IClientTransport CreateClient(string address) => new MemoryClientTransport(this, address);

    internal void Unlisten(MemoryServerTransport s)
    {
        lock (_gate) if (_listeners.TryGetValue(s.Name, out var cur) && cur == s) _listeners.Remove(s.Name);
    }

    internal MemoryServerTransport? Find(string name)
    {
        lock (_gate) return _listeners.GetValueOrDefault(name);
    }

    /// <summary>Delivery time of a datagram sent now over a link (caller holds the gate).</summary>
    internal double DeliveryTime(MemoryLink link, Channel channel, out bool lost)
    {
        var c = Conditions;
        double now = Now;
        double t = now + c.LatencyMs + (c.JitterMs > 0 ? _random.NextDouble() * c.JitterMs : 0);
        lost = false;
        if (channel == Channel.Reliable)
        {
            if (t < link.LastReliableDue) t = link.LastReliableDue;
            link.LastReliableDue = t;
        }
        else
        {
            if (c.Loss > 0 && _random.NextDouble() < c.Loss) lost = true;
            if (c.Reorder > 0 && _random.NextDouble() < c.Reorder) t += c.LatencyMs + c.JitterMs + 1;
        }
        return t;
    }

    internal long NextSequence() => ++_sequence;
}

/// <summary>One direction of a connection between two memory endpoints.</summary>
internal sealed class MemoryLink
{
    public required MemoryEndpoint Target;
    /// <summary>The number the target knows this link's sender by.</summary>
    public required int TargetPeer;
    public double LastReliableDue;
    public long SequencedSent;
    public long SequencedDelivered;
    public bool Closed;
}

internal enum MemoryPacketKind : byte { Connect, Accept, Data, Close }

internal readonly record struct MemoryPacket(double Due, long Order, MemoryPacketKind Kind, int Peer, Channel Channel, long Seq, byte[]? Data, string? Reason, MemoryLink? Reply);

/// <summary>Common inbox of a memory endpoint: packets wait until their delivery time.</summary>
public abstract class MemoryEndpoint : ITransport
{
    private readonly PriorityQueue<MemoryPacket, (double, long)> _inbox = new();
    private readonly List<MemoryPacket> _due = new();
    internal readonly MemoryNetwork Network;
    private protected bool Disposed;

    internal MemoryEndpoint(MemoryNetwork network) => Network = network;

    public int MaxSequencedBytes => Network.MaxDatagramBytes;

    internal void Enqueue(MemoryPacket p) => _inbox.Enqueue(p, (p.Due, p.Order));

    public void Poll(ITransportEvents events)
    {
        lock (Network.Gate)
        {
            double now = Network.Now;
            while (_inbox.TryPeek(out var p, out var key) && key.Item1 <= now) { _inbox.Dequeue(); _due.Add(p); }
        }
        // Events run outside the gate so a handler may send.
        for (int i = 0; i < _due.Count; i++) Handle(_due[i], events);
        _due.Clear();
    }

    private protected abstract void Handle(MemoryPacket p, ITransportEvents events);

    /// <summary>Time of the next queued packet, or null; lets a test clock jump ahead.</summary>
    public double? NextDue
    {
        get { lock (Network.Gate) return _inbox.TryPeek(out _, out var k) ? k.Item1 : null; }
    }

    private protected bool SendOn(MemoryLink? link, ReadOnlySpan<byte> data, Channel channel)
    {
        if (link is null || link.Closed || Disposed) return false;
        if (channel == Channel.Sequenced && data.Length > Network.MaxDatagramBytes)
            throw new ArgumentException($"A sequenced datagram of {data.Length} bytes is over {Network.MaxDatagramBytes}.");
        lock (Network.Gate)
        {
            double due = Network.DeliveryTime(link, channel, out bool lost);
            long seq = channel == Channel.Sequenced ? ++link.SequencedSent : 0;
            if (lost) return true;
            link.Target.Enqueue(new MemoryPacket(due, Network.NextSequence(), MemoryPacketKind.Data, link.TargetPeer, channel, seq, data.ToArray(), null, null));
        }
        return true;
    }

    private protected void SendControl(MemoryLink link, MemoryPacketKind kind, string? reason, MemoryLink? reply = null)
    {
        lock (Network.Gate)
        {
            double due = Network.DeliveryTime(link, Channel.Reliable, out _);
            link.Target.Enqueue(new MemoryPacket(due, Network.NextSequence(), kind, link.TargetPeer, Channel.Reliable, 0, null, reason, reply));
        }
    }

    /// <summary>Whether a sequenced datagram is newer than the last delivered on its link (and records it).</summary>
    private protected static bool AcceptSequenced(MemoryLink inbound, long seq)
    {
        if (seq <= inbound.SequencedDelivered) return false;
        inbound.SequencedDelivered = seq;
        return true;
    }

    public abstract bool Send(int peer, ReadOnlySpan<byte> data, Channel channel);
    public abstract void Disconnect(int peer, string reason);
    public void Flush() { }
    public abstract void Dispose();
}

public sealed class MemoryServerTransport : MemoryEndpoint, IServerTransport
{
    private readonly Dictionary<int, (MemoryLink Out, MemoryLink In)> _peers = new();
    private int _nextPeer;

    internal MemoryServerTransport(MemoryNetwork network, string name) : base(network) => Name = name;

    public string Name { get; }
    public string Endpoint => "memory " + Name;
    public int PeerCount => _peers.Count;

    public void Start() { }

    private protected override void Handle(MemoryPacket p, ITransportEvents events)
    {
        switch (p.Kind)
        {
            case MemoryPacketKind.Connect:
            {
                int id;
                if (Network.ReusePeerNumbers) { id = 1; while (_peers.ContainsKey(id)) id++; }
                else id = ++_nextPeer;
                // p.Reply is the client's inbound link description: target = client, peer 0.
                var outLink = p.Reply!;
                var inLink = new MemoryLink { Target = this, TargetPeer = id };
                _peers[id] = (outLink, inLink);
                SendControl(outLink, MemoryPacketKind.Accept, null, inLink);
                events.OnPeerConnected(id);
                break;
            }
            case MemoryPacketKind.Data:
                if (!_peers.TryGetValue(p.Peer, out var links)) return;
                if (p.Channel == Channel.Sequenced && !AcceptSequenced(links.In, p.Seq)) return;
                events.OnPeerData(p.Peer, p.Data, p.Channel);
                break;
            case MemoryPacketKind.Close:
                if (_peers.Remove(p.Peer, out var gone)) { gone.Out.Closed = true; events.OnPeerDisconnected(p.Peer, p.Reason ?? "closed"); }
                break;
        }
    }

    public override bool Send(int peer, ReadOnlySpan<byte> data, Channel channel) =>
        _peers.TryGetValue(peer, out var l) && SendOn(l.Out, data, channel);

    public override void Disconnect(int peer, string reason)
    {
        if (!_peers.Remove(peer, out var l)) return;
        SendControl(l.Out, MemoryPacketKind.Close, reason);
        l.Out.Closed = true;
        l.In.Closed = true;
    }

    public override void Dispose()
    {
        if (Disposed) return;
        foreach (var id in _peers.Keys.ToArray()) Disconnect(id, "server closed");
        Disposed = true;
        Network.Unlisten(this);
    }
}

public sealed class MemoryClientTransport : MemoryEndpoint, IClientTransport
{
    private readonly string _address;
    private MemoryLink? _out;
    private MemoryLink? _in;
    private bool _connected;

    internal MemoryClientTransport(MemoryNetwork network, string address) : base(network) => _address = address;

    public void Connect()
    {
        if (_in is not null) return;
        _in = new MemoryLink { Target = this, TargetPeer = IClientTransport.ServerPeer };
        var server = Network.Find(_address);
        if (server is null)
        {
            // Nobody listens there: report the failure after one link delay, like a timeout would.
            lock (Network.Gate)
                Enqueue(new MemoryPacket(Network.Now + Network.Conditions.LatencyMs * 2, Network.NextSequence(), MemoryPacketKind.Close, 0, Channel.Reliable, 0, null, $"no server at '{_address}'", null));
            return;
        }
        var toServer = new MemoryLink { Target = server, TargetPeer = -1 };
        SendControl(toServer, MemoryPacketKind.Connect, null, _in);
    }

    private protected override void Handle(MemoryPacket p, ITransportEvents events)
    {
        switch (p.Kind)
        {
            case MemoryPacketKind.Accept:
                if (Disposed) return;
                _out = p.Reply;
                _connected = true;
                events.OnPeerConnected(IClientTransport.ServerPeer);
                break;
            case MemoryPacketKind.Data:
                if (!_connected || _in is null) return;
                if (p.Channel == Channel.Sequenced && !AcceptSequenced(_in, p.Seq)) return;
                events.OnPeerData(IClientTransport.ServerPeer, p.Data, p.Channel);
                break;
            case MemoryPacketKind.Close:
                if (_in is null || _in.Closed) return;
                _in.Closed = true;
                if (_out is not null) _out.Closed = true;
                _connected = false;
                events.OnPeerDisconnected(IClientTransport.ServerPeer, p.Reason ?? "closed");
                break;
        }
    }

    public override bool Send(int peer, ReadOnlySpan<byte> data, Channel channel) => _connected && SendOn(_out, data, channel);

    public override void Disconnect(int peer, string reason)
    {
        if (_out is not null && !_out.Closed) { SendControl(_out, MemoryPacketKind.Close, reason); _out.Closed = true; }
        if (_in is not null) _in.Closed = true;
        _connected = false;
    }

    public override void Dispose()
    {
        if (Disposed) return;
        Disconnect(0, "client closed");
        Disposed = true;
    }
}
