using System.Diagnostics;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Server;

/// <summary>
/// The room server: connections, regions with lobbies, rooms, properties, networked objects,
/// remote calls and state streams. Single-threaded: everything runs inside <see cref="Tick"/>,
/// called by <see cref="Run"/> or by a test, so a room sees one global order of events.
/// Outgoing traffic is queued per peer and sent at most once per channel per flush.
/// </summary>
public sealed partial class RoomServer : ITransportEvents, IDisposable
{
    private readonly IServerTransport _transport;
    private readonly IServerLog _log;
    /// <summary>Lines a client can cause, limited per sender and reason (see <see cref="LogLimiter"/>).</summary>
    private readonly LogLimiter _limited;

    /// <summary>Lines held back by the per-sender log limit since the server started.</summary>
    public long SuppressedLogLines => _limited.SuppressedTotal;

    /// <summary>Who a log line is charged to: the address (reconnecting does not reset it), else the connection.</summary>
    private static string SenderKey(ServerPeer p) => p.Address.Length > 0 ? p.Address : "#" + p.Connection;

    /// <summary>A warning caused by what <paramref name="p"/> sent, limited per sender and <paramref name="reason"/>.</summary>
    private void WarnOf(ServerPeer p, string reason, string message) => _limited.Warn(SenderKey(p), p.ToString(), reason, message, NowMs);

    private void InfoOf(ServerPeer p, string reason, string message) => _limited.Info(SenderKey(p), p.ToString(), reason, message, NowMs);
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Func<double>? _clockMs;
    private readonly Dictionary<int, ServerPeer> _peers = new();
    private readonly List<ServerPeer> _dirty = new();
    private readonly List<ServerPeer> _closing = new();
    private readonly Dictionary<string, ServerRegion> _regions = new(StringComparer.Ordinal);
    /// <summary>Failed joins per client address, shared by its connections; full buckets are forgotten.</summary>
    private readonly Dictionary<string, TokenBucket> _failedJoinsByAddress = new(StringComparer.Ordinal);
    private double _nextAddressSweepMs;
    private readonly WireWriter _scratch = new(2048);
    private readonly Random _random;
    private double _nextFlushMs, _nextStatsMs, _nextHousekeepingMs, _lastPollMs;
    private long _joinCounter;
    private bool _started, _disposed;
    private readonly ShardContext? _shard;
    private long _seenDirectoryVersion = -1;
    /// <summary>When the datagram being handled was taken from the transport (NaN outside handling).</summary>
    private double _arrivalMs = double.NaN;
    /// <summary>Start of the pass that is reading the transport: what every datagram read in it counts as its arrival.</summary>
    private double _passStartMs;
    /// <summary>Peers whose batches were handed to the transport since the last flush and whose arrival marks wait for it.</summary>
    private readonly List<ServerPeer> _marked = new();
    /// <summary>When the oldest batch held back by <see cref="ServerOptions.BatchHoldMs"/> is due (MaxValue: none held).</summary>
    private double _heldUntilMs = double.MaxValue;

    /// <param name="shard">Set when this server is one of several loops sharing a <see cref="ShardDirectory"/>.</param>
    public RoomServer(IServerTransport transport, ServerOptions? options = null, IServerLog? log = null, Func<double>? clockMs = null, ShardContext? shard = null)
    {
        _transport = transport;
        _shard = shard;
        Options = options ?? new ServerOptions();
        _log = log ?? new TextServerLog();
        _limited = new LogLimiter(_log);
        _clockMs = clockMs;
        _random = new Random(Options.Seed);
        foreach (var r in Options.Regions) _regions[r] = new ServerRegion(r);
        if (_regions.Count == 0) throw new ArgumentException("A server needs at least one region.");
    }

    public ServerOptions Options { get; }
    public NetLimits Limits => Options.Limits;
    public ServerCounters Counters { get; } = new();
    /// <summary>
    /// How long frames sent in answer to a datagram waited here: from the start of the pass that took
    /// the datagram off the socket to the end of the flush that gave its batch to the kernel. Both ends
    /// are taken on the safe side (a pass reads its datagrams after it starts, and a flush sends to its
    /// peers one after another), so the figure reads a little long, never short.
    /// </summary>
    public LatencyRecorder RelayLatency { get; } = new();
    public int PeerCount => _peers.Count;
    public int RoomCount { get { int n = 0; foreach (var r in _regions.Values) n += r.Rooms.Count; return n; } }
    public string Endpoint => _transport.Endpoint;

    /// <summary>
    /// The buffered calls a joiner of room <paramref name="roomName"/> would be replayed now, in log
    /// order (empty when no region holds that room). Read it on the server's own thread: a test
    /// stepping the server, or a diagnostic run between passes.
    /// </summary>
    public IReadOnlyList<BufferedCallInfo> BufferedCallsOf(string roomName)
    {
        var list = new List<BufferedCallInfo>();
        foreach (var region in _regions.Values)
        {
            if (region.Rooms.Find(roomName) is not { } room) continue;
            foreach (var e in room.Log)
            {
                if (e.Removed || e.Kind != BufferedKind.Call || e.Frame is not { } f) continue;
                // The stored body is [i32 sender][i32 view][string method][arguments].
                var r = new WireReader(f);
                r.ReadInt32();
                r.ReadInt32();
                list.Add(new BufferedCallInfo(e.Sender, e.ViewId, System.Text.Encoding.UTF8.GetString(r.ReadUtf8(Protocol.MaxNameBytes)), e.Bytes));
            }
        }
        return list;
    }
    /// <summary>Time left until the next flush; a loop of its own sleeps while it is positive.</summary>
    public double MsUntilFlush => _nextFlushMs - NowMs;
    /// <summary>Time until the oldest held batch is due (<see cref="ServerOptions.BatchHoldMs"/>); infinity when none is held.</summary>
    public double MsUntilHeldBatch => _heldUntilMs == double.MaxValue ? double.PositiveInfinity : _heldUntilMs - NowMs;

    /// <summary>Server time in milliseconds since start; every client's synced clock follows it.</summary>
    public double NowMs => _clockMs?.Invoke() ?? _clock.Elapsed.TotalMilliseconds;

    public void Start()
    {
        if (_started) return;
        _started = true;
        _transport.Start();
        _log.Info($"room server listening on {_transport.Endpoint}; regions {string.Join(",", Options.Regions)}; versions {string.Join(",", Options.AppVersions)}");
    }

    /// <summary>
    /// One pass: take every received datagram, run timers, send what is queued. Everything that
    /// arrived since the last pass leaves together, one datagram per receiver and channel, so a busy
    /// server batches more the busier it is while a quiet one forwards at once. With a batch window
    /// (<see cref="ServerOptions.BatchWindowMs"/>) passes run only at multiples of it instead.
    /// </summary>
    public void Tick()
    {
        if (!_started) Start();
        if (NowMs < _nextFlushMs) return;
        double before = NowMs;
        _passStartMs = before;
        // Silence is only counted over time this server was listening: after a stall of its own
        // (a starved thread, a long pause) nobody is dropped for what it could not have heard.
        if (_lastPollMs > 0 && Options.KeepAliveTimeoutMs > 0 && before - _lastPollMs > Options.KeepAliveTimeoutMs / 3)
            foreach (var p in _peers.Values) p.LastHeardMs += before - _lastPollMs;
        _lastPollMs = before;
        _transport.Poll(this);
        _arrivalMs = double.NaN;
        TakeClaims();
        double now = NowMs;
        if (now >= _nextHousekeepingMs) { Housekeeping(now); _nextHousekeepingMs = now + 50; }
        if (now >= _nextFlushMs)
        {
            FlushDue(NowMs, Options.BatchWindowMs > 0 ? 0 : Options.BatchHoldMs);
            double window = Options.BatchWindowMs;
            _nextFlushMs = window > 0 ? (Math.Floor(now / window) + 1) * window : now;
        }
        if (Options.StatsLogIntervalMs > 0 && now >= _nextStatsMs)
        {
            if (_nextStatsMs > 0) LogRates(now);
            _nextStatsMs = now + Options.StatsLogIntervalMs;
        }
    }

    /// <summary>Runs passes until <paramref name="stop"/> is cancelled, waiting on the socket between them.</summary>
    public void Run(CancellationToken stop)
    {
        Start();
        while (!stop.IsCancellationRequested)
        {
            try { Tick(); }
            catch (Exception e)
            {
                // The loop outlives any fault of ours; the fault is logged for a fix.
                _log.Error($"server tick failed: {e}");
                _nextFlushMs = NowMs + Math.Max(1, Options.BatchWindowMs);
            }
            // Sleep until a datagram arrives (or the window ends): a quiet loop costs nothing, and an
            // update is forwarded the moment it lands. The timeout keeps the transport's timers going.
            double now = NowMs, wait = _nextFlushMs - now;
            if (wait > 0) Thread.Sleep(Math.Max(1, (int)wait));
            else if (_heldUntilMs < double.MaxValue) _transport.WaitForData(Math.Clamp(_heldUntilMs - now, 0, 1));
            else _transport.WaitForData(_peers.Count == 0 ? 10 : 1);
        }
    }

    /// <summary>Starts <see cref="Run"/> on its own thread; dispose the handle to stop it.</summary>
    public ServerThread RunInBackground(string name = "room server") => new(this, name);

    // ---- transport events ------------------------------------------------------------

    void ITransportEvents.OnPeerConnected(int connection)
    {
        double now = NowMs;
        if (_peers.Count >= Options.MaxPeers)
        {
            _transport.Disconnect(connection, "server full");
            return;
        }
        _peers[connection] = new ServerPeer(connection, now, Limits, _transport.AddressOf(connection));
        Counters.Connections++;
    }

    void ITransportEvents.OnPeerTraffic(int connection, int bytes)
    {
        if (!_peers.TryGetValue(connection, out var p) || p.Stage == PeerStage.Closing) return;
        double now = NowMs;
        p.LastHeardMs = now;
        // Counted on the wire, so datagrams that never complete (fragments held for reassembly) cost the sender too.
        if (!p.Bytes.Take(bytes, now)) Kick(p, RefusalCode.RateLimited, "byte rate limit exceeded");
    }

    void ITransportEvents.OnPeerFault(int connection, string reason)
    {
        if (_peers.TryGetValue(connection, out var p)) Kick(p, RefusalCode.ProtocolViolation, reason);
    }

    void ITransportEvents.OnPeerDisconnected(int connection, string reason)
    {
        if (!_peers.Remove(connection, out var p)) return;
        if (p.Stage != PeerStage.Closing) InfoOf(p, "disconnected", $"{p} disconnected: {LogText.Of(reason)}");
        try { Detach(p); }
        catch (Exception e) { _log.Error($"cleaning up after {p} failed: {e}"); }
    }

    void ITransportEvents.OnPeerData(int connection, ReadOnlySpan<byte> data, Channel channel)
    {
        if (!_peers.TryGetValue(connection, out var p) || p.Stage == PeerStage.Closing) return;
        double now = NowMs;
        _arrivalMs = _passStartMs > 0 ? _passStartMs : now;
        Counters.DatagramsIn++;
        Counters.BytesIn += data.Length;
        p.BytesIn += data.Length;
        p.LastHeardMs = now;
        if (data.Length > Limits.MaxDatagramBytes) { Kick(p, RefusalCode.ProtocolViolation, $"datagram of {data.Length} bytes is over the limit"); return; }
        if (!_transport.CountsWireBytes && !p.Bytes.Take(data.Length, now)) { Kick(p, RefusalCode.RateLimited, "byte rate limit exceeded"); return; }
        try
        {
            var r = new WireReader(data);
            while (r.NextFrame(out byte type, out var body))
            {
                p.FramesIn++;
                Counters.FramesIn++;
                if (!p.Messages.Take(1, now)) { Kick(p, RefusalCode.RateLimited, "message rate limit exceeded"); return; }
                if (body.Length > Limits.MaxReliableFrameBytes) ProtocolException.Throw($"frame of {body.Length} bytes is over the limit");
                Handle(p, (ClientMessage)type, body, channel, now);
                if (p.Stage == PeerStage.Closing) return;
            }
        }
        catch (ProtocolException e)
        {
            Kick(p, RefusalCode.ProtocolViolation, e.Message);
        }
        catch (Exception e)
        {
            // A fault in our own handling must cost only this peer, never the server.
            _log.Error($"handling a message of {p} failed: {e}");
            Kick(p, RefusalCode.ProtocolViolation, "message could not be handled");
        }
    }

    private void Handle(ServerPeer p, ClientMessage type, ReadOnlySpan<byte> body, Channel channel, double now)
    {
        var r = new WireReader(body);
        if (p.Stage == PeerStage.AwaitingHello)
        {
            // A ping travels unreliably and may overtake the hello: ignore it rather than fault the peer.
            if (type is ClientMessage.Ping or ClientMessage.StreamAck && channel == Channel.Sequenced) return;
            if (type != ClientMessage.Hello) ProtocolException.Throw($"{type} before hello");
            OnHello(p, ref r);
            return;
        }
        // Room traffic a member sent before it heard that it left (its leave and its last calls cross)
        // is dropped quietly for a moment after leaving, not held against it.
        if (p.Room is null && IsRoomMessage(type) && now - p.LeftRoomAtMs < LeftRoomGraceMs) { Counters.Dropped++; return; }
        switch (type)
        {
            case ClientMessage.Hello: ProtocolException.Throw("second hello"); break;
            case ClientMessage.Ping: OnPing(p, ref r, now); break;
            case ClientMessage.SetNickname: OnSetNickname(p, ref r); break;
            case ClientMessage.EnterLobby: OnJoinLobby(p); break;
            case ClientMessage.ExitLobby: ExitLobby(p); break;
            case ClientMessage.RequestStats: SendStats(p); break;
            case ClientMessage.CreateRoom: OnCreateRoom(p, ref r); break;
            case ClientMessage.JoinRoom: OnJoinRoom(p, ref r); break;
            case ClientMessage.EnterRandomRoom: OnJoinRandom(p, ref r); break;
            case ClientMessage.LeaveRoom: RequireRoom(p); ExitRoom(p, notify: true); break;
            case ClientMessage.SetRoomProperties: OnSetRoomProperties(p, ref r); break;
            case ClientMessage.SetPlayerProperties: OnSetPlayerProperties(p, ref r); break;
            case ClientMessage.HandOverMaster: OnHandOverMaster(p, ref r); break;
            case ClientMessage.Instantiate: OnInstantiate(p, ref r); break;
            case ClientMessage.Destroy: OnDestroy(p, ref r); break;
            case ClientMessage.Call: OnCall(p, ref r); break;
            case ClientMessage.Stream: OnStream(p, ref r, body.Length); break;
            case ClientMessage.RequestViewIds: OnRequestViewIds(p); break;
            case ClientMessage.SetRoomOptions: OnSetRoomOptions(p, ref r); break;
            case ClientMessage.KeepAlive: break;
            case ClientMessage.StreamAck: OnStreamAck(p, ref r); break;
            default: ProtocolException.Throw($"unknown message type {(byte)type}"); break;
        }
        if (type != ClientMessage.Stream && type != ClientMessage.Call && type != ClientMessage.Ping && !r.AtEnd)
            ProtocolException.Throw($"{r.Remaining} stray bytes after {type}");
    }

    /// <summary>How long after leaving a room its in-flight traffic is dropped instead of faulted.</summary>
    private const double LeftRoomGraceMs = 2000;

    private static bool IsRoomMessage(ClientMessage t) => t is ClientMessage.SetRoomProperties or ClientMessage.SetPlayerProperties or ClientMessage.HandOverMaster
        or ClientMessage.Instantiate or ClientMessage.Destroy or ClientMessage.Call or ClientMessage.Stream or ClientMessage.RequestViewIds
        or ClientMessage.SetRoomOptions or ClientMessage.LeaveRoom;

    private static ServerRoom RequireRoom(ServerPeer p)
    {
        if (p.Room is null) ProtocolException.Throw("room message while not in a room");
        return p.Room!;
    }

    // ---- connection --------------------------------------------------------------------

    private void OnHello(ServerPeer p, ref WireReader r)
    {
        ushort protocol = r.ReadUInt16();
        string version = r.ReadString(Protocol.MaxVersionBytes);
        string region = r.ReadString(Protocol.MaxRegionBytes);
        string nickname = NameRules.Clean(r.ReadString(Protocol.MaxNameBytes));
        bool redirected = !r.AtEnd && r.ReadBool();
        if (protocol != Protocol.Version) { Refuse(p, RefusalCode.ProtocolMismatch, $"Protocol {protocol} is not supported; this server speaks {Protocol.Version}."); return; }
        if (!Options.AppVersions.Contains(version)) { Refuse(p, RefusalCode.VersionMismatch, $"Version '{LogText.Of(version)}' is not accepted by this server (accepted: {string.Join(", ", Options.AppVersions)}). Please update the game."); return; }
        if (!_regions.TryGetValue(region, out var reg)) { Refuse(p, RefusalCode.UnknownRegion, $"Region '{LogText.Of(region)}' is not served here (served: {string.Join(", ", Options.Regions)})."); return; }
        if (!Admit(p, redirected)) return;
        p.Stage = PeerStage.Ready;
        p.Region = reg;
        p.Nickname = p.AskedNickname = nickname;
        reg.Players++;
        reg.ListDirty = true;
        var w = Begin(p, Channel.Reliable);
        int m = w.BeginFrame((byte)ServerMessage.Welcome);
        w.WriteInt32(p.Connection);
        w.WriteDouble(NowMs);
        w.WriteString(region);
        w.WriteUInt16((ushort)Options.Regions.Count);
        foreach (var code in Options.Regions) w.WriteString(code);
        w.WriteDouble(Options.FlushIntervalMs);
        w.WriteDouble(Options.KeepAliveTimeoutMs);
        w.EndFrame(m);
        InfoOf(p, "connected", $"{p} connected (version {LogText.Of(version)}, region {region})");
    }

    private void OnPing(ServerPeer p, ref WireReader r, double now)
    {
        double clientTime = r.ReadDouble();
        var w = Begin(p, Channel.Sequenced);
        int m = w.BeginFrame((byte)ServerMessage.Pong);
        w.WriteDouble(clientTime);
        w.WriteDouble(now);
        w.EndFrame(m);
    }

    private void OnSetNickname(ServerPeer p, ref WireReader r)
    {
        p.AskedNickname = NameRules.Clean(r.ReadString(Protocol.MaxNameBytes));
        if (p.Room is not { } room) { p.Nickname = p.AskedNickname; return; }
        // No member may take another's name, whatever its case: the server makes it unique and says so to everyone, the sender included.
        p.Nickname = UniqueIn(room, p.AskedNickname, except: p);
        foreach (var m in room.Members)
        {
            var w = Begin(m, Channel.Reliable);
            int f = w.BeginFrame((byte)ServerMessage.NicknameChanged);
            w.WriteInt32(p.Actor);
            w.WriteString(p.Nickname);
            w.EndFrame(f);
        }
    }

    /// <summary>Sends a peer to another loop or node (its address), with the request to repeat there.</summary>
    private void Redirect(ServerPeer p, string address, ReadOnlySpan<byte> replay)
    {
        var w = Begin(p, Channel.Reliable, 64 + replay.Length);
        int m = w.BeginFrame((byte)ServerMessage.Redirect);
        w.WriteString(address);
        w.WriteUInt16((ushort)replay.Length);
        w.WriteBytes(replay);
        w.EndFrame(m);
        Detach(p);
        p.Stage = PeerStage.Closing;
        p.Redirected = true;
        p.CloseAtMs = NowMs + 5000; // the client leaves on its own; this only bounds a silent one
        _closing.Add(p);
        Counters.Redirects++;
    }

    private void Refuse(ServerPeer p, RefusalCode code, string message)
    {
        InfoOf(p, "refused", $"refused #{p.Connection}: {code}: {message}");
        Counters.Count(Counters.Refusals, code);
        Close(p, ServerMessage.Refused, code, message);
    }

    /// <summary>Drops a peer that broke a rule; the reason goes to the log and to the peer.</summary>
    private void Kick(ServerPeer p, RefusalCode code, string reason)
    {
        if (p.Stage == PeerStage.Closing) return;
        Counters.Kicks++;
        Counters.Count(Counters.KicksByCode, code);
        WarnOf(p, "dropped", $"dropping {p}: {code}: {reason}");
        Close(p, ServerMessage.Kicked, code, reason);
    }

    private void Close(ServerPeer p, ServerMessage kind, RefusalCode code, string message)
    {
        Detach(p);
        p.Reliable.Reset();
        p.Sequenced.Reset();
        p.ReliableWaits.Clear();
        p.SequencedWaits.Clear();
        var w = Begin(p, Channel.Reliable);
        int m = w.BeginFrame((byte)kind);
        w.WriteUInt16((ushort)code);
        w.WriteString(message);
        w.EndFrame(m);
        p.Stage = PeerStage.Closing;
        p.CloseAtMs = NowMs + Options.CloseGraceMs;
        _closing.Add(p);
    }

    /// <summary>Takes a peer out of its room, lobby and region.</summary>
    private void Detach(ServerPeer p)
    {
        if (p.Room is not null) ExitRoom(p, notify: false);
        ExitLobby(p);
        if (p.Region is { } reg && p.Stage == PeerStage.Ready) { reg.Players--; reg.ListDirty = true; }
        p.Region = null;
    }

    private void Housekeeping(double now)
    {
        if (Options.KeepAliveTimeoutMs > 0)
        {
            List<ServerPeer>? silent = null;
            foreach (var p in _peers.Values)
                if (p.Stage != PeerStage.Closing && now - p.LastHeardMs > Options.KeepAliveTimeoutMs) (silent ??= new()).Add(p);
            // A crashed or unplugged peer leaves its room at once: mastership passes on in the same step.
            if (silent is not null) foreach (var p in silent) Kick(p, RefusalCode.Timeout, $"nothing received for {now - p.LastHeardMs:F0} ms (keep-alive limit {Options.KeepAliveTimeoutMs:F0} ms)");
            // A quiet connection still hears from the server on the reliable channel, which survives loss.
            double quiet = Options.KeepAliveTimeoutMs / 3;
            foreach (var p in _peers.Values)
                if (p.Stage == PeerStage.Ready && now - p.LastReliableSentMs > quiet) Begin(p, Channel.Reliable);
        }
        SnapshotRefusals(now);
        _limited.Sweep(now);
        if (now >= _nextAddressSweepMs)
        {
            _nextAddressSweepMs = now + 1000;
            List<string>? full = null;
            foreach (var (a, b) in _failedJoinsByAddress) if (b.IsFull(now)) (full ??= new()).Add(a);
            if (full is not null) foreach (var a in full) _failedJoinsByAddress.Remove(a);
        }
        for (int i = _closing.Count - 1; i >= 0; i--)
        {
            var p = _closing[i];
            if (now < p.CloseAtMs) continue;
            _closing.RemoveAt(i);
            // The connection may be gone already and its number given to a newcomer (the transport
            // recycles numbers): only this peer is closed, never whoever holds the number now.
            if (!_peers.TryGetValue(p.Connection, out var holder) || holder != p) continue;
            _peers.Remove(p.Connection);
            if (p.Redirected) _transport.Forget(p.Connection);
            else _transport.Disconnect(p.Connection, "closed by server");
        }
        List<ServerPeer>? late = null;
        foreach (var p in _peers.Values)
            if (p.Stage == PeerStage.AwaitingHello && now - p.ConnectedAtMs > Options.HelloTimeoutMs) (late ??= new()).Add(p);
        if (late is not null) foreach (var p in late) Kick(p, RefusalCode.Timeout, "no hello in time");
        if (_shard is { } sh)
        {
            sh.Directory.ReportLoad(sh.Index, LivePeers, Options.Capacity);
            long before = sh.Directory.Version;
            bool published = false;
            foreach (var reg in _regions.Values) if (reg.PublishDirty) { Publish(reg); published = true; }
            long v = sh.Directory.Version;
            // Our own publications do not count as news; anyone else's make the lobbies here stale.
            if (before != _seenDirectoryVersion) foreach (var reg in _regions.Values) reg.RemoteDirty = true;
            _seenDirectoryVersion = published ? v : before;
        }
        foreach (var reg in _regions.Values)
            if (reg.ListDirty && now - reg.LastListPushMs >= Options.LobbyUpdateIntervalMs) PushRoomList(reg, now);
    }

    private void LogRates(double now)
    {
        var c = Counters;
        double secs = Options.StatsLogIntervalMs / 1000.0;
        var (din, dout, bin, bout) = c.TakeWindow();
        _log.Info($"peers {_peers.Count}, rooms {RoomCount}; in {din / secs:F0} dgram/s {bin / secs / 1024:F1} KiB/s; out {dout / secs:F0} dgram/s {bout / secs / 1024:F1} KiB/s; kicks {c.Kicks}");
    }

    // ---- outgoing batches ------------------------------------------------------------

    /// <summary>The peer's batch for a channel, opened with the server time frame when it was empty.</summary>
    private WireWriter Begin(ServerPeer p, Channel ch, int need = 64)
    {
        var w = ch == Channel.Reliable ? p.Reliable : p.Sequenced;
        int cap = ch == Channel.Reliable ? 60_000 : _transport.MaxSequencedBytes;
        if (w.Length > 0 && w.Length + need > cap) SendBatch(p, ch);
        if (w.Length == 0)
        {
            int m = w.BeginFrame((byte)ServerMessage.Time);
            w.WriteUInt32(ServerStamp.Pack(NowMs));
            w.EndFrame(m);
            if (!p.Dirty) { p.Dirty = true; p.OpenedMs = NowMs; _dirty.Add(p); }
        }
        if (!double.IsNaN(_arrivalMs)) (ch == Channel.Reliable ? p.ReliableWaits : p.SequencedWaits).Add(_arrivalMs);
        return w;
    }

    private void SendBatch(ServerPeer p, Channel ch)
    {
        var w = ch == Channel.Reliable ? p.Reliable : p.Sequenced;
        // A frame a fault left unfinished never goes out: a batch holds whole frames only.
        if (w.HasOpenFrame)
        {
            w.DiscardOpenFrame();
            _log.Error($"an unfinished frame for {p} was dropped from its batch");
        }
        if (w.Length == 0) return;
        // A peer that left since its batch was written: its number may be a newcomer's already.
        if (!_peers.TryGetValue(p.Connection, out var holder) || holder != p)
        {
            w.Reset();
            (ch == Channel.Reliable ? p.ReliableWaits : p.SequencedWaits).Clear();
            return;
        }
        // The marks are drained once the flush has put the datagram on the wire.
        if (!p.Marked) { p.Marked = true; _marked.Add(p); }
        if (ch == Channel.Reliable) p.LastReliableSentMs = NowMs;
        _transport.Send(p.Connection, w.Span, ch);
        Counters.DatagramsOut++;
        Counters.BytesOut += w.Length;
        w.Reset();
    }

    /// <summary>Sends every queued batch.</summary>
    public void Flush() => FlushDue(NowMs, 0);

    /// <summary>
    /// Sends the batches opened at least <paramref name="holdMs"/> ago and keeps the younger ones for
    /// a later pass (<see cref="ServerOptions.BatchHoldMs"/>), so that what a room's members send in
    /// the same slot reaches each receiver in one datagram rather than in one per pass.
    /// </summary>
    private void FlushDue(double now, double holdMs)
    {
        int kept = 0;
        _heldUntilMs = double.MaxValue;
        for (int i = 0; i < _dirty.Count; i++)
        {
            var p = _dirty[i];
            if (!p.Dirty) continue;
            if (holdMs > 0 && now - p.OpenedMs < holdMs)
            {
                _dirty[kept++] = p;
                _heldUntilMs = Math.Min(_heldUntilMs, p.OpenedMs + holdMs);
                continue;
            }
            if (p.Feed.Pending.Count > 0) WriteStreamBatches(p);
            p.Dirty = false;
            SendBatch(p, Channel.Reliable);
            SendBatch(p, Channel.Sequenced);
        }
        _dirty.RemoveRange(kept, _dirty.Count - kept);
        _transport.Flush();
        if (_marked.Count == 0) return;
        double sent = NowMs;
        foreach (var p in _marked)
        {
            p.Marked = false;
            p.ReliableWaits.Drain(sent, RelayLatency);
            p.SequencedWaits.Drain(sent, RelayLatency);
        }
        _marked.Clear();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var p in _peers.Values.ToArray())
            if (p.Stage != PeerStage.Closing) Close(p, ServerMessage.Kicked, RefusalCode.ServerShutdown, "The server is shutting down.");
        Flush();
        _transport.Dispose();
    }
}

/// <summary>Why a message was dropped while its sender stays connected.</summary>
public enum DropReason : byte
{
    /// <summary>A call, stream or destroy for an object that is gone (usual right after a destroy).</summary>
    UnknownObject = 0,
    /// <summary>A state update from a member that does not control the object.</summary>
    NotController = 1,
    /// <summary>A buffered call over the room's budget: relayed, not kept for late joiners.</summary>
    BufferFull = 2,
    /// <summary>A call over its per-sender rate (<see cref="Wire.NetLimits.ThrottledCalls"/>).</summary>
    Throttled = 3,
    /// <summary>A checked call the room's rules refused (see <see cref="IRoomReferee"/>).</summary>
    Implausible = 4,
    /// <summary>A call of a spectator that the room did not declare spectators may make.</summary>
    Spectator = 5,
}

/// <summary>Running totals of a server, for logs, metrics and benchmarks. Written by the server's thread only.</summary>
public sealed class ServerCounters
{
    public long Connections, Kicks, Redirects, DatagramsIn, DatagramsOut, BytesIn, BytesOut, FramesIn, StreamsRelayed, CallsRelayed, Dropped;
    /// <summary>Members that reached their share of a room's packed-string table (their new strings go unpacked).</summary>
    public long WordQuotaRefusals;
    private long _din, _dout, _bin, _bout;
    /// <summary>Connections refused at hello, by <see cref="RefusalCode"/>.</summary>
    public readonly long[] Refusals = new long[16];
    /// <summary>Connections dropped for a fault, by <see cref="RefusalCode"/>.</summary>
    public readonly long[] KicksByCode = new long[16];
    /// <summary>Messages dropped without dropping their sender, by <see cref="DropReason"/>.</summary>
    public readonly long[] Drops = new long[8];

    internal void Count(long[] table, RefusalCode code) { if ((uint)code < (uint)table.Length) table[(int)code]++; }

    internal void Drop(DropReason why) { Dropped++; Drops[(int)why]++; }

    internal (long, long, long, long) TakeWindow()
    {
        var w = (DatagramsIn - _din, DatagramsOut - _dout, BytesIn - _bin, BytesOut - _bout);
        (_din, _dout, _bin, _bout) = (DatagramsIn, DatagramsOut, BytesIn, BytesOut);
        return w;
    }
}

/// <summary>A server running on its own thread.</summary>
public sealed class ServerThread : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _thread;

    internal ServerThread(RoomServer server, string name)
    {
        Server = server;
        _thread = new Thread(() => server.Run(_stop.Token)) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public RoomServer Server { get; }

    public void Dispose()
    {
        _stop.Cancel();
        _thread.Join();
        Server.Dispose();
        _stop.Dispose();
    }
}

/// <summary>One call of a room's replay log: who sent it, on which view, and what it counts against the budgets.</summary>
public readonly record struct BufferedCallInfo(int Sender, int ViewId, string Method, int Bytes);
