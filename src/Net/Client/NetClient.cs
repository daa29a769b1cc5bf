using System.Diagnostics;
using System.Numerics;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Client;

public enum ClientState : byte { Disconnected, Connecting, Connected, InRoom }

/// <summary>Settings of a client session.</summary>
public sealed record ClientOptions
{
    public string AppVersion { get; init; } = "2.0";
    public string Nickname { get; init; } = "";
    /// <summary>Time between clock pings once synced.</summary>
    public double PingIntervalMs { get; init; } = 1000;
    /// <summary>Give up connecting after this long.</summary>
    public double ConnectTimeoutMs { get; init; } = 10_000;
    /// <summary>
    /// Silence from the server after which the connection counts as lost, when the server does not
    /// name its own keep-alive limit in the welcome (it does; this is the fallback). 0 = never.
    /// </summary>
    public double KeepAliveTimeoutMs { get; init; } = 3000;
    /// <summary>
    /// The server's limits this client keeps to: a request over one fails here with a clear error
    /// instead of reaching the server, which would drop the connection for it.
    /// </summary>
    public NetLimits Limits { get; init; } = new();
}

/// <summary>
/// A client session of the room server. Not thread-safe: the owner calls <see cref="Poll"/>,
/// <see cref="Dispatch"/> and <see cref="Flush"/> on one thread. Received frames wait in a queue
/// until dispatched, so the owner can pause dispatch (during a scene load) and lose nothing; room
/// state is updated as each frame is dispatched, so what the caller reads always matches the
/// notifications it has seen.
/// </summary>
public sealed partial class NetClient : ITransportEvents, IDisposable
{
    /// <summary>A received frame waiting for dispatch; pooled bodies go back to the pool once handled.</summary>
    private readonly struct Inbound(byte type, byte[] body, int length, double serverMs, bool pooled)
    {
        public readonly byte Type = type;
        public readonly byte[] Body = body;
        public readonly int Length = length;
        public readonly double ServerMs = serverMs;
        public readonly bool Pooled = pooled;
        public ReadOnlySpan<byte> Span => Body.AsSpan(0, Length);

        public static Inbound Local(byte type, byte[] body) => new(type, body, body.Length, 0, false);
    }

    private const byte LocalDisconnected = 255;

    /// <summary>The reason a session gives when the server fell silent for longer than its keep-alive limit.</summary>
    public const string ConnectionLostMessage = "Connection to the room server lost";

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Func<double>? _clockMs;
    private readonly Queue<Inbound> _inbound = new();
    private readonly WireWriter _reliable = new(512);
    private readonly WireWriter _sequenced = new(512);
    private readonly WireWriter _scratch = new(256);
    private readonly List<RoomListing> _roomList = new();
    private readonly List<RoomListing> _roomListNext = new();
    private readonly Queue<(int Start, int Count)> _leases = new();
    private readonly Dictionary<uint, PendingIncrement> _increments = new();
    private readonly ClockSync _sync = new();
    private IClientTransport? _transport;
    private string _region = "";
    private double _lastServerMs;
    /// <summary>When anything last arrived from the server, and the silence after which it counts as gone.</summary>
    private double _lastHeardMs, _keepAliveMs, _lastReliableSentMs, _lastPollMs;
    private double _nextPingMs, _connectStartedMs;
    private int _pingsSent;
    private int _leaseNext, _leaseEnd;
    private bool _leaseRequested;
    /// <summary>True between joining a room and the end of its replay log.</summary>
    private bool _replaying;
    private uint _nextRequest;
    private IClientTransportFactory? _factory;
    private string _address = "";
    private (string Address, byte[] Replay)? _pendingRedirect;
    private byte[]? _replayOnConnect;
    private bool _redirected;
    private bool _quietWelcome;
    private bool _lobbyBeforeRedirect;
    /// <summary>The connection left for a redirect, kept open (and its port taken) until the new one is welcomed.</summary>
    private IClientTransport? _retired;

    public NetClient(ClientOptions? options = null, Func<double>? clockMs = null)
    {
        Options = options ?? new ClientOptions();
        Nickname = Options.Nickname;
        _clockMs = clockMs;
    }

    public ClientOptions Options { get; }
    public ClientState State { get; private set; }
    public bool IsConnected => State >= ClientState.Connected;
    public bool InRoom => State == ClientState.InRoom;
    public string Region => _region;
    public IReadOnlyList<string> Regions { get; private set; } = [];
    public string Nickname { get; private set; }
    public NetRoom? Room { get; private set; }
    public NetPlayer? LocalMember { get; private set; }
    /// <summary>True while this client is in its room as a spectator.</summary>
    public bool IsSpectator => LocalMember?.IsSpectator ?? false;
    public bool InLobby { get; private set; }
    /// <summary>True while the room's replay log (the objects and buffered calls made before this client joined) is being dispatched.</summary>
    public bool Replaying => _replaying;
    public IReadOnlyList<RoomListing> RoomList => _roomList;
    public int PlayersOnline { get; private set; }
    public int RoomsInRegion { get; private set; }
    /// <summary>The reason of the last refusal or disconnection.</summary>
    public (RefusalCode Code, string Message) LastError { get; private set; }
    public int PendingCount => _inbound.Count;

    private double LocalMs => _clockMs?.Invoke() ?? _clock.Elapsed.TotalMilliseconds;

    /// <summary>The server's clock in milliseconds, as estimated from pings.</summary>
    public double ServerTimeMs => _sync.ServerTime(LocalMs);
    public int RoundTripMs => (int)Math.Round(_sync.RoundTripMs);
    public ClockSync Clock => _sync;
    /// <summary>The server's flush interval: it sends queued traffic at multiples of this on its clock.</summary>
    public double ServerTickMs { get; private set; }

    /// <summary>
    /// Milliseconds until this client's next slot for a periodic update of <paramref name="intervalMs"/>:
    /// a moment just before a server tick, on a phase shared by the room's members (from the room
    /// name) and spread across rooms. Updates of a room then reach the server together and leave in
    /// one datagram per receiver, with little waiting.
    /// </summary>
    public double MsUntilNextSendSlot(double intervalMs)
    {
        if (intervalMs <= 0) return 0;
        double tick = ServerTickMs;
        double phase = 0;
        if (tick > 0 && _sync.HasSample)
        {
            int slots = Math.Max(1, (int)(intervalMs / tick));
            uint h = 2166136261;
            foreach (char ch in Room?.Name ?? "") h = (h ^ ch) * 16777619;
            double lead = Math.Min(tick * 0.3, 1.5);
            phase = (h % (uint)slots) * tick - lead;
        }
        double now = ServerTimeMs;
        double next = phase + (Math.Floor((now - phase) / intervalMs) + 1) * intervalMs;
        return next - now;
    }

    // ---- connection ------------------------------------------------------------------

    /// <summary>
    /// Connects through <paramref name="factory"/> to <paramref name="address"/>. A server of several
    /// loops may send the client to another loop; the factory makes that connection and the client
    /// follows without reporting a disconnection.
    /// </summary>
    public void Connect(IClientTransportFactory factory, string address, string region)
    {
        ArgumentNullException.ThrowIfNull(factory);
        _factory = factory;
        _address = address;
        Connect(factory.CreateClient(address), region);
    }

    public void Connect(IClientTransport transport, string region)
    {
        ArgumentNullException.ThrowIfNull(transport);
        if (State != ClientState.Disconnected) throw new InvalidOperationException("Disconnect before connecting again.");
        CheckText("region code", region ?? "", Protocol.MaxRegionBytes);
        CheckText("application version", Options.AppVersion, Protocol.MaxVersionBytes);
        CheckText("nickname", Nickname, Protocol.MaxNameBytes);
        _transport = transport;
        _region = region ?? "";
        State = ClientState.Connecting;
        _connectStartedMs = LocalMs;
        _pingsSent = 0;
        Reset();
        transport.Connect();
    }

    public void Disconnect()
    {
        if (_transport is null) return;
        Flush();
        _transport.Disconnect(IClientTransport.ServerPeer, "client left");
        _transport.Dispose();
        _transport = null;
        _inbound.Enqueue(Inbound.Local(LocalDisconnected, Reason(RefusalCode.None, "disconnected by the client")));
    }

    private static byte[] Reason(RefusalCode code, string message)
    {
        var w = new WireWriter(64);
        w.WriteUInt16((ushort)code);
        w.WriteString(message);
        return w.ToArray();
    }

    private void Reset()
    {
        _pendingEntry = null;
        Room = null;
        LocalMember = null;
        InLobby = false;
        _roomList.Clear();
        _leases.Clear();
        _leaseNext = _leaseEnd = 0;
        _leaseRequested = false;
        _replaying = false;
        _increments.Clear();
        _reliable.Reset();
        _sequenced.Reset();
    }

    /// <summary>Takes what the transport received into the queue and sends clock pings when due.</summary>
    public void Poll()
    {
        if (_transport is null) return;
        double before = LocalMs;
        // The server's silence is counted only over time this client was listening: a long frame of
        // its own (a scene load) does not make the server look gone.
        if (_lastPollMs > 0 && _keepAliveMs > 0 && before - _lastPollMs > _keepAliveMs / 3) _lastHeardMs += before - _lastPollMs;
        _lastPollMs = before;
        _transport.Poll(this);
        if (_pendingRedirect is { } go) FollowRedirect(go.Address, go.Replay);
        if (_transport is null) return;
        double now = LocalMs;
        if (State == ClientState.Connecting && now - _connectStartedMs > Options.ConnectTimeoutMs)
        {
            _transport.Dispose();
            _transport = null;
            _inbound.Enqueue(Inbound.Local(LocalDisconnected, Reason(RefusalCode.Timeout, "The server did not answer in time.")));
            return;
        }
        // Checked after the transport handed over what it received, so a long frame of our own is not mistaken for the server's silence.
        if (State >= ClientState.Connected && !_quietWelcome && _keepAliveMs > 0 && now - _lastHeardMs > _keepAliveMs)
        {
            _transport.Dispose();
            _transport = null;
            _inbound.Enqueue(Inbound.Local(LocalDisconnected, Reason(RefusalCode.Timeout, $"{ConnectionLostMessage}: nothing received for {now - _lastHeardMs:F0} ms.")));
            return;
        }
        // Pings travel unreliably; a quiet connection also sends a reliable keep-alive, which loss cannot stop.
        if (State >= ClientState.Connected && !_quietWelcome && _keepAliveMs > 0 && _reliable.Length == 0 && now - _lastReliableSentMs > _keepAliveMs / 3)
        {
            int k = _reliable.BeginFrame((byte)ClientMessage.KeepAlive);
            _reliable.EndFrame(k);
        }
        if (State >= ClientState.Connected && !_quietWelcome && now >= _nextPingMs)
        {
            int m = _sequenced.BeginFrame((byte)ClientMessage.Ping);
            _sequenced.WriteDouble(now);
            _sequenced.EndFrame(m);
            // A quick burst at first so the clock is right within the first second; then often
            // enough that the server hears this client well inside its keep-alive limit.
            double interval = _keepAliveMs > 0 ? Math.Min(Options.PingIntervalMs, _keepAliveMs / 4) : Options.PingIntervalMs;
            _nextPingMs = now + (++_pingsSent < 6 ? 100 : interval);
        }
    }

    /// <summary>Sends what was queued since the last flush: one datagram per channel.</summary>
    public void Flush()
    {
        if (_transport is null) return;
        WriteStreamAck();
        if (_reliable.Length == 0 && _sequenced.Length == 0) return;
        // Reliable requests made while a connection is still opening wait for it (behind the hello).
        if (_reliable.Length > 0 && SendReliable()) { ReportSent(_reliable.Span); _reliable.Reset(); _lastReliableSentMs = LocalMs; }
        if (_sequenced.Length > 0) { _transport.Send(IClientTransport.ServerPeer, _sequenced.Span, Channel.Sequenced); ReportSent(_sequenced.Span); _sequenced.Reset(); }
        _transport.Flush();
    }

    /// <summary>Tells the frame observer of every frame that just left, in order.</summary>
    private void ReportSent(ReadOnlySpan<byte> frames)
    {
        if (FrameObserver is not { } observer) return;
        double now = ServerTimeMs;
        var r = new WireReader(frames);
        while (r.NextFrame(out byte type, out var body)) observer.OnSent((ClientMessage)type, body, now);
    }

    /// <summary>
    /// Sends the queued reliable frames, in datagrams the server accepts: a frame never spans two, so
    /// many requests in one frame of the game leave as several datagrams (in order) rather than one
    /// over the server's datagram limit.
    /// </summary>
    private bool SendReliable()
    {
        var all = _reliable.Span;
        int limit = Limits.MaxDatagramBytes;
        if (all.Length <= limit) return _transport!.Send(IClientTransport.ServerPeer, all, Channel.Reliable);
        int start = 0, pos = 0;
        while (pos < all.Length)
        {
            int frame = 3 + System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(all.Slice(pos + 1, 2));
            if (pos + frame - start > limit && pos > start)
            {
                if (!_transport!.Send(IClientTransport.ServerPeer, all[start..pos], Channel.Reliable)) return false;
                start = pos;
            }
            pos += frame;
        }
        return _transport!.Send(IClientTransport.ServerPeer, all[start..pos], Channel.Reliable);
    }

    void ITransportEvents.OnPeerConnected(int peer)
    {
        _lastHeardMs = LocalMs;
        var waiting = _reliable.Length > 0 ? _reliable.ToArray() : null;
        _reliable.Reset();
        int m = _reliable.BeginFrame((byte)ClientMessage.Hello);
        _reliable.WriteUInt16(Protocol.Version);
        _reliable.WriteString(Options.AppVersion);
        _reliable.WriteString(_region);
        _reliable.WriteString(Nickname);
        _reliable.WriteBool(_redirected);
        _reliable.EndFrame(m);
        if (_replayOnConnect is { } replay) { _reliable.WriteBytes(replay); _replayOnConnect = null; }
        if (waiting is not null) _reliable.WriteBytes(waiting);
        Flush();
    }

    /// <summary>Leaves this server loop for the one named, and repeats there the request that was redirected.</summary>
    private void FollowRedirect(string address, byte[] replay)
    {
        _pendingRedirect = null;
        if (_factory is null)
        {
            _transport?.Dispose();
            _transport = null;
            _inbound.Enqueue(Inbound.Local(LocalDisconnected, Reason(RefusalCode.None, "The server sent this client elsewhere, but it was connected without a transport factory.")));
            return;
        }
        if (address.StartsWith(':'))
        {
            int colon = _address.LastIndexOf(':');
            address = (colon > 0 ? _address[..colon] : _address) + address;
        }
        _address = address;
        if (_transport is not null)
        {
            _transport.Disconnect(IClientTransport.ServerPeer, "redirected");
            _retired?.Dispose();
            _retired = _transport;
        }
        _reliable.Reset();
        _sequenced.Reset(); // nothing queued for the old loop goes to the new one before its hello
        _redirected = true;
        _quietWelcome = State >= ClientState.Connected;
        _lobbyBeforeRedirect = InLobby;
        InLobby = false;
        _replayOnConnect = replay.Length > 0 ? replay : null;
        _transport = _factory.CreateClient(address);
        _transport.Connect();
    }

    void ITransportEvents.OnPeerDisconnected(int peer, string reason)
    {
        _transport?.Dispose();
        _transport = null;
        _inbound.Enqueue(Inbound.Local(LocalDisconnected, Reason(RefusalCode.None, reason)));
    }

    void ITransportEvents.OnPeerData(int peer, ReadOnlySpan<byte> data, Channel channel)
    {
        _lastHeardMs = LocalMs;
        try
        {
            var r = new WireReader(data);
            while (r.NextFrame(out byte type, out var body))
            {
                switch ((ServerMessage)type)
                {
                    case ServerMessage.Time:
                    {
                        var tr = new WireReader(body);
                        _lastServerMs = ServerStamp.Unpack(tr.ReadUInt32(), _lastServerMs);
                        break;
                    }
                    case ServerMessage.Redirect:
                    {
                        // Handled between polls: the transport that delivers this is replaced.
                        var rr = new WireReader(body);
                        string address = rr.ReadString(Protocol.MaxNameBytes);
                        var replay = rr.ReadBytes(rr.ReadUInt16()).ToArray();
                        _pendingRedirect = (address, replay);
                        return;
                    }
                    case ServerMessage.Pong:
                    {
                        var pr = new WireReader(body);
                        double sent = pr.ReadDouble(), server = pr.ReadDouble();
                        _sync.AddSample(sent, server, LocalMs);
                        break;
                    }
                    // Packed traffic is unpacked as it arrives, in arrival order (the tables it refers
                    // to are built in the same order); the queue holds the plain frames.
                    case ServerMessage.StreamBatch: TakeStreamBatch(body); break;
                    case ServerMessage.Word: TakeWord(body); break;
                    case ServerMessage.PackedCall: TakePackedCall(body, stored: false); break;
                    case ServerMessage.PackedBufferedCall: TakePackedCall(body, stored: true); break;
                    default:
                        if (type is (byte)ServerMessage.JoinedRoom or (byte)ServerMessage.LeftRoom) ResetRoomTables();
                        // The welcome's whole server time is what later stamps are read near.
                        if (type == (byte)ServerMessage.Welcome && body.Length >= 12) _lastServerMs = System.Buffers.Binary.BinaryPrimitives.ReadDoubleLittleEndian(body.Slice(4, 8));
                        Enqueue(type, body);
                        break;
                }
            }
        }
        catch (ProtocolException e)
        {
            // A broken datagram from the server ends the session rather than the program.
            _inbound.Enqueue(Inbound.Local(LocalDisconnected, Reason(RefusalCode.ProtocolViolation, "bad data from server: " + e.Message)));
            _transport?.Dispose();
            _transport = null;
        }
    }

    internal void DropRetired()
    {
        _retired?.Dispose();
        _retired = null;
    }

    public void Dispose()
    {
        DropRetired();
        if (_transport is null) return;
        try { Flush(); _transport.Disconnect(IClientTransport.ServerPeer, "client closed"); } catch (ObjectDisposedException) { }
        _transport.Dispose();
        _transport = null;
        State = ClientState.Disconnected;
    }

    // ---- requests ----------------------------------------------------------------------

    private WireWriter Out => _reliable;

    private NetLimits Limits => Options.Limits;

    private void Finish(int mark, int start)
    {
        Out.EndFrame(mark);
        int body = Out.Length - start - 3;
        if (body > Limits.MaxReliableFrameBytes)
        {
            Out.Truncate(start);
            throw new ArgumentException($"The request is {body} bytes; at most {Limits.MaxReliableFrameBytes} fit one message.");
        }
    }

    /// <summary>Throws when <paramref name="value"/> is longer in UTF-8 than the server reads for it.</summary>
    private static void CheckText(string what, string value, int maxBytes)
    {
        // Cheap first: a string of n chars takes at most 3n UTF-8 bytes.
        if (value.Length * 3 <= maxBytes) return;
        int bytes = System.Text.Encoding.UTF8.GetByteCount(value);
        if (bytes > maxBytes) throw new ArgumentException($"The {what} is {bytes} UTF-8 bytes; the server accepts at most {maxBytes}: '{Clip(value)}'.");
    }

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";

    private void CheckValueCount(string what, string name, int count)
    {
        if (count > Limits.MaxCallArguments) throw new ArgumentException($"{what} '{Clip(name)}' has {count} values; the server accepts at most {Limits.MaxCallArguments}.");
    }

    private void RequireConnected()
    {
        if (State < ClientState.Connected) throw new InvalidOperationException("Not connected to a server.");
    }

    private void RequireRoom()
    {
        if (State != ClientState.InRoom) throw new InvalidOperationException("Not in a room.");
    }

    public void SetNickname(string nickname)
    {
        CheckText("nickname", nickname ?? "", Protocol.MaxNameBytes);
        Nickname = nickname ?? "";
        if (LocalMember is not null) LocalMember.Nickname = Nickname;
        if (State < ClientState.Connected) return;
        int m = Out.BeginFrame((byte)ClientMessage.SetNickname);
        Out.WriteString(Nickname);
        Out.EndFrame(m);
    }

    public void EnterLobby()
    {
        RequireConnected();
        int m = Out.BeginFrame((byte)ClientMessage.EnterLobby);
        Out.EndFrame(m);
    }

    public void ExitLobby()
    {
        if (State < ClientState.Connected) return;
        InLobby = false;
        int m = Out.BeginFrame((byte)ClientMessage.ExitLobby);
        Out.EndFrame(m);
    }

    public void RequestStats()
    {
        RequireConnected();
        int m = Out.BeginFrame((byte)ClientMessage.RequestStats);
        Out.EndFrame(m);
    }

    public void HostRoom(RoomSettings settings)
    {
        RequireConnected();
        ArgumentNullException.ThrowIfNull(settings);
        CheckText("room name", settings.Name ?? "", Protocol.MaxNameBytes);
        CheckText("room password", settings.Password ?? "", Protocol.MaxNameBytes);
        var keys = settings.LobbyKeys ?? [];
        if (keys.Count > Limits.MaxRoomProperties) throw new ArgumentException($"A room lists at most {Limits.MaxRoomProperties} lobby keys; {keys.Count} were given.");
        if ((settings.MemberKeys?.Count ?? 0) > Limits.MaxRoomProperties) throw new ArgumentException($"A room shares at most {Limits.MaxRoomProperties} keys with its members.");
        var spectatorCalls = settings.SpectatorCalls ?? [];
        if (spectatorCalls.Count > MaxSpectatorCalls) throw new ArgumentException($"A room lets its spectators make at most {MaxSpectatorCalls} calls; {spectatorCalls.Count} were given.");
        foreach (var c in spectatorCalls) CheckText("spectator call", c ?? "", Protocol.MaxNameBytes);
        int start = Out.Length;
        try
        {
            int m = Out.BeginFrame((byte)ClientMessage.CreateRoom);
            Out.WriteString(settings.Name);
            Out.WriteByte(settings.MaxPlayers);
            Out.WriteByte((byte)((settings.IsVisible ? 1 : 0) | (settings.IsOpen ? 2 : 0) | (settings.CleanupOnLeave ? 4 : 0)));
            Out.WriteString(settings.Password);
            ValueCodec.WriteMap(Out, settings.Properties);
            Out.WriteUInt16((ushort)keys.Count);
            foreach (var k in keys) ValueCodec.WriteKey(Out, k ?? "");
            var memberKeys = settings.MemberKeys ?? [];
            Out.WriteUInt16((ushort)memberKeys.Count);
            foreach (var k in memberKeys) ValueCodec.WriteKey(Out, k ?? "");
            Out.WriteByte(settings.MaxSpectators);
            Out.WriteUInt16((ushort)spectatorCalls.Count);
            foreach (var c in spectatorCalls) Out.WriteString(c ?? "");
            Finish(m, start);
        }
        catch
        {
            Out.Truncate(start); // a value that cannot be sent leaves nothing half-written
            throw;
        }
    }

    /// <summary>Most calls a room may declare for its spectators (the server's limit).</summary>
    public const int MaxSpectatorCalls = 64;

    /// <summary>
    /// Joins room <paramref name="name"/>; with <paramref name="asSpectator"/> to watch it: the player
    /// limit does not apply, the room's spectator cap does (a full one fails with SpectatorsFull).
    /// </summary>
    public void EnterRoom(string name, string password = "", bool asSpectator = false)
    {
        RequireConnected();
        CheckText("room name", name ?? "", Protocol.MaxNameBytes);
        CheckText("room password", password ?? "", Protocol.MaxNameBytes);
        int m = Out.BeginFrame((byte)ClientMessage.JoinRoom);
        Out.WriteString(name ?? "");
        Out.WriteString(password ?? "");
        Out.WriteByte(asSpectator ? (byte)1 : (byte)0);
        Out.EndFrame(m);
    }

    /// <summary>Throws when the local member is a spectator: the server would refuse <paramref name="what"/>.</summary>
    private void RefuseSpectator(string what)
    {
        if (IsSpectator) throw new InvalidOperationException($"A spectator may not {what}.");
    }

    /// <summary>Joins any open, unlocked room whose properties equal <paramref name="expected"/> (0 = any size).</summary>
    public void EnterRandomRoom(IReadOnlyDictionary<string, object?>? expected = null, byte maxPlayers = 0)
    {
        RequireConnected();
        int start = Out.Length;
        try
        {
            int m = Out.BeginFrame((byte)ClientMessage.EnterRandomRoom);
            ValueCodec.WriteMap(Out, expected);
            Out.WriteByte(maxPlayers);
            Finish(m, start);
        }
        catch
        {
            Out.Truncate(start);
            throw;
        }
    }

    public void ExitRoom()
    {
        if (State != ClientState.InRoom) return;
        int m = Out.BeginFrame((byte)ClientMessage.LeaveRoom);
        Out.EndFrame(m);
    }

    /// <summary>
    /// Opens or closes the room, shows or hides it in the lobby, changes its size or its password
    /// ("" unlocks it) — master client only; null leaves a value as it is.
    /// </summary>
    public void SetRoomOptions(bool? open = null, bool? visible = null, byte? maxPlayers = null, string? password = null, byte? maxSpectators = null)
    {
        RequireRoom();
        CheckText("room password", password ?? "", Protocol.MaxNameBytes);
        int m = Out.BeginFrame((byte)ClientMessage.SetRoomOptions);
        Out.WriteByte((byte)((open.HasValue ? 1 : 0) | (visible.HasValue ? 2 : 0) | (maxPlayers.HasValue ? 4 : 0) | (password is not null ? 8 : 0) | (maxSpectators.HasValue ? 16 : 0)));
        Out.WriteBool(open ?? false);
        Out.WriteBool(visible ?? false);
        Out.WriteByte(maxPlayers ?? 0);
        if (password is not null) Out.WriteString(password);
        if (maxSpectators is { } ms) Out.WriteByte(ms);
        Out.EndFrame(m);
    }

    public void HandOverMaster(NetPlayer player)
    {
        RequireRoom();
        ArgumentNullException.ThrowIfNull(player);
        if (player.IsSpectator) throw new InvalidOperationException($"'{player.Nickname}' is a spectator; the master role goes only to a player.");
        int m = Out.BeginFrame((byte)ClientMessage.HandOverMaster);
        Out.WriteInt32(player.ActorNumber);
        Out.EndFrame(m);
    }

    // ---- properties ----------------------------------------------------------------------

    /// <summary>
    /// Sets room properties (a null value removes the key). Without <paramref name="expected"/> the
    /// change shows locally at once and the server's echo confirms the final order; with it, the
    /// server applies the change only when every expected key still holds that value, and the
    /// change shows when the server broadcasts it. Returns the request number that a rejection names.
    /// </summary>
    public uint SetRoomProperties(IReadOnlyDictionary<string, object?> values, IReadOnlyDictionary<string, object?>? expected = null)
    {
        RequireRoom();
        ArgumentNullException.ThrowIfNull(values);
        RefuseSpectator("change room properties");
        // The server would refuse these; refusing here keeps the local copy from showing a change that never happens.
        if (values.ContainsKey("Password")) throw new ArgumentException("The room password is not a property: the master client changes it with SetRoomOptions.");
        if (LocalMember is not { IsMaster: true })
            foreach (var k in values.Keys)
                if (!Room!.MemberKeys.Contains(k) || expected is null || !expected.ContainsKey(k))
                    throw new InvalidOperationException($"Only the master client changes the room setting '{Clip(k)}'; other members change only the room's shared counters, by compare-and-set.");
        uint request = ++_nextRequest;
        int start = Out.Length;
        try
        {
            int m = Out.BeginFrame((byte)ClientMessage.SetRoomProperties);
            Out.WriteUInt32(request);
            ValueCodec.WriteMap(Out, values);
            Out.WriteBool(expected is not null);
            if (expected is not null) ValueCodec.WriteMap(Out, expected);
            Finish(m, start);
        }
        catch
        {
            Out.Truncate(start); // a key or value that cannot be sent leaves nothing half-written
            throw;
        }
        if (expected is null) Apply(Room!.Props, values, skipPassword: true);
        return request;
    }

    /// <summary>Sets properties of the local player; see <see cref="SetRoomProperties"/>.</summary>
    public uint SetPlayerProperties(IReadOnlyDictionary<string, object?> values, IReadOnlyDictionary<string, object?>? expected = null) =>
        SetPlayerProperties(LocalMember?.ActorNumber ?? 0, values, expected);

    /// <summary>Asks to set another member's properties. The server allows only the local player's own; this exists for tests of that rule.</summary>
    public uint SetPlayerProperties(int actor, IReadOnlyDictionary<string, object?> values, IReadOnlyDictionary<string, object?>? expected = null)
    {
        RequireRoom();
        ArgumentNullException.ThrowIfNull(values);
        RefuseSpectator("set player properties");
        uint request = ++_nextRequest;
        int start = Out.Length;
        try
        {
            int m = Out.BeginFrame((byte)ClientMessage.SetPlayerProperties);
            Out.WriteUInt32(request);
            Out.WriteInt32(actor);
            ValueCodec.WriteMap(Out, values);
            Out.WriteBool(expected is not null);
            if (expected is not null) ValueCodec.WriteMap(Out, expected);
            Finish(m, start);
        }
        catch
        {
            Out.Truncate(start);
            throw;
        }
        if (expected is null && actor == LocalMember?.ActorNumber) Apply(LocalMember.Props, values, skipPassword: false);
        return request;
    }

    private sealed record PendingIncrement(bool Room, string Key, int Delta, int Retries);

    /// <summary>
    /// Adds <paramref name="delta"/> to an integer room property so that simultaneous additions
    /// from several clients all count: compare-and-set from the cached value, retried from the
    /// fresh value whenever another client got there first.
    /// </summary>
    public void AddToRoomProperty(string key, int delta) => SendIncrement(new PendingIncrement(true, key, delta, 0));

    /// <summary>Adds to an integer property of the local player (same rule as <see cref="AddToRoomProperty"/>).</summary>
    public void AddToPlayerProperty(string key, int delta) => SendIncrement(new PendingIncrement(false, key, delta, 0));

    private void SendIncrement(PendingIncrement inc)
    {
        RequireRoom();
        var table = inc.Room ? Room!.Props : LocalMember!.Props;
        object? current = table.GetValueOrDefault(inc.Key);
        int value = PropertyValues.As(current, 0) + inc.Delta;
        var values = new Dictionary<string, object?> { [inc.Key] = value };
        var expected = new Dictionary<string, object?> { [inc.Key] = current };
        uint request = inc.Room ? SetRoomProperties(values, expected) : SetPlayerProperties(values, expected);
        _increments[request] = inc;
    }

    private static void Apply(Dictionary<string, object?> table, IEnumerable<KeyValuePair<string, object?>> values, bool skipPassword)
    {
        foreach (var (k, v) in values)
        {
            if (skipPassword && k == "Password") continue;
            if (v is null) table.Remove(k); else table[k] = v;
        }
    }

    // ---- objects, calls and streams --------------------------------------------------

    /// <summary>Takes <paramref name="count"/> consecutive view ids granted by the server; false when none are left.</summary>
    public bool TryTakeViewIds(int count, out int first)
    {
        first = 0;
        if (State != ClientState.InRoom || IsSpectator || count < 1 || count > Protocol.MaxViewsPerObject) return false;
        while (_leaseEnd - _leaseNext < count)
        {
            if (!_leases.TryDequeue(out var l)) { RequestLease(); return false; }
            (_leaseNext, _leaseEnd) = (l.Start, l.Start + l.Count);
        }
        first = _leaseNext;
        _leaseNext += count;
        int left = _leaseEnd - _leaseNext;
        foreach (var l in _leases) left += l.Count;
        if (left < 64) RequestLease();
        return true;
    }

    private void RequestLease()
    {
        if (_leaseRequested || State != ClientState.InRoom || IsSpectator) return;
        _leaseRequested = true;
        int m = Out.BeginFrame((byte)ClientMessage.RequestViewIds);
        Out.EndFrame(m);
    }

    public void SendInstantiate(int viewId, int viewCount, bool roomObject, string template, Vector3 position, Quaternion rotation, byte group, ReadOnlySpan<object?> data)
    {
        RequireRoom();
        RefuseSpectator("create objects");
        ArgumentException.ThrowIfNullOrEmpty(template);
        CheckText("template name", template, Protocol.MaxNameBytes);
        if (viewCount < 1 || viewCount > Protocol.MaxViewsPerObject) throw new ArgumentException($"An object has 1 to {Protocol.MaxViewsPerObject} views, not {viewCount}.");
        CheckValueCount("The creation data of", template, data.Length);
        int start = Out.Length;
        try
        {
            int m = Out.BeginFrame((byte)ClientMessage.Instantiate);
            Out.WriteInt32(viewId);
            Out.WriteByte((byte)viewCount);
            Out.WriteByte(roomObject ? (byte)1 : (byte)0);
            Out.WriteString(template);
            Out.WriteSingle(position.X); Out.WriteSingle(position.Y); Out.WriteSingle(position.Z);
            Out.WriteSingle(rotation.X); Out.WriteSingle(rotation.Y); Out.WriteSingle(rotation.Z); Out.WriteSingle(rotation.W);
            Out.WriteByte(group);
            ValueCodec.WriteAll(Out, data);
            Finish(m, start);
        }
        catch
        {
            Out.Truncate(start);
            throw;
        }
    }

    public void SendDestroy(int viewId)
    {
        if (State != ClientState.InRoom) return;
        int m = Out.BeginFrame((byte)ClientMessage.Destroy);
        Out.WriteInt32(viewId);
        Out.EndFrame(m);
    }

    /// <summary>Sends a remote call. The caller runs the local copy itself for targets that include it at once.</summary>
    public void SendCall(int viewId, CallTarget target, int targetActor, string method, ReadOnlySpan<object?> args)
    {
        RequireRoom();
        ArgumentException.ThrowIfNullOrEmpty(method);
        CheckText("method name", method, Protocol.MaxNameBytes);
        if (IsSpectator && !Room!.SpectatorCalls.Contains(method)) throw new InvalidOperationException($"A spectator may not call '{Clip(method)}' in this room.");
        CheckValueCount("The call", method, args.Length);
        int start = Out.Length;
        try
        {
            int m = Out.BeginFrame((byte)ClientMessage.Call);
            Out.WriteInt32(viewId);
            Out.WriteByte((byte)target);
            Out.WriteInt32(targetActor);
            Out.WriteString(method);
            ValueCodec.WriteAll(Out, args);
            Finish(m, start);
        }
        catch
        {
            Out.Truncate(start); // an argument that cannot be sent leaves nothing half-written
            throw;
        }
    }

    /// <summary>Sends one state update of a view: <paramref name="payload"/> is a run of encoded values.</summary>
    public void SendStream(int viewId, ReadOnlySpan<byte> payload)
    {
        if (State != ClientState.InRoom || IsSpectator) return;
        int max = (_transport?.MaxSequencedBytes ?? 1200) - 16;
        if (payload.Length + 8 > max) throw new ArgumentException($"A state update of {payload.Length} bytes is too large for one datagram.");
        if (payload.Length > Limits.MaxStreamBytes) throw new ArgumentException($"A state update of {payload.Length} bytes is too large: the server accepts at most {Limits.MaxStreamBytes}.");
        if (_sequenced.Length + payload.Length + 8 > max) Flush();
        int m = _sequenced.BeginFrame((byte)ClientMessage.Stream);
        _sequenced.WriteInt32(viewId);
        _sequenced.WriteBytes(payload);
        _sequenced.EndFrame(m);
    }

    /// <summary>Raw frame access for tests of hostile input: queues bytes exactly as given.</summary>
    internal void SendRaw(ReadOnlySpan<byte> datagram, Channel channel) => _transport?.Send(IClientTransport.ServerPeer, datagram, channel);
}
