using System.Diagnostics;
using System.Net.Sockets;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Bench.Net;

/// <summary>
/// A room server client of the load generator: a real <see cref="NetClient"/> on its own UDP
/// transport, in a room of its group (the group's first client hosts it, the others join by name,
/// through a redirect when the room is on another loop or node), streaming one object and sending
/// calls to the others. Stream payloads start with the send time, so a receiver records one-way latency.
/// </summary>
internal sealed class RelayLoadClient : LoadClient, ISessionListener, IClientTransportFactory
{
    private const double UpkeepMs = 50, FrameMs = 1000.0 / 60;
    private readonly LoadGenerator.Settings _s;
    private readonly RelayLoadClient _leader;
    private readonly string _address, _room;
    private readonly LoadMeasures _m;
    private readonly byte[] _pad;
    private readonly WireWriter _w = new(256);
    private readonly Morrowcrate.Platform.Networking.StateWriter _player = new();
    private readonly Morrowcrate.Platform.Networking.StreamHistory _history = new();
    private UdpClientTransport? _transport;
    private double _nextStreamMs = double.MaxValue, _nextCallMs = double.MaxValue, _retryMs;
    private bool _asked, _signalled, _unflushed;
    private double _lastFlushMs;
    private int _viewId, _updates;
    private long _batchesSeen;
    public readonly NetClient Net;
    public readonly int Index;
    /// <summary>Set by the host's thread once its room is open, read by the members' threads.</summary>
    public volatile bool RoomOpen;
    public double RoomOpenMs;
    public readonly List<UdpClientTransport> Transports = new();

    public RelayLoadClient(int index, RelayLoadClient? leader, string address, LoadGenerator.Settings s, LoadMeasures measures)
    {
        Index = index;
        _leader = leader ?? this;
        _address = address;
        _s = s;
        _m = measures;
        _room = "load" + _leader.Index;
        _pad = new byte[Math.Max(0, s.Payload - 9 - 3)];
        Net = new NetClient(new ClientOptions { Nickname = "load" + index });
        if (s.Decode == "times")
        {
            // Only the send times are measured: the rest of each update is walked over, not decoded.
            _times = new StreamTimestampReader(sent => { if (_m.Measuring) _m.Stream(Stopwatch.GetElapsedTime(sent).TotalMilliseconds); });
            Net.BatchReader = _times.Read;
        }
    }

    private readonly StreamTimestampReader? _times;

    public void OnRoomEntered() => _times?.Reset();
    public void OnRoomHosted() => _times?.Reset();

    public IClientTransport CreateClient(string address)
    {
        var t = new UdpClientTransport(address, 15_000);
        lock (Transports) Transports.Add(t);
        _transport = t;
        return t;
    }

    public override IReadOnlyList<Socket> CurrentSockets => _transport?.Sockets ?? [];

    public override void Start(double nowMs)
    {
        Net.Connect(this, _address, "eu");
        NextDueMs = nowMs + 1;
    }

    public override void Service(double now, bool readable)
    {
        Net.Poll();
        int handled = Net.Dispatch(this);
        if (Net.State == ClientState.Connected && !_asked && now >= _retryMs)
        {
            if (_leader == this) { Net.HostRoom(new RoomSettings { Name = _room, MaxPlayers = (byte)_s.RoomSize }); _asked = true; }
            // A room on another node is listed here once that node has published it (well inside 1.5 s).
            // A room whose host was refused never opens: its members stay in the lobby.
            else if (_leader.Refused && !_signalled) { _signalled = true; _m.Note("room host refused, stayed in the lobby"); _m.Ready.Signal(); }
            else if (_leader.RoomOpen && (_leader._address == _address || now >= Volatile.Read(ref _leader.RoomOpenMs) + 1200)) { Net.EnterRoom(_room); _asked = true; }
        }
        if (Net.InRoom && _viewId == 0 && Net.TryTakeViewIds(1, out int id))
        {
            _viewId = id;
            Net.SendInstantiate(id, 1, false, "Player", default, System.Numerics.Quaternion.Identity, 0, []);
            _nextStreamMs = now + Random.Shared.NextDouble() * 1000.0 / _s.Rate;
            _nextCallMs = _s.Calls > 0 ? now + Random.Shared.NextDouble() * 1000.0 / _s.Calls : double.MaxValue;
            if (_leader == this) { Volatile.Write(ref RoomOpenMs, now); RoomOpen = true; }
            if (!_signalled) { _signalled = true; _m.Ready.Signal(); }
        }
        bool sent = false;
        if (_viewId != 0 && Net.InRoom)
        {
            if (now >= _nextStreamMs)
            {
                if (_m.Measuring) _m.SendLate(now - _nextStreamMs);
                double interval = 1000.0 / _s.Rate;
                if (_s.Aligned)
                {
                    // In the room's slot of the server's send grid, as the game's state streams are.
                    double until = Net.MsUntilNextSendSlot(interval);
                    _nextStreamMs = now + (until < interval / 2 ? until + interval : until);
                }
                else
                {
                    _nextStreamMs += interval;
                    if (_nextStreamMs < now) _nextStreamMs = now + interval;
                }
                SendStream();
                sent = true;
            }
            if (now >= _nextCallMs)
            {
                _nextCallMs += 1000.0 / _s.Calls;
                if (_nextCallMs < now) _nextCallMs = now + 1000.0 / _s.Calls;
                Net.SendCall(_viewId, CallTarget.Others, 0, "Shot", [Stopwatch.GetTimestamp()]);
                sent = true;
            }
        }
        // As the game does once a frame: what the session queued in answer to what it read (its state
        // acknowledgements) leaves with the next send or after a 60 Hz frame at the latest.
        // With --ack send the acknowledgements wait for the next stream (at most an interval).
        // State batches read by the send-time reader are not dispatched, but are acknowledged all the same.
        long batches = Net.StreamBatchesReceived;
        if (handled > 0 || batches != _batchesSeen) _unflushed = true;
        _batchesSeen = batches;
        double ackMs = _s.Ack == "send" ? 1000.0 / _s.Rate : FrameMs;
        if (sent || !Net.InRoom || (_unflushed && now - _lastFlushMs >= ackMs))
        {
            Net.Flush();
            _lastFlushMs = now;
            _unflushed = false;
        }
        // The library's acknowledgements of what was just read leave now, not at the next poll.
        if (readable || handled > 0 || sent) _transport?.RunTimers();
        double upkeep = CurrentSockets.Count == 0 ? 1 : UpkeepMs;
        // Sends are due only in a room; a client that lost its connection is only looked at now and then.
        NextDueMs = Net.InRoom ? Math.Min(Math.Min(_nextStreamMs, _nextCallMs), now + upkeep) : now + (Net.State == ClientState.Disconnected ? 100 : 5);
        if (_unflushed) NextDueMs = Math.Min(NextDueMs, _lastFlushMs + ackMs);
    }

    private void SendStream()
    {
        if (_s.Stream == "player")
        {
            // What a running player's character streams: position, rotation, name, look target, team,
            // animations, weapon, movement kind, spawn protection; the send time first.
            int u = _updates++;
            var sw = _player;
            sw.Begin(_history);
            sw.WriteValue(Stopwatch.GetTimestamp());
            sw.WritePosition(new System.Numerics.Vector3(10 + u * 0.05f, 2, 30 - u * 0.03f));
            sw.WriteRotation(System.Numerics.Quaternion.CreateFromYawPitchRoll(u * 0.01f, 0, 0));
            sw.Write("load" + Index + " [3]");
            sw.WritePosition(new System.Numerics.Vector3(10 + u * 0.05f, 3.6f, 31 - u * 0.03f));
            sw.WriteRotation(System.Numerics.Quaternion.CreateFromYawPitchRoll(u * 0.01f, 0.1f, 0));
            sw.Write("SWAT");
            sw.Write(u % 40 < 30 ? "Run" : "Idle");
            sw.Write("Null");
            sw.Write("AK47");
            sw.Write("Running");
            sw.Write(false);
            sw.End();
            Net.SendStream(_viewId, sw.Wire.Span);
        }
        else
        {
            _w.Reset();
            ValueCodec.Write(_w, Stopwatch.GetTimestamp());
            ValueCodec.Write(_w, _pad);
            Net.SendStream(_viewId, _w.Span);
        }
    }

    public override void Stop() => Net.Dispose();

    public override string ToString() => $"relay client {Index}, {Net.State}, next stream {_nextStreamMs:F1}, call {_nextCallMs:F1}, due {NextDueMs:F1}";

    // ---- what the session reports ----

    public void OnServerDisconnected(RefusalCode code, string reason)
    {
        if (_viewId == 0 && !Refused)
        {
            // Never played: a full server (or a full loop it was sent on to) turned it away.
            OnServerConnectFailed(code, reason);
            return;
        }
        _m.Lost($"disconnected {code}: {reason}");
        int transports;
        lock (Transports) transports = Transports.Count;
        string sockets = string.Join(",", Registered.Select(x => { try { return $"fd {x.Handle} {x.LocalEndPoint} avail {x.Available}"; } catch (ObjectDisposedException) { return "closed"; } }));
        Console.Error.WriteLine($"  client {Index} lost at {_m.NowMs / 1000:F1} s ({transports} connection(s), {(Net.Room is null ? "no room" : "room " + _room)}, {_viewId != 0}; registered: {sockets}; received {_transport?.DatagramsReceived}): {reason}");
    }
    public void OnServerConnectFailed(RefusalCode code, string message)
    {
        // A refused client (a full server) never plays; the run goes on without it.
        Refused = true;
        _m.Refused($"refused {code}: {message}");
        if (!_signalled) { _signalled = true; _m.Ready.Signal(); }
    }

    /// <summary>Refused at connect; set on this client's thread, read by its room's members.</summary>
    public volatile bool Refused;

    /// <summary>In its room with its object: streaming to the others and receiving theirs.</summary>
    public bool Playing => _viewId != 0 && Net.InRoom;

    /// <summary>The client whose room this one plays in.</summary>
    public int LeaderIndex => _leader.Index;

    public void OnRoomOperationFailed(RoomOperation operation, RoomErrorCode code, string message)
    {
        // A room on another node shows in this node's directory a moment after it opened: ask again.
        _asked = false;
        _retryMs = _m.NowMs + 500;
        _m.Note($"{operation} failed ({code}), tried again");
    }

    public void OnStream(int viewId, NetPlayer? sender, ReadOnlySpan<byte> payload, double serverTimeMs)
    {
        if (!_m.Measuring || payload.Length < 9 || payload[0] != ValueCodec.TLong) return;
        _m.Stream(Stopwatch.GetElapsedTime(BitConverter.ToInt64(payload[1..9])).TotalMilliseconds);
    }

    public void OnCall(in ReceivedCall call)
    {
        if (!_m.Measuring || call.Arguments.Length == 0 || call.Arguments[0] is not long sent) return;
        _m.Call(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
    }
}
