/*
 * Checks that fragments of datagrams which never become whole are counted against their sender and
 * limited. One test runs a RoomServer over loopback UDP with a well-behaved client and a raw
 * LiteNetLib client whose NeverWhole layer raises the part counts it sends; that sender must be
 * dropped while the other client keeps its room. The second test feeds hand-built packets straight
 * to FragmentGuard under a clock it sets itself, to pin down when traffic and faults are reported.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Tests;

/// <summary>
/// A client over real UDP that sends large reliable messages whose fragments never make a whole
/// datagram: the server counts those bytes and bounds what it holds, and drops the sender.
/// </summary>
public sealed class FragmentTests
{
    /// <summary>Rewrites the part count of every outgoing fragment, so the receiver waits for parts that never come.</summary>
    private sealed class NeverWhole : PacketLayerBase
    {
        /// <summary>
        /// Zero extra bytes per packet: the rewrite happens in place and the length stays the same.
        /// </summary>
        public NeverWhole() : base(0) { }
        /// <summary>
        /// Incoming packets are left alone, so connecting and acknowledgements work normally.
        /// </summary>
        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length) { }
        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) => Rewrite(data, offset, length);

        private static void Rewrite(byte[] data, int offset, int length)
        {
            if (length < 1) return;
            // Kind 13 is a container of packets, each behind a two-byte length. With inner sizes
            // 50 and 30, the first packet starts at offset + 3 and the second length is read at
            // offset + 53. Without this walk, fragments packed into a container would keep their
            // true count. A zero length ends it.
            if ((data[offset] & 0x1F) == 13)
            {
                for (int pos = offset + 1; pos + 2 <= offset + length;)
                {
                    int size = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(pos, 2));
                    if (size == 0) break;
                    Rewrite(data, pos + 2, size);
                    pos += 2 + size;
                }
                return;
            }
            // Only fragments go further: kind 1 with the 0x80 flag, and at least 10 bytes long
            // because the part count sits in bytes 8 and 9.
            if ((data[offset] & 0x1F) != 1 || (data[offset] & 0x80) == 0 || length < 10) return;
            int total = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(offset + 8, 2));
            // A message of 3 parts claims 23, and each of its fragments gets the same raise, so
            // the receiver sees a consistent count and waits for 20 parts that are never sent.
            BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(offset + 8, 2), (ushort)(total + 20));
        }
    }

    private sealed class Attacker : INetEventListener
    {
        public readonly NetManager Manager;
        /// <summary>
        /// Null until the connection is accepted; the test pumps until it is set before sending.
        /// </summary>
        public NetPeer? Server;
        public bool Disconnected;
        /// <summary>
        /// Any disconnect sets Disconnected, a timeout included, so ten seconds of silence are
        /// allowed before a slow run could end the connection by itself.
        /// </summary>
        public Attacker() => Manager = new NetManager(this, new NeverWhole()) { DisconnectTimeout = 10_000 };
        public void OnPeerConnected(NetPeer peer) => Server = peer;
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) => Disconnected = true;
        public void OnNetworkError(IPEndPoint endPoint, System.Net.Sockets.SocketError socketError) { }
        /// <summary>
        /// Nothing received matters here, so the pooled reader is handed straight back.
        /// </summary>
        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod) => reader.Recycle();
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }

    /// <summary>
    /// Each row leaves one limit within reach. In the first, about 22 messages of 3,000 bytes pass
    /// 65,536 pending bytes. In the second, 64 MiB is far above the 2.1 MB the test can send, so
    /// the 200,000-byte burst runs out first, after roughly 67 messages.
    /// </summary>
    public static TheoryData<string, NetLimits, RefusalCode> Bounds => new()
    {
        // what runs out first, the limits, how the attacker is dropped
        { "pending bytes", new NetLimits { MaxPendingFragmentBytes = 64 * 1024 }, RefusalCode.ProtocolViolation },
        { "byte rate", new NetLimits { MaxPendingFragmentBytes = 64 * 1024 * 1024, BytesPerSecond = 100_000, ByteBurst = 200_000 }, RefusalCode.RateLimited },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void Fragments_that_never_complete_count_and_are_bounded(string scenario, NetLimits limits, RefusalCode expected)
    {
        var log = new RecordingLog();
        // Port 0 lets the system pick a free port, which the clients then read from
        // transport.Port. The limits go to both the transport and the server.
        var transport = new UdpServerTransport(0, IPAddress.Loopback, limits: limits);
        using var server = new RoomServer(transport, new ServerOptions { Limits = limits, StatsLogIntervalMs = 0, FlushIntervalMs = 1 }, log);
        server.Start();
        var honest = new TestClient { Net = new NetClient(new ClientOptions { Nickname = "honest" }) };
        honest.Net.Connect(new UdpClientTransport($"127.0.0.1:{transport.Port}"), "eu");
        var attacker = new Attacker();
        // In manual mode the library starts no threads of its own, so this client moves only when
        // Pump calls ManualUpdate and PollEvents.
        attacker.Manager.StartInManualMode(0);
        attacker.Manager.Connect(new IPEndPoint(IPAddress.Loopback, transport.Port), "morrowcrate/1");
        var sw = Stopwatch.StartNew();
        double last = 0;
        void Pump()
        {
            server.Tick();
            honest.Net.Poll(); honest.Net.Dispatch(honest.Heard); honest.Net.Flush();
            double now = sw.Elapsed.TotalMilliseconds;
            // The library's timers, resends among them, advance by the time passed here, so it
            // gets the real milliseconds since the last pump.
            attacker.Manager.ManualUpdate((float)(now - last));
            last = now;
            attacker.Manager.PollEvents();
            Thread.Sleep(1);
        }
        try
        {
            while (attacker.Server is null || !honest.Net.IsConnected) { Pump(); Assert.True(sw.ElapsedMilliseconds < 5000, "no connection"); }
            honest.Net.HostRoom(new RoomSettings { Name = "elsewhere" });
            // This client has no NetClient, so its greeting is framed by hand. It is too small to
            // be fragmented and passes NeverWhole unchanged. The last string is the name the log
            // warnings are searched for.
            var hello = new WireWriter();
            int m = hello.BeginFrame((byte)ClientMessage.Hello);
            hello.WriteUInt16(Protocol.Version); hello.WriteString("2.0"); hello.WriteString("eu"); hello.WriteString("attacker");
            hello.EndFrame(m);
            attacker.Server.Send(hello.ToArray(), DeliveryMethod.ReliableOrdered);

            // 3 KB messages, each in fragments that never make a whole: up to 2 MB in all.
            var junk = new byte[3000];
            int sent = 0;
            // Ends on a disconnect, on a warning that names this client, or after 700 messages,
            // which is 175 rounds of four. Running out of messages is no success by itself; the
            // log assertion after the loop decides.
            while (!attacker.Disconnected && log.Warnings.All(w => !w.Contains("attacker")) && sent < 700)
            {
                for (int i = 0; i < 4; i++, sent++) attacker.Server.Send(junk, DeliveryMethod.ReliableOrdered);
                Pump();
                Assert.True(sw.ElapsedMilliseconds < 20_000, $"{scenario}: the attacker was not dropped after {sent} messages");
            }
            Assert.Contains(log.Warnings, w => w.Contains("attacker") && w.Contains(expected.ToString()));
            // Further rounds give any harm to the other client time to show before its room is
            // checked.
            for (int i = 0; i < 50; i++) Pump();
            Assert.True(honest.Net.InRoom, scenario);
        }
        finally
        {
            attacker.Manager.Stop();
            honest.Net.Dispose();
        }
    }

    /// <summary>A channeled fragment header: kind 1 with the fragment flag, sequence, channel, group id, part, part count.</summary>
    private static byte[] Fragment(ushort group, ushort part, ushort total, int size = 100)
    {
        // The size includes the ten header bytes and must be at least 10. Sequence and channel
        // stay zero.
        var b = new byte[size];
        b[0] = 0x81;
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), group);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(6), part);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(8), total);
        return b;
    }

    [Fact]
    public void The_guard_reports_traffic_once_and_an_unfinished_datagram_that_grows_old_after_its_peer_fell_silent()
    {
        double now = 0;
        // The limits are 1,000,000 pending bytes, an age of 500 ms and 64 parts. The lambda reads
        // the local variable, so assigning now moves the guard's clock.
        var guard = new FragmentGuard(1_000_000, 500, 64, () => now);
        IPEndPoint a = new(IPAddress.Loopback, 4001), b = new(IPAddress.Loopback, 4002), c = new(IPAddress.Loopback, 4003);
        guard.Track(a, 1);
        guard.Track(b, 2);
        guard.Track(c, 3);
        var traffic = new List<(int Peer, int Bytes)>();
        var faults = new List<int>();
        void Drain() => guard.Drain((p, n) => traffic.Add((p, n)), (p, _) => faults.Add(p));
        // The guard takes its arguments by reference and may change them, so it is given local
        // copies.
        void Receive(IPEndPoint from, byte[] data) { var d = data; int length = d.Length; guard.ProcessInboundPacket(ref from, ref d, ref length); }

        Receive(a, Fragment(9, 0, 3));           // a: one part of three, then silence
        Receive(b, Fragment(4, 0, 2));           // b: both parts, whole
        Receive(b, Fragment(4, 1, 2));
        Receive(c, Fragment(5, 0, 2));           // c: one part, then it leaves
        Drain();
        Assert.Equal([(1, 100), (2, 200), (3, 100)], traffic.OrderBy(t => t.Peer));
        traffic.Clear();
        // Peer c still has a part outstanding. Once forgotten it must not be faulted, and so only
        // peer 1 appears at 600 ms.
        guard.Forget(c);

        now = 300;
        Drain();
        Assert.Empty(traffic);                    // nothing new arrived: nothing to report
        Assert.Empty(faults);

        // The part from a arrived at 0, so it is now 600 ms old against a limit of 500; at 300 it
        // was still within it.
        now = 600;
        Drain();
        Assert.Equal([1], faults);                // a's datagram grew too old with no traffic from a since
        Drain();
        Assert.Equal([1], faults);                // reported once
        Receive(a, Fragment(9, 1, 3));
        Drain();
        Assert.Empty(traffic);                    // a faulty peer's packets are dropped uncounted
    }
}
