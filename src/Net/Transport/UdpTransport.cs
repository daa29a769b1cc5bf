using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;
using Ex = System.Linq.Expressions.Expression;

namespace Morrowcrate.Net.Transport;

/// <summary>
/// UDP transport on LiteNetLib in manual mode: no thread of its own; the owner's
/// <see cref="ITransport.Poll"/> reads the socket, runs resends and hands events over.
/// Reliable frames travel reliable-ordered, state streams sequenced.
/// </summary>
public abstract class UdpTransport : ITransport, INetEventListener
{
    internal const string ConnectKey = "morrowcrate/1";
    /// <summary>Sequenced datagrams are kept under the smallest MTU LiteNetLib starts with.</summary>
    public const int SequencedLimit = 1000;

    private protected readonly NetManager Manager;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastUpdateMs;
    private ITransportEvents? _events;
    private bool _disposed;
    // Peers sent to since the last flush: a flush updates only them (one send each) instead of every peer.
    private readonly List<LiteNetPeer> _sentTo = new();
    private readonly HashSet<LiteNetPeer> _sentToSet = new(ReferenceEqualityComparer.Instance);
    private readonly List<Socket> _waitList = new(2);
    private Socket[]? _sockets;

    private protected UdpTransport(int disconnectTimeoutMs, LiteNetLib.Layers.PacketLayerBase? layer = null)
    {
        Manager = new NetManager(this, layer)
        {
            AutoRecycle = false,
            DisconnectTimeout = disconnectTimeoutMs,
            UpdateTime = 1,
            ChannelsCount = 1,
            ReuseAddress = false,
            UseNativeSockets = true,
        };
    }

    public int MaxSequencedBytes => SequencedLimit;
    /// <summary>Datagrams and bytes handed to the owner so far (for load measurements).</summary>
    public long DatagramsReceived, BytesReceived;

    /// <summary>
    /// A thread of the transport's own also runs the library (resends, acknowledgements, its
    /// keep-alive packets) whenever the owner has not for a while; events are still only queued and
    /// <see cref="Poll"/> raises them on the owner's thread. A client uses this so a long frame of the
    /// game (a scene load) never makes it fall silent to the server. The library is never run on two
    /// threads at once: every call into it holds <see cref="_gate"/> (one peer updated from two
    /// threads tore packets apart in its shared merge buffer).
    /// </summary>
    private protected bool Threaded;
    private readonly object _gate = new();
    private Thread? _pump;
    /// <summary>How often the pump runs the library when the owner has not.</summary>
    private const int PumpIntervalMs = 15;

    private void Update()
    {
        if (!Threaded) { UpdateNow(); return; }
        lock (_gate) UpdateNow();
    }

    private void UpdateNow()
    {
        double now = _clock.Elapsed.TotalMilliseconds;
        Manager.ManualUpdate((float)(now - _lastUpdateMs));
        _lastUpdateMs = now;
    }

    /// <summary>Starts the pump (see <see cref="Threaded"/>); the library must run in manual mode.</summary>
    private protected void StartPump()
    {
        Threaded = true;
        _pump = new Thread(Pump) { IsBackground = true, Name = "udp transport pump" };
        _pump.Start();
    }

    private void Pump()
    {
        try
        {
            while (!_disposed)
            {
                Thread.Sleep(PumpIntervalMs);
                lock (_gate)
                {
                    if (_disposed) return;
                    if (_clock.Elapsed.TotalMilliseconds - _lastUpdateMs >= PumpIntervalMs) UpdateNow();
                }
            }
        }
        catch (ObjectDisposedException) { }
        catch (System.Net.Sockets.SocketException) { }
    }

    public void Poll(ITransportEvents events)
    {
        if (_disposed) return;
        if (!Threaded) { PollNow(events); return; }
        lock (_gate)
        {
            if (!_disposed) PollNow(events);
        }
    }

    private void PollNow(ITransportEvents events)
    {
        _events = events;
        UpdateNow();
        _sentTo.Clear();
        _sentToSet.Clear();
        AfterReceive(events);
        if (!Threaded && Deliver is not null && DatagramBatchReader.Supported) ReceiveBatched();
        else Manager.PollEvents();
        _events = null;
    }

    // ---- batched receive -------------------------------------------------------------
    // LiteNetLib's manual receive costs a readiness check (ioctl, then poll) and a receive call per
    // datagram, and two checks when nothing waits. The transport reads its sockets itself, many
    // datagrams per call, and hands each to the library as its own receive would.

    private DatagramBatchReader? _reader;
    private readonly byte[] _datagram = new byte[NetConstants.MaxPacketSize];
    private SocketAddress? _addressV4, _addressV6;
    private IPEndPoint? _templateV4, _templateV6;

    /// <summary>Datagrams read by the batched receive, and the calls it took (for load measurements).</summary>
    public long BatchedDatagrams, BatchedCalls;

    /// <summary>Datagrams read per call at most: a server reads what a pass finds; a client rarely finds more than a few.</summary>
    private protected virtual int ReceiveBatch => 32;

    private void ReceiveBatched()
    {
        if (!Manager.IsRunning) return;
        var sockets = _sockets ??= SocketsOf(Manager);
        if (sockets.Length == 0) { Manager.PollEvents(); return; }
        _reader ??= new DatagramBatchReader(ReceiveBatch, NetConstants.MaxPacketSize);
        foreach (var socket in sockets)
        {
            bool v6 = socket.AddressFamily == AddressFamily.InterNetworkV6;
            var address = v6 ? _addressV6 ??= new SocketAddress(AddressFamily.InterNetworkV6) : _addressV4 ??= new SocketAddress(AddressFamily.InterNetwork);
            var template = v6 ? _templateV6 ??= new IPEndPoint(IPAddress.IPv6Any, 0) : _templateV4 ??= new IPEndPoint(IPAddress.Any, 0);
            // Bounded, so that a flood cannot hold the owner here for ever; what is left waits for the next poll.
            for (int round = 0; round < 64 && !_disposed; round++)
            {
                int n = _reader.Read(socket);
                if (n > 0) { BatchedCalls++; BatchedDatagrams += n; }
                for (int i = 0; i < n && !_disposed; i++)
                {
                    int length = _reader.Length(i);
                    if (length <= 0) continue;
                    _reader.CopyData(i, _datagram, length);
                    address.Size = _reader.CopyAddress(i, address.Buffer.Span);
                    try { Deliver!(Manager, _datagram, length, address, template); }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        // The library's own receive logs and goes on; so does this.
                        LiteNetLib.NetDebug.Logger?.WriteNet(NetLogLevel.Error, "[transport] datagram handling failed: " + e);
                    }
                }
                if (n < _reader.Capacity) break;
            }
        }
    }

    // The library's packet pool, its receive entry and its peer lookup are private; they are reached
    // once as a compiled expression. Anything missing (another LiteNetLib) leaves the library's receive.
    private static readonly Action<LiteNetManager, byte[], int, SocketAddress, IPEndPoint>? Deliver = BuildDeliver();

    private static Action<LiteNetManager, byte[], int, SocketAddress, IPEndPoint>? BuildDeliver()
    {
        try
        {
            const System.Reflection.BindingFlags Private = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
            var t = typeof(LiteNetManager);
            var getPacket = t.GetMethod("PoolGetPacket", Private, [typeof(int)]);
            var received = t.GetMethods(Private).FirstOrDefault(m => m.Name == "OnMessageReceived" && m.GetParameters().Length == 2 && m.GetParameters()[1].ParameterType == typeof(IPEndPoint));
            var tryGetPeer = t.GetMethods(Private).FirstOrDefault(m => m.Name == "TryGetPeer" && m.GetParameters().Length == 2 && m.GetParameters()[0].ParameterType == typeof(SocketAddress));
            if (getPacket is null || received is null || tryGetPeer is null) return null;
            var packetType = getPacket.ReturnType;
            var rawData = packetType.GetField("RawData");
            var size = packetType.GetField("Size");
            if (rawData is null || size is null || received.GetParameters()[0].ParameterType != packetType) return null;
            var peerType = tryGetPeer.GetParameters()[1].ParameterType.GetElementType()!;
            if (!typeof(IPEndPoint).IsAssignableFrom(peerType)) return null;
            var m = Ex.Parameter(t, "manager");
            var data = Ex.Parameter(typeof(byte[]), "data");
            var length = Ex.Parameter(typeof(int), "length");
            var addr = Ex.Parameter(typeof(SocketAddress), "address");
            var template = Ex.Parameter(typeof(IPEndPoint), "template");
            var packet = Ex.Variable(packetType, "packet");
            var peer = Ex.Variable(peerType, "peer");
            var copy = typeof(Buffer).GetMethod(nameof(Buffer.BlockCopy))!;
            var create = typeof(IPEndPoint).GetMethod(nameof(IPEndPoint.Create), [typeof(SocketAddress)])!;
            var body = Ex.Block([packet, peer],
                Ex.Assign(packet, Ex.Call(m, getPacket, length)),
                Ex.Call(copy, data, Ex.Constant(0), Ex.Field(packet, rawData), Ex.Constant(0), length),
                Ex.Assign(Ex.Field(packet, size), length),
                Ex.Call(m, received, packet,
                    Ex.Condition(
                        Ex.Call(m, tryGetPeer, addr, peer),
                        Ex.Convert(peer, typeof(IPEndPoint)),
                        Ex.Convert(Ex.Call(template, create, addr), typeof(IPEndPoint)))));
            return Ex.Lambda<Action<LiteNetManager, byte[], int, SocketAddress, IPEndPoint>>(body, m, data, length, addr, template).Compile();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.Reflection.AmbiguousMatchException) { return null; }
    }

    /// <summary>
    /// Runs the library's timers and sends what it has queued (acknowledgements, resends, pings and
    /// messages) without reading the socket. A loop that serves many transports calls it after
    /// handling a datagram, so that the acknowledgement leaves at once instead of at the next poll.
    /// </summary>
    public void RunTimers()
    {
        if (_disposed) return;
        Update();
    }

    /// <summary>
    /// The UDP sockets this transport reads (empty before it starts, or when they cannot be reached),
    /// for a loop that waits on many transports at once (epoll) instead of polling each in turn.
    /// A transport whose library runs its own thread reads its sockets there and lists none.
    /// </summary>
    public IReadOnlyList<Socket> Sockets => _disposed || Threaded || !Manager.IsRunning ? [] : _sockets ??= SocketsOf(Manager);

    /// <summary>Runs after the socket was read and before its events are raised.</summary>
    private protected virtual void AfterReceive(ITransportEvents events) { }

    private protected double ClockMs => _clock.Elapsed.TotalMilliseconds;

    public abstract bool Send(int peer, ReadOnlySpan<byte> data, Channel channel);
    public abstract void Disconnect(int peer, string reason);

    private protected bool SendTo(NetPeer? peer, ReadOnlySpan<byte> data, Channel channel)
    {
        if (peer is null || peer.ConnectionState != ConnectionState.Connected) return false;
        var method = channel == Channel.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced;
        if (Threaded) { lock (_gate) peer.Send(data, 0, method); }
        else peer.Send(data, 0, method);
        if (PeerUpdate is not null && _sentToSet.Add(peer)) _sentTo.Add(peer);
        return true;
    }

    /// <summary>
    /// Sends what was queued. With many peers only those sent to since the last flush are updated
    /// (LiteNetLib merges each one's queued messages into one datagram); the full update, which
    /// also runs every peer's timers, is left to <see cref="Poll"/>.
    /// </summary>
    public void Flush()
    {
        if (_disposed) return;
        if (PeerUpdate is null || _sentTo.Count == 0) { if (PeerUpdate is null) Update(); return; }
        if (Threaded) { lock (_gate) UpdateSentTo(); }
        else UpdateSentTo();
    }

    private void UpdateSentTo()
    {
        foreach (var p in _sentTo) PeerUpdate!(p, 0f);
        _sentTo.Clear();
        _sentToSet.Clear();
    }

    /// <summary>
    /// Blocks until a datagram is waiting or <paramref name="timeoutMs"/> has passed. The socket side
    /// is LiteNetLib's; without access to its sockets this sleeps instead.
    /// </summary>
    public void WaitForData(int timeoutMs) => WaitForData((double)timeoutMs);

    /// <summary>As <see cref="WaitForData(int)"/>, to the microsecond (0 only looks).</summary>
    public void WaitForData(double timeoutMs)
    {
        if (_disposed) return;
        _sockets ??= SocketsOf(Manager);
        if (_sockets.Length == 0) { Thread.Sleep(Math.Max(1, (int)Math.Ceiling(timeoutMs))); return; }
        try
        {
            SocketWait.Wait(_sockets, _waitList, timeoutMs);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { Thread.Sleep(1); }
    }

    // LiteNetLib 2.1.5 keeps its sockets and the per-peer update private; the transport reaches them
    // once by reflection so the server loop can wait on the sockets and send to one peer at a time.
    // Anything missing (another LiteNetLib) falls back to sleeping and full updates.
    private static readonly Action<LiteNetPeer, float>? PeerUpdate = FindPeerUpdate();

    private static Action<LiteNetPeer, float>? FindPeerUpdate()
    {
        var m = typeof(LiteNetPeer).GetMethod("Update", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance, [typeof(float)]);
        return m is null ? null : (Action<LiteNetPeer, float>)Delegate.CreateDelegate(typeof(Action<LiteNetPeer, float>), m);
    }

    /// <summary>The UDP sockets of a running LiteNetLib manager (v4 and, when enabled, v6); empty if they cannot be reached.</summary>
    public static Socket[] SocketsOf(LiteNetManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var list = new List<Socket>(2);
        foreach (var name in new[] { "_udpSocketv4", "_udpSocketv6" })
            if (typeof(LiteNetManager).GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)?.GetValue(manager) is Socket { } socket)
                list.Add(socket);
        return list.ToArray();
    }

    public virtual void Dispose()
    {
        if (_disposed) return;
        if (Threaded)
        {
            // The pump sees the flag under the same lock and ends at its next turn.
            lock (_gate)
            {
                _disposed = true;
                Manager.Stop(true);
            }
            return;
        }
        _disposed = true;
        Manager.Stop(true);
        _reader?.Dispose();
    }

    /// <summary>Runs <paramref name="action"/> on the library with the pump held off.</summary>
    private protected void WithLibrary(Action action)
    {
        if (!Threaded) { action(); return; }
        lock (_gate) action();
    }

    // ---- LiteNetLib events (raised inside PollEvents, on the owner's thread) ----------

    private protected abstract int PeerNumber(NetPeer peer);
    private protected abstract bool Accepts(ConnectionRequest request);
    private protected virtual void Connected(NetPeer peer) { }
    private protected virtual void Disconnected(NetPeer peer) { }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (!Accepts(request)) { request.Reject(); return; }
        request.AcceptIfKey(ConnectKey);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        Connected(peer);
        _events?.OnPeerConnected(PeerNumber(peer));
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        string reason = info.Reason.ToString();
        if (info.AdditionalData is { AvailableBytes: > 0 } extra)
        {
            try { reason = Encoding.UTF8.GetString(extra.RawData, extra.Position, Math.Min(extra.AvailableBytes, 256)); }
            catch (ArgumentException) { }
        }
        int number = PeerNumber(peer);
        Disconnected(peer);
        _events?.OnPeerDisconnected(number, reason);
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        try
        {
            var span = new ReadOnlySpan<byte>(reader.RawData, reader.UserDataOffset, reader.UserDataSize);
            DatagramsReceived++;
            BytesReceived += span.Length;
            _events?.OnPeerData(PeerNumber(peer), span, method == DeliveryMethod.Sequenced || method == DeliveryMethod.Unreliable ? Channel.Sequenced : Channel.Reliable);
        }
        finally { reader.Recycle(); }
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    /// <summary>Splits "host:port" (IPv6 in brackets) and resolves the host.</summary>
    public static IPEndPoint ParseEndPoint(string address, int defaultPort)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        string host = address;
        int port = defaultPort;
        int colon = address.LastIndexOf(':');
        if (colon > 0 && address.IndexOf(':') == colon || (address.StartsWith('[') && address.Contains("]:")))
        {
            host = address[..colon].Trim('[', ']');
            if (!int.TryParse(address[(colon + 1)..], out port) || port is < 1 or > 65535) throw new FormatException($"Bad port in '{address}'.");
        }
        if (!IPAddress.TryParse(host, out var ip))
        {
            var found = Dns.GetHostAddresses(host);
            ip = found.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? found.FirstOrDefault()
                 ?? throw new FormatException($"Host '{host}' has no address.");
        }
        return new IPEndPoint(ip, port);
    }
}

/// <summary>The listening UDP side.</summary>
public sealed class UdpServerTransport : UdpTransport, IServerTransport
{
    private readonly Dictionary<int, NetPeer> _peers = new();
    private readonly IPAddress _bind;
    private readonly int _port;
    private readonly int _maxPeers;
    private readonly FragmentGuard? _guard;

    /// <param name="limits">When given, the wire bytes of every packet are reported and unfinished fragmented datagrams are bounded by these limits.</param>
    public UdpServerTransport(int port, IPAddress? bind = null, int maxPeers = 20_000, int disconnectTimeoutMs = 10_000, Wire.NetLimits? limits = null)
        : this(port, bind, maxPeers, disconnectTimeoutMs, limits, limits is null ? null : NewGuard(limits)) { }

    private UdpServerTransport(int port, IPAddress? bind, int maxPeers, int disconnectTimeoutMs, Wire.NetLimits? limits, FragmentGuard? guard) : base(disconnectTimeoutMs, guard)
    {
        _port = port;
        _bind = bind ?? IPAddress.Any;
        _maxPeers = maxPeers;
        _guard = guard;
        // The library itself also refuses a datagram of more parts than one under the limit can take.
        if (limits is not null) Manager.MaxFragmentsCount = (ushort)MaxParts(limits);
    }

    /// <summary>Most parts a datagram under the datagram limit can take, at the smallest packet size the library uses.</summary>
    private static int MaxParts(Wire.NetLimits limits) => Math.Min(ushort.MaxValue, limits.MaxDatagramBytes / 900 + 2);

    private static FragmentGuard NewGuard(Wire.NetLimits limits)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        return new FragmentGuard(limits.MaxPendingFragmentBytes, limits.MaxFragmentAgeMs, MaxParts(limits), () => clock.Elapsed.TotalMilliseconds);
    }

    public bool CountsWireBytes => _guard is not null;

    public string AddressOf(int peer) => _peers.TryGetValue(peer, out var p) ? p.Address.ToString() : "";

    private protected override void AfterReceive(ITransportEvents events) =>
        _guard?.Drain(events.OnPeerTraffic, events.OnPeerFault);

    public int Port => Manager.LocalPort;
    public string Endpoint => $"udp {_bind}:{(Manager.IsRunning ? Manager.LocalPort : _port)}";

    public void Start()
    {
        if (Manager.IsRunning) return;
        // IPv6 follows the IPv4 choice: loopback stays loopback, any stays any, a specific address has no IPv6 twin.
        var v6 = _bind.Equals(IPAddress.Loopback) ? IPAddress.IPv6Loopback : _bind.Equals(IPAddress.Any) ? IPAddress.IPv6Any : IPAddress.IPv6None;
        Manager.IPv6Enabled = !v6.Equals(IPAddress.IPv6None);
        if (!Manager.StartInManualMode(_bind, v6, _port))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
    }

    private protected override int PeerNumber(NetPeer peer) => peer.Id + 1;
    private protected override bool Accepts(ConnectionRequest request) => _peers.Count < _maxPeers;
    private protected override void Connected(NetPeer peer)
    {
        _peers[peer.Id + 1] = peer;
        _guard?.Track(peer, peer.Id + 1);
    }

    private protected override void Disconnected(NetPeer peer)
    {
        _peers.Remove(peer.Id + 1);
        _guard?.Forget(peer);
    }

    public override bool Send(int peer, ReadOnlySpan<byte> data, Channel channel) => SendTo(_peers.GetValueOrDefault(peer), data, channel);

    public override void Disconnect(int peer, string reason)
    {
        if (!_peers.Remove(peer, out var p)) return;
        _guard?.Forget(p);
        Manager.DisconnectPeer(p, Encoding.UTF8.GetBytes(reason.Length > 200 ? reason[..200] : reason));
    }

    public void Forget(int peer)
    {
        if (!_peers.Remove(peer, out var p)) return;
        _guard?.Forget(p);
        Manager.DisconnectPeerForce(p);
    }
}

/// <summary>The connecting UDP side.</summary>
public sealed class UdpClientTransport : UdpTransport, IClientTransport
{
    private readonly string _address;
    private NetPeer? _server;

    private readonly bool _ownThread;

    /// <param name="ownThread">
    /// Give the transport a thread of its own that runs the library while the owner does not (events
    /// are still raised in <see cref="ITransport.Poll"/>), so the link stays alive through a long frame
    /// of the owner; the game's sessions use it.
    /// </param>
    public UdpClientTransport(string address, int disconnectTimeoutMs = 10_000, bool ownThread = false) : base(disconnectTimeoutMs)
    {
        _address = address;
        _ownThread = ownThread;
    }

    public void Connect()
    {
        if (Manager.IsRunning) return;
        var endPoint = ParseEndPoint(_address, 5055);
        // One socket of the server's family: an IPv6 socket beside it would only be polled for nothing.
        Manager.IPv6Enabled = endPoint.AddressFamily == AddressFamily.InterNetworkV6;
        Manager.StartInManualMode(0);
        _server = Manager.Connect(endPoint, ConnectKey);
        if (_ownThread) StartPump();
    }

    private protected override int ReceiveBatch => 8;
    private protected override int PeerNumber(NetPeer peer) => IClientTransport.ServerPeer;
    private protected override bool Accepts(ConnectionRequest request) => false;
    private protected override void Disconnected(NetPeer peer) => _server = null;

    public override bool Send(int peer, ReadOnlySpan<byte> data, Channel channel) => SendTo(_server, data, channel);

    public override void Disconnect(int peer, string reason)
    {
        if (_server is not { } server) return;
        // What was queued leaves first: the goodbye itself goes out at once.
        Flush();
        WithLibrary(() => Manager.DisconnectPeer(server, Encoding.UTF8.GetBytes(reason)));
        _server = null;
        Flush();
    }
}

/// <summary>Makes UDP client transports for "host:port" addresses, each with its own library thread.</summary>
public sealed class UdpTransports : IClientTransportFactory
{
    public static readonly UdpTransports Factory = new();
    public IClientTransport CreateClient(string address) => new UdpClientTransport(address, ownThread: true);
}
