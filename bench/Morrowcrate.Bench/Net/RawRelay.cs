using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Morrowcrate.Bench.Net;

/// <summary>
/// The baseline: a plain LiteNetLib server on one thread in manual mode that forwards every
/// received message as its own sequenced datagram to the other members of the sender's group,
/// with clients that are bare LiteNetLib peers. Same payloads, rates and threads as the relay run.
/// </summary>
internal static class RawRelay
{
    private sealed class Server : INetEventListener
    {
        public readonly NetManager Manager;
        public readonly List<NetPeer> Joined = new();
        private readonly Dictionary<int, int> _group = new();
        private readonly List<List<NetPeer>> _groups = new();
        private readonly int _roomSize;
        public long DatagramsOut, BytesOut, DatagramsIn;

        public Server(int roomSize)
        {
            _roomSize = roomSize;
            Manager = new NetManager(this) { AutoRecycle = true, UpdateTime = 1, DisconnectTimeout = 15_000 };
        }

        public void OnConnectionRequest(ConnectionRequest request) => request.AcceptIfKey("raw");

        public void OnPeerConnected(NetPeer peer)
        {
            int g = Joined.Count / _roomSize;
            Joined.Add(peer);
            if (g == _groups.Count) _groups.Add(new List<NetPeer>());
            _groups[g].Add(peer);
            _group[peer.Id] = g;
        }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            DatagramsIn++;
            if (!_group.TryGetValue(peer.Id, out int g)) return;
            var span = new ReadOnlySpan<byte>(reader.RawData, reader.UserDataOffset, reader.UserDataSize);
            foreach (var other in _groups[g])
            {
                if (other == peer) continue;
                other.Send(span, 0, method);
                DatagramsOut++;
                BytesOut += span.Length;
            }
        }

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) { }
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }

    private sealed class Client : INetEventListener
    {
        public readonly NetManager Manager;
        public NetPeer? Peer;
        public bool Connected;
        public double NextStreamMs, NextCallMs;
        public LatencyHistogram Streams = null!, Calls = null!;
        public long Received;
        public bool Measuring;
        public int Disconnects;

        public Client() => Manager = new NetManager(this) { AutoRecycle = true, UpdateTime = 1, DisconnectTimeout = 15_000 };

        public void OnPeerConnected(NetPeer peer) => Connected = true;
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) { Disconnects++; Connected = false; }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            if (!Measuring || reader.UserDataSize < 9) return;
            long sent = BitConverter.ToInt64(reader.RawData, reader.UserDataOffset + 1);
            var ms = Stopwatch.GetElapsedTime(sent).TotalMilliseconds;
            if (reader.RawData[reader.UserDataOffset] == 1) { Streams.Record(ms); Received++; } else Calls.Record(ms);
        }

        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }

    public static LoadGenerator.Result Run(LoadGenerator.Settings s)
    {
        var server = new Server(s.RoomSize);
        server.Manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        int port = server.Manager.LocalPort;
        var stop = new CancellationTokenSource();
        bool measuring = false, measured = false;
        double cpuStart = 0, cpuEnd = 0;
        var serverThread = new Thread(() =>
        {
            var clock = Stopwatch.StartNew();
            double last = 0;
            bool was = false;
            while (!stop.IsCancellationRequested)
            {
                double now = clock.Elapsed.TotalMilliseconds;
                server.Manager.ManualUpdate((float)(now - last));
                last = now;
                server.Manager.PollEvents();
                if (measuring != was)
                {
                    if (measuring) cpuStart = ThreadCpu.NowMs(); else { cpuEnd = ThreadCpu.NowMs(); measured = true; }
                    was = measuring;
                }
                // Polls about once a millisecond like the room server's loop, instead of spinning a core.
                Thread.Sleep(1);
            }
        }) { IsBackground = true, Priority = ThreadPriority.AboveNormal };
        serverThread.Start();

        var clients = Enumerable.Range(0, s.Clients).Select(_ => new Client()).ToArray();
        var total = Stopwatch.StartNew();
        var histograms = new (LatencyHistogram, LatencyHistogram)[s.Threads];
        var threads = new Thread[s.Threads];
        var payload = new byte[s.Payload];
        for (int t = 0; t < s.Threads; t++)
        {
            int ti = t;
            histograms[t] = (new LatencyHistogram(), new LatencyHistogram());
            threads[t] = new Thread(() =>
            {
                var mine = clients.Where((_, i) => i % s.Threads == ti).ToList();
                var buffer = new byte[s.Payload];
                var rng = new Random(ti);
                var clock = Stopwatch.StartNew();
                double last = 0;
                foreach (var c in mine)
                {
                    (c.Streams, c.Calls) = histograms[ti];
                    c.Manager.StartInManualMode(0);
                    c.Peer = c.Manager.Connect(new IPEndPoint(IPAddress.Loopback, port), "raw");
                    c.NextStreamMs = rng.NextDouble() * 1000.0 / s.Rate;
                    c.NextCallMs = rng.NextDouble() * 1000.0 / Math.Max(0.001, s.Calls);
                }
                while (!stop.IsCancellationRequested)
                {
                    double now = total.Elapsed.TotalMilliseconds;
                    float dt = (float)(clock.Elapsed.TotalMilliseconds - last);
                    last = clock.Elapsed.TotalMilliseconds;
                    foreach (var c in mine)
                    {
                        c.Manager.ManualUpdate(dt);
                        c.Manager.PollEvents();
                        c.Measuring = measuring;
                        if (!c.Connected || c.Peer is null) continue;
                        if (now >= c.NextStreamMs)
                        {
                            c.NextStreamMs += 1000.0 / s.Rate;
                            if (c.NextStreamMs < now) c.NextStreamMs = now + 1000.0 / s.Rate;
                            buffer[0] = 1;
                            BitConverter.TryWriteBytes(buffer.AsSpan(1), Stopwatch.GetTimestamp());
                            c.Peer.Send(buffer, DeliveryMethod.Sequenced);
                        }
                        if (s.Calls > 0 && now >= c.NextCallMs)
                        {
                            c.NextCallMs += 1000.0 / s.Calls;
                            buffer[0] = 2;
                            BitConverter.TryWriteBytes(buffer.AsSpan(1), Stopwatch.GetTimestamp());
                            c.Peer.Send(buffer.AsSpan(0, Math.Min(buffer.Length, 40)), DeliveryMethod.ReliableOrdered);
                        }
                        c.Manager.ManualUpdate(0);
                    }
                    Thread.Sleep(1);
                }
            }) { IsBackground = true };
            threads[t].Start();
        }

        var wait = Stopwatch.StartNew();
        while (server.Joined.Count < s.Clients && wait.ElapsedMilliseconds < 60_000) Thread.Sleep(50);
        Thread.Sleep(TimeSpan.FromSeconds(s.Warmup));
        double start = total.Elapsed.TotalMilliseconds;
        var (o0, b0, i0) = (server.DatagramsOut, server.BytesOut, server.DatagramsIn);
        measuring = true;
        Thread.Sleep(TimeSpan.FromSeconds(s.Seconds));
        measuring = false;
        double end = total.Elapsed.TotalMilliseconds;
        var (o1, b1, i1) = (server.DatagramsOut, server.BytesOut, server.DatagramsIn);
        var deadline = Stopwatch.StartNew();
        while (!measured && deadline.ElapsedMilliseconds < 2000) Thread.Sleep(5);
        Thread.Sleep(300);
        stop.Cancel();
        foreach (var t in threads) t.Join();
        serverThread.Join();

        var streams = new LatencyHistogram();
        var calls = new LatencyHistogram();
        foreach (var (a, b) in histograms) { streams.Add(a); calls.Add(b); }
        double secs = (end - start) / 1000.0;
        long received = clients.Sum(c => c.Received);
        double expected = (double)s.Clients * (s.RoomSize - 1) * s.Rate * secs;
        int disconnects = clients.Sum(c => c.Disconnects);
        foreach (var c in clients) c.Manager.Stop();
        server.Manager.Stop();
        return new LoadGenerator.Result(s, streams.Percentile(0.5), streams.Percentile(0.99), streams.Percentile(0.999), streams.MaxMs, calls.Percentile(0.99),
            (cpuEnd - cpuStart) / (end - start) * 100, (o1 - o0) / secs / s.Clients, (b1 - b0) / secs / s.Clients, (i1 - i0) / secs / s.Clients,
            received / expected, disconnects, received, secs);
    }
}
