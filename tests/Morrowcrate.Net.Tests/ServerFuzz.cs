using System.Diagnostics;
using System.Numerics;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Tests;

/// <summary>
/// Drives a real room server on a memory network, on a virtual clock, with hostile members: each
/// sends random bytes and well-formed frames mutated (bits flipped, cut short, lengths that lie,
/// unknown types, garbage between frames), from inside a room of its own. A victim room of two
/// honest members keeps playing beside them. Seeded: the same settings give the same run. Shared
/// by the test suite (a short run) and the bench command (a long one).
/// </summary>
public sealed class ServerFuzz
{
    public sealed record Settings
    {
        public int Frames { get; init; } = 1_000_000;
        public int Seed { get; init; } = 20261223;
        public int Attackers { get; init; } = 6;
        /// <summary>Frames each attacker sends per step of the virtual clock.</summary>
        public int Burst { get; init; } = 20;
        /// <summary>
        /// A first attack before the memory baseline, so what the process settles into under attack
        /// (pooled buffers of the clients, table sizes) counts as its normal state; the second, measured
        /// attack must then leave nothing behind.
        /// </summary>
        public int WarmupFrames { get; init; } = 1_000_000;
    }

    public sealed record Result(long FramesSent, long Datagrams, long Kicks, int HonestCalls, int HonestCallsSeen, int Score, bool VictimsInRoom,
        int VictimRoomSize, long ServerErrors, long BytesBefore, long BytesAfter, double Seconds, int PeersAfter, int RoomsAfter);

    /// <summary>Counts what an honest member hears and checks the call order on the way.</summary>
    private sealed class Honest : ISessionListener
    {
        public int NextCall, Disorders, Disconnects;
        public void OnCall(in ReceivedCall call)
        {
            if (call.Method != "Tick") return;
            if (call.Arguments.Length == 1 && call.Arguments[0] is int i && i == NextCall) NextCall++;
            else Disorders++;
        }
        public void OnServerDisconnected(RefusalCode code, string reason) => Disconnects++;
    }

    /// <summary>Keeps no lines, only counts errors, so a long run's log costs no memory.</summary>
    private sealed class CountingLog : IServerLog
    {
        public long Errors;
        public void Info(string message) { }
        public void Warn(string message) { }
        public void Error(string message) => Interlocked.Increment(ref Errors);
    }

    private sealed class NoListener : ISessionListener { }

    private double _now;

    public Result Run(Settings s)
    {
        var sw = Stopwatch.StartNew();
        var network = new MemoryNetwork(new LinkConditions { LatencyMs = 1 }, s.Seed, () => _now);
        var log = new CountingLog();
        // Rates out of the way: this run is about what the server does with what gets through them.
        var limits = new NetLimits { MessagesPerSecond = 100_000_000, MessageBurst = 100_000_000, BytesPerSecond = int.MaxValue, ByteBurst = int.MaxValue };
        var server = new RoomServer(network.Listen("fuzz"), new ServerOptions { Limits = limits, CloseGraceMs = 5, StatsLogIntervalMs = 0, Seed = s.Seed }, log, () => _now);
        server.Start();
        var honest = new List<(NetClient Net, Honest Heard)>();
        void Step()
        {
            _now += 1;
            foreach (var (n, h) in honest) { n.Poll(); n.Dispatch(h); n.Flush(); }
            server.Tick();
        }
        NetClient Honest(string name)
        {
            var c = new NetClient(new ClientOptions { Nickname = name }, () => _now);
            c.Connect(network.CreateClient("fuzz"), "eu");
            honest.Add((c, new Honest()));
            return c;
        }
        void Until(Func<bool> done) { for (int i = 0; i < 10_000 && !done(); i++) Step(); }

        var a = Honest("a");
        Until(() => a.IsConnected);
        a.HostRoom(new RoomSettings { Name = "victim", MaxPlayers = 2, MemberKeys = ["Score"] });
        Until(() => a.InRoom);
        var b = Honest("b");
        Until(() => b.IsConnected);
        b.EnterRoom("victim");
        Until(() => b.InRoom && a.Room!.PlayerCount == 2);
        for (int i = 0; i < 500; i++) Step();

        var rng = new Random(s.Seed);
        var attackers = new (NetClient Net, IClientTransport Wire, bool Asked)?[s.Attackers];
        var quiet = new NoListener();
        long sent = 0, datagrams = 0;
        int calls = 0, room = 0;
        Attack(s.WarmupFrames);
        long before = Heap();
        sent = 0;
        datagrams = 0;
        Attack(s.Frames);
        long after = Heap();

        void Attack(long upTo)
        {
        while (sent < upTo)
        {
            for (int i = 0; i < attackers.Length && sent < upTo; i++)
            {
                if (attackers[i] is not { } t || t.Net.State == ClientState.Disconnected)
                {
                    attackers[i]?.Net.Dispose();
                    var wire = network.CreateClient("fuzz");
                    var net = new NetClient(new ClientOptions { Nickname = "attacker" + i }, () => _now);
                    net.Connect(wire, "eu");
                    attackers[i] = (net, wire, false);
                    continue;
                }
                var at = attackers[i]!.Value;
                at.Net.Poll();
                at.Net.Dispatch(quiet);
                if (at.Net.State == ClientState.Connected && !at.Asked)
                {
                    at.Net.HostRoom(new RoomSettings { Name = "attack" + room++ });
                    attackers[i] = at with { Asked = true };
                }
                at.Net.Flush();
                if (!at.Net.InRoom) continue;
                at.Net.TryTakeViewIds(1, out int viewId);
                var corpus = Corpus(viewId);
                for (int k = 0; k < s.Burst && sent < upTo; k++)
                {
                    var (datagram, frames) = Mutate(rng, corpus);
                    // Sequenced datagrams are kept to what that channel carries; reliable ones may be of any size.
                    var channel = rng.Next(4) == 0 && datagram.Length <= at.Wire.MaxSequencedBytes ? Channel.Sequenced : Channel.Reliable;
                    at.Wire.Send(IClientTransport.ServerPeer, datagram, channel);
                    sent += frames;
                    datagrams++;
                }
            }
            if (datagrams % 3000 < s.Attackers * s.Burst)
            {
                a.SendCall(1, CallTarget.AllViaServer, 0, "Tick", [calls++]);
                b.AddToRoomProperty("Score", 1);
            }
            Step();
        }
        // The attackers leave; the server forgets them and what they made.
        foreach (var t in attackers) t?.Net.Dispose();
        Array.Clear(attackers);
        for (int i = 0; i < 2000; i++) Step();
        }

        int seenA = honest[0].Heard.NextCall, seenB = honest[1].Heard.NextCall;
        var result = new Result(sent, datagrams, server.Counters.Kicks, calls, Math.Min(seenA, seenB), a.Room?.Get("Score", 0) ?? -1,
            a.InRoom && b.InRoom && honest.All(h => h.Heard.Disorders == 0 && h.Heard.Disconnects == 0), a.Room?.PlayerCount ?? 0,
            log.Errors, before, after, sw.Elapsed.TotalSeconds, server.PeerCount, server.RoomCount);
        foreach (var (n, _) in honest) n.Dispose();
        server.Dispose();
        return result;
    }

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private static List<byte[]> Corpus(int viewId)
    {
        var frames = new List<byte[]>();
        void Add(ClientMessage type, Action<WireWriter> body)
        {
            var w = new WireWriter();
            int m = w.BeginFrame((byte)type);
            body(w);
            w.EndFrame(m);
            frames.Add(w.ToArray());
        }
        Add(ClientMessage.Ping, w => w.WriteDouble(1));
        Add(ClientMessage.SetNickname, w => w.WriteString("x\r\u001b"));
        Add(ClientMessage.EnterLobby, _ => { });
        Add(ClientMessage.RequestStats, _ => { });
        Add(ClientMessage.KeepAlive, _ => { });
        Add(ClientMessage.CreateRoom, w => { w.WriteString("z"); w.WriteByte(4); w.WriteByte(7); w.WriteString(""); ValueCodec.WriteMap(w, new Dictionary<string, object?> { ["k"] = 1 }); w.WriteUInt16(1); w.WriteString("k"); w.WriteUInt16(1); w.WriteString("k"); });
        Add(ClientMessage.JoinRoom, w => { w.WriteString("victim"); w.WriteString("guess"); });
        Add(ClientMessage.EnterRandomRoom, w => { ValueCodec.WriteMap(w, new Dictionary<string, object?> { ["GameMode"] = "DM" }); w.WriteByte(0); });
        Add(ClientMessage.SetRoomProperties, w => { w.WriteUInt32(1); ValueCodec.WriteMap(w, new Dictionary<string, object?> { ["a"] = new object?[] { 1, "b", new Dictionary<string, object?> { ["c"] = Vector3.One } } }); w.WriteBool(true); ValueCodec.WriteMap(w, new Dictionary<string, object?> { ["a"] = null }); });
        Add(ClientMessage.SetRoomProperties, w => { w.WriteUInt32(3); ValueCodec.WriteMap(w, new Dictionary<string, object?> { ["blob"] = new byte[6000] }); w.WriteBool(false); });
        Add(ClientMessage.SetPlayerProperties, w => { w.WriteUInt32(2); w.WriteInt32(1); ValueCodec.WriteMap(w, new Dictionary<string, object?> { ["Kills"] = 3, ["blob"] = new byte[3000] }); w.WriteBool(false); });
        Add(ClientMessage.HandOverMaster, w => w.WriteInt32(2));
        Add(ClientMessage.Instantiate, w => { w.WriteInt32(viewId); w.WriteByte(1); w.WriteByte(1); w.WriteString("Bot"); w.WriteBytes(new byte[29]); ValueCodec.Write(w, "d"); });
        Add(ClientMessage.Destroy, w => w.WriteInt32(viewId));
        Add(ClientMessage.Call, w => { w.WriteInt32(1); w.WriteByte((byte)CallTarget.AllViaServerBuffered); w.WriteInt32(0); w.WriteString("M"); ValueCodec.Write(w, 1.5f); ValueCodec.Write(w, new byte[8000]); });
        Add(ClientMessage.Stream, w => { w.WriteInt32(viewId); ValueCodec.Write(w, Vector3.One); ValueCodec.Write(w, "n"); });
        Add(ClientMessage.RequestViewIds, _ => { });
        Add(ClientMessage.SetRoomOptions, w => { w.WriteByte(15); w.WriteBool(true); w.WriteBool(true); w.WriteByte(9); w.WriteString(""); });
        Add(ClientMessage.LeaveRoom, _ => { });
        return frames;
    }

    /// <summary>One datagram and the number of frames (whole, mutated or made up) it carries.</summary>
    private static (byte[] Datagram, int Frames) Mutate(Random rng, List<byte[]> corpus)
    {
        switch (rng.Next(7))
        {
            case 0: // pure noise
            {
                var b = new byte[rng.Next(1, 1100)];
                rng.NextBytes(b);
                return (b, 1);
            }
            case 1: // a valid frame with flipped bits
            {
                var b = (byte[])corpus[rng.Next(corpus.Count)].Clone();
                for (int i = rng.Next(1, 4); i > 0; i--) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                return (b, 1);
            }
            case 2: // cut short
            {
                var b = corpus[rng.Next(corpus.Count)];
                return (b[..rng.Next(1, b.Length)], 1);
            }
            case 3: // a length that lies
            {
                var b = (byte[])corpus[rng.Next(corpus.Count)].Clone();
                b[1] = (byte)rng.Next(256); b[2] = (byte)rng.Next(256);
                return (b, 1);
            }
            case 4: // several frames with garbage between them
            {
                var w = new WireWriter();
                int n = rng.Next(2, 6);
                for (int i = 0; i < n; i++) w.WriteBytes(corpus[rng.Next(corpus.Count)]);
                var junk = new byte[rng.Next(1, 20)]; rng.NextBytes(junk);
                w.WriteBytes(junk);
                return (w.ToArray(), n + 1);
            }
            case 5: // an unknown type with a consistent length
            {
                var w = new WireWriter();
                int m = w.BeginFrame((byte)rng.Next(21, 256));
                var body = new byte[rng.Next(0, 50)]; rng.NextBytes(body);
                w.WriteBytes(body);
                w.EndFrame(m);
                return (w.ToArray(), 1);
            }
            default: // a well-formed frame (keeps the attacker inside room code paths)
                return (corpus[rng.Next(corpus.Count)], 1);
        }
    }
}
