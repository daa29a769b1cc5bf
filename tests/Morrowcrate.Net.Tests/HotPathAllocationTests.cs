/*
 * Runs a RoomServer on the test's own thread, with a scripted transport in place of a network and
 * a clock that moves only when the test ticks. Ten peers enter one room and create an object each,
 * then repeat the same stream and call frames. A first batch of rounds brings the server to its
 * steady state; a second, identical batch is measured with the thread's allocation counter.
 */
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Tests;

/// <summary>The relay of state updates and calls allocates nothing once a room is running.</summary>
public sealed class HotPathAllocationTests
{
    private sealed class Scripted : IServerTransport
    {
        public readonly List<(int Peer, byte[] Data, Channel Channel)> Queue = new();
        public readonly List<int> Connects = new();
        public long Sent;
        public string Endpoint => "scripted";
        public int MaxSequencedBytes => 1200;
        public void Start() { }
        /// <summary>
        /// Connections are reported before data, so a peer and its first frame can be queued for
        /// the same tick. Clearing the lists keeps their capacity, so refilling them in measured
        /// rounds allocates nothing.
        /// </summary>
        public void Poll(ITransportEvents events)
        {
            foreach (var p in Connects) events.OnPeerConnected(p);
            Connects.Clear();
            for (int i = 0; i < Queue.Count; i++) events.OnPeerData(Queue[i].Peer, Queue[i].Data, Queue[i].Channel);
            Queue.Clear();
        }
        public bool Send(int peer, ReadOnlySpan<byte> data, Channel channel) { Sent++; return true; }
        public void Disconnect(int peer, string reason) { }
        public void Flush() { }
        public void Dispose() { }
    }

    /// <summary>
    /// Returns an array of its own, so a frame built once can be queued again in every round
    /// without encoding inside the measurement.
    /// </summary>
    private static byte[] Frame(ClientMessage type, Action<WireWriter> body)
    {
        var w = new WireWriter();
        int m = w.BeginFrame((byte)type);
        body(w);
        w.EndFrame(m);
        return w.ToArray();
    }

    [Fact]
    public void Relaying_streams_and_calls_allocates_nothing_in_steady_state()
    {
        var t = new Scripted();
        double now = 0;
        var log = new RecordingLog();
        var server = new RoomServer(t, new ServerOptions { FlushIntervalMs = 5, StatsLogIntervalMs = 0, Limits = new NetLimits { MessagesPerSecond = int.MaxValue / 2, MessageBurst = int.MaxValue / 2, BytesPerSecond = int.MaxValue, ByteBurst = int.MaxValue } }, log, () => now);
        // Each step equals FlushIntervalMs, so every tick is due a flush; the count of sends below
        // relies on that.
        void Tick() { now += 5; server.Tick(); }
        int lease = new ServerOptions().ViewIdLeaseSize;
        for (int p = 1; p <= 10; p++)
        {
            t.Connects.Add(p);
            t.Queue.Add((p, Frame(ClientMessage.Hello, w => { w.WriteUInt16(Protocol.Version); w.WriteString("2.0"); w.WriteString("eu"); w.WriteString("p"); }), Channel.Reliable));
            Tick();
            t.Queue.Add((p, p == 1
                ? Frame(ClientMessage.CreateRoom, w => { w.WriteString("r"); w.WriteByte(0); w.WriteByte(7); w.WriteString(""); w.WriteUInt16(0); w.WriteUInt16(0); })
                : Frame(ClientMessage.JoinRoom, w => { w.WriteString("r"); w.WriteString(""); }), Channel.Reliable));
            Tick();
            // Relies on leases being granted in join order: peer 3 starts two leases above the
            // first dynamic id. The 29 bytes after the name are position (12), rotation (16) and
            // an argument count of zero (1).
            int view = Protocol.FirstDynamicViewId + (p - 1) * lease;
            t.Queue.Add((p, Frame(ClientMessage.Instantiate, w => { w.WriteInt32(view); w.WriteByte(1); w.WriteByte(0); w.WriteString("Player"); w.WriteBytes(new byte[29]); }), Channel.Reliable));
            Tick();
        }
        var streams = Enumerable.Range(1, 10).Select(p => Frame(ClientMessage.Stream, w => { w.WriteInt32(Protocol.FirstDynamicViewId + (p - 1) * lease); ValueCodec.Write(w, 1L); ValueCodec.Write(w, new byte[80]); })).ToArray();
        var calls = Enumerable.Range(1, 10).Select(p => Frame(ClientMessage.Call, w => { w.WriteInt32(Protocol.FirstDynamicViewId + (p - 1) * lease); w.WriteByte((byte)CallTarget.Others); w.WriteInt32(0); w.WriteString("SyncWeaponsRPC"); ValueCodec.Write(w, "syncShotGun"); ValueCodec.Write(w, 8f); })).ToArray();
        void Round()
        {
            for (int p = 0; p < 10; p++) { t.Queue.Add((p + 1, streams[p], Channel.Sequenced)); t.Queue.Add((p + 1, calls[p], Channel.Reliable)); }
            Tick();
        }
        // Warm-up: the repeated method name and string argument get their packed numbers here, and
        // buffers reach their working size.
        for (int i = 0; i < 2000; i++) Round();
        long sentBefore = t.Sent, streamsBefore = server.Counters.StreamsRelayed, callsBefore = server.Counters.CallsRelayed;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++) Round();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(2000 * 10 * 2, t.Sent - sentBefore); // one batch per member per channel per tick
        // Counted per incoming message, not per receiver: 2000 rounds of 10 members.
        Assert.Equal((20_000L, 20_000L), (server.Counters.StreamsRelayed - streamsBefore, server.Counters.CallsRelayed - callsBefore));
        // Even one 24-byte object per round would add up to 48,000 bytes and fail.
        Assert.True(allocated < 1024, $"relaying 20,000 updates and 20,000 calls to 9 members each allocated {allocated} bytes");
        Assert.Empty(log.Warnings);
    }
}
