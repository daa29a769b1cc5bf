/*
 * Measures what plain message forwarding costs, with both ends here: a forwarding loop and the
 * client that loads it. Serve alternates a library update, which sends what is queued, with a
 * poll, whose callbacks queue a copy for each other member of the sender's group; so copies made
 * in one pass leave in the next. Client is driven through Start, then Service whenever it is due,
 * then Stop. The ends agree on the connection key "raw", while the payload layout (a kind byte,
 * then an eight-byte send timestamp) matters to clients alone, as the server forwards the bytes
 * unread.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;

namespace Morrowcrate.Bench.Net;

/// <summary>
/// The baseline: a plain LiteNetLib server in manual mode, as the library's own documentation has one
/// (update, poll events, sleep a millisecond), that forwards every received message as its own
/// datagram to the other members of the sender's group (groups of the room size in order of
/// connection). It runs in a process of its own (<c>raw-server</c>), like the dedicated server.
/// </summary>
/// <remarks>
/// On standard input it answers "stats" with one line: datagrams in and out, bytes out, and the
/// receive-to-send time of the forwarded messages as <see cref="LatencyRecorder"/> bucket counts
/// (from the start of the poll that read a message to the end of the update that sent its copies).
/// </remarks>
internal static class RawRelay
{
    /// <summary>
    /// Its callbacks run inside PollEvents on the thread of the Serve loop, which also calls Sent
    /// and reads the counters, so the fields need no locks.
    /// </summary>
    private sealed class Server : INetEventListener
    {
        public readonly NetManager Manager;
        private readonly Dictionary<int, int> _group = new();
        private readonly List<List<NetPeer>> _groups = new();
        private readonly int _roomSize;
        /// <summary>
        /// Counts joins and is not lowered when a member leaves, so a vacated place stays empty and
        /// later clients go on filling the newest group.
        /// </summary>
        private int _joined;
        public long DatagramsOut, BytesOut, DatagramsIn;
        public readonly LatencyRecorder Latency = new();
        public double PollStartMs;
        /// <summary>
        /// Copies queued since the last Sent; they share MarkMs, the start of the poll that queued
        /// them.
        /// </summary>
        private long _marked;
        public double MarkMs;

        public Server(int roomSize)
        {
            _roomSize = roomSize;
            Manager = new NetManager(this) { AutoRecycle = true, UpdateTime = 1, DisconnectTimeout = 15_000 };
        }

        public void OnConnectionRequest(ConnectionRequest request) => request.AcceptIfKey("raw");

        public void OnPeerConnected(NetPeer peer)
        {
            // With a room size of 10, joins 0 to 9 give group 0 and the eleventh client (10 / 10)
            // opens group 1.
            int g = _joined++ / _roomSize;
            while (g >= _groups.Count) _groups.Add(new List<NetPeer>());
            _groups[g].Add(peer);
            _group[peer.Id] = g;
        }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            DatagramsIn++;
            // A sender that has left its group has nobody to forward to; its message still counts
            // as received.
            if (!_group.TryGetValue(peer.Id, out int g)) return;
            var span = new ReadOnlySpan<byte>(reader.RawData, reader.UserDataOffset, reader.UserDataSize);
            foreach (var other in _groups[g])
            {
                if (other == peer || other.ConnectionState != ConnectionState.Connected) continue;
                // The copy keeps the sender's delivery method, so streams stay sequenced and calls
                // stay reliable across both hops.
                other.Send(span, 0, method);
                DatagramsOut++;
                // Payload bytes only, once per copy: headers, acknowledgements and resends of the
                // library are not in this figure.
                BytesOut += span.Length;
                _marked++;
            }
            if (_marked > 0) MarkMs = PollStartMs;
        }

        /// <summary>Copies queued since the last update left in it: their wait is counted from the poll that read them.</summary>
        public void Sent(double nowMs)
        {
            if (_marked == 0) return;
            // One time stands for the whole batch: two messages read in one poll in a full group
            // of 10 make 18 copies, recorded with the same wait.
            Latency.Record(nowMs - MarkMs, _marked);
            _marked = 0;
        }

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
        {
            if (_group.Remove(peer.Id, out int g)) _groups[g].Remove(peer);
        }

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }

    /// <summary>The server process: <c>raw-server --port N [--room-size 10]</c>; stops when standard input closes.</summary>
    public static int Serve(string[] args)
    {
        // Port 0 lets the system choose a free port; the "ready" line reports the one in use.
        int port = 0, roomSize = 10;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            int v = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--port") port = v; else if (args[i] == "--room-size") roomSize = v; else throw new ArgumentException($"unknown option {args[i]}");
        }
        var server = new Server(roomSize);
        server.Manager.IPv6Enabled = false;
        if (!server.Manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, port)) { Console.Error.WriteLine($"cannot listen on {port}"); return 2; }
        // A count instead of a flag, so that two requests arriving within one pass still get two
        // answers.
        int wanted = 0;
        bool stop = false;
        // ReadLine blocks, so it has a thread of its own and the relay loop keeps running; as a
        // background thread it cannot hold the process open.
        var input = new Thread(() =>
        {
            string? line;
            while ((line = Console.In.ReadLine()) is not null) if (line.Trim() == "stats") Interlocked.Increment(ref wanted);
            stop = true;
        }) { IsBackground = true };
        input.Start();
        Console.WriteLine($"ready {server.Manager.LocalPort}");
        Console.Out.Flush();
        var clock = Stopwatch.StartNew();
        double last = 0;
        Thread.CurrentThread.Priority = ThreadPriority.AboveNormal;
        while (!Volatile.Read(ref stop))
        {
            double now = clock.Elapsed.TotalMilliseconds;
            // Must come before Sent, which takes the copies as gone. A poll starting at 100.0 ms
            // whose copies leave in an update ending at 101.3 ms records 1.3 ms, the sleep between
            // them included.
            server.Manager.ManualUpdate((float)(now - last));
            last = now;
            server.Sent(clock.Elapsed.TotalMilliseconds);
            // Set before polling because OnNetworkReceive copies it into MarkMs.
            server.PollStartMs = clock.Elapsed.TotalMilliseconds;
            server.Manager.PollEvents();
            if (Volatile.Read(ref wanted) > 0)
            {
                Interlocked.Decrement(ref wanted);
                var counts = server.Latency.Snapshot();
                // The three totals run from the start of the process, so figures for an interval
                // are the difference of two answers.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"stats {server.DatagramsIn} {server.DatagramsOut} {server.BytesOut} {string.Join(',', counts)}"));
                Console.Out.Flush();
            }
            Thread.Sleep(1);
        }
        server.Manager.Stop();
        return 0;
    }

    /// <summary>A bare LiteNetLib client of the baseline: same payload sizes, rates and calls as a room server client.</summary>
    public sealed class Client : LoadClient, INetEventListener
    {
        private const double UpkeepMs = 50;
        private readonly NetManager _manager;
        private readonly LoadGenerator.Settings _s;
        private readonly LoadMeasures _m;
        private readonly IPEndPoint _server;
        private readonly byte[] _buffer;
        private readonly int _streamBytes, _callBytes;
        private NetPeer? _peer;
        private Socket[] _sockets = [];
        private bool _connected, _signalled;
        /// <summary>
        /// MaxValue means nothing is scheduled: the due checks fail and the minimum that sets
        /// NextDueMs ignores it.
        /// </summary>
        private double _nextStreamMs = double.MaxValue, _nextCallMs = double.MaxValue, _lastUpdateMs;

        public Client(IPEndPoint server, LoadGenerator.Settings s, LoadMeasures measures, int streamBytes, int callBytes)
        {
            _server = server;
            _s = s;
            _m = measures;
            // Nine bytes hold the kind and the timestamp, so a requested size of 4 becomes 9.
            _streamBytes = Math.Max(9, streamBytes);
            _callBytes = Math.Max(9, callBytes);
            _buffer = new byte[Math.Max(_streamBytes, _callBytes)];
            _manager = new NetManager(this) { AutoRecycle = true, UpdateTime = 1, DisconnectTimeout = 15_000, IPv6Enabled = false };
        }

        public override IReadOnlyList<Socket> CurrentSockets => _sockets;

        public override void Start(double nowMs)
        {
            _manager.StartInManualMode(0);
            // Read after the start, which is what opens the sockets.
            _sockets = UdpTransport.SocketsOf(_manager);
            _peer = _manager.Connect(_server, "raw");
            _lastUpdateMs = nowMs;
            NextDueMs = nowMs + 1;
        }

        public override void Service(double now, bool readable)
        {
            _manager.ManualUpdate((float)(now - _lastUpdateMs));
            _lastUpdateMs = now;
            _manager.PollEvents();
            bool sent = false;
            if (_connected && _peer is not null)
            {
                // Runs once, in the first Service that finds the connection up, so this client
                // takes exactly one count off Ready.
                if (!_signalled)
                {
                    _signalled = true;
                    // A random phase keeps clients from sending in step: at 20 a second the first
                    // stream falls anywhere in the next 50 ms.
                    _nextStreamMs = now + Random.Shared.NextDouble() * 1000.0 / _s.Rate;
                    _nextCallMs = _s.Calls > 0 ? now + Random.Shared.NextDouble() * 1000.0 / _s.Calls : double.MaxValue;
                    _m.Ready.Signal();
                }
                if (now >= _nextStreamMs)
                {
                    // Lateness is taken against the planned time, so it has to be recorded before
                    // the schedule moves on.
                    if (_m.Measuring) _m.SendLate(now - _nextStreamMs);
                    _nextStreamMs += 1000.0 / _s.Rate;
                    // Missed sends are skipped, not sent in a burst. At 20 a second, a send due at
                    // 100 and made at 103 is followed by one at 150; made at 170, by one at 220.
                    if (_nextStreamMs < now) _nextStreamMs = now + 1000.0 / _s.Rate;
                    _buffer[0] = 1;
                    // Raw ticks of this machine's clock, which only a receiver on the same machine
                    // can compare with its own.
                    BitConverter.TryWriteBytes(_buffer.AsSpan(1), Stopwatch.GetTimestamp());
                    _peer.Send(_buffer, 0, _streamBytes, DeliveryMethod.Sequenced);
                    sent = true;
                }
                if (now >= _nextCallMs)
                {
                    // Reached only when Calls is above zero, since otherwise the due time stays at
                    // MaxValue; that keeps the division valid.
                    _nextCallMs += 1000.0 / _s.Calls;
                    if (_nextCallMs < now) _nextCallMs = now + 1000.0 / _s.Calls;
                    _buffer[0] = 2;
                    BitConverter.TryWriteBytes(_buffer.AsSpan(1), Stopwatch.GetTimestamp());
                    _peer.Send(_buffer, 0, _callBytes, DeliveryMethod.ReliableOrdered);
                    sent = true;
                }
            }
            // What was queued (and the acknowledgements of what was read) leaves now.
            if (readable || sent) _manager.ManualUpdate(0);
            double upkeep = _sockets.Length == 0 ? 1 : UpkeepMs;
            // While connected, the next send or the upkeep limit decides, whichever is earlier, so
            // the library's timers run even at low rates; otherwise the connection is checked each
            // 5 ms.
            NextDueMs = _connected ? Math.Min(Math.Min(_nextStreamMs, _nextCallMs), now + upkeep) : now + 5;
        }

        public override void Stop() => _manager.Stop();

        public void OnPeerConnected(NetPeer peer) => _connected = true;

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
        {
            // Ends the sending: Service goes on polling but passes over both schedules.
            _connected = false;
            _m.Lost($"disconnected {disconnectInfo.Reason}");
        }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            // Messages arriving outside the measured period are dropped here, and so are those too
            // short to hold a timestamp.
            if (!_m.Measuring || reader.UserDataSize < 9) return;
            // One-way time from the sending client through the server to this one, including any
            // wait before this client polled.
            double ms = Stopwatch.GetElapsedTime(BitConverter.ToInt64(reader.RawData, reader.UserDataOffset + 1)).TotalMilliseconds;
            if (reader.RawData[reader.UserDataOffset] == 1) _m.Stream(ms); else _m.Call(ms);
        }

        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }
}
