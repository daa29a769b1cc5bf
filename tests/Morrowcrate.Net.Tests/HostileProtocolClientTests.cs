using System.Buffers.Binary;
using System.Text;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Tests;

/// <summary>
/// A hostile member written from the protocol document alone: it encodes its frames byte by byte
/// (none of the project's writers), joins a room of two honest members and sends everything a
/// member has no right to, then frames that cost it the connection. The server goes on, the
/// honest members keep playing and keep what they own, and a room next door notices nothing.
/// </summary>
public sealed class HostileProtocolClientTests
{
    /// <summary>Frames by hand: [u8 type][u16 body length][body], little-endian, strings as [u16 n][UTF-8].</summary>
    private sealed class RawClient : ITransportEvents
    {
        private readonly IClientTransport _wire;
        public readonly List<(byte Type, byte[] Body)> Received = new();
        public bool Connected, Closed;
        public void Leave() => _wire.Dispose();

        public RawClient(MemoryNetwork network)
        {
            _wire = network.CreateClient("main");
            _wire.Connect();
        }

        public void Poll() => _wire.Poll(this);
        public void OnPeerConnected(int peer) => Connected = true;
        public void OnPeerDisconnected(int peer, string reason) => Closed = true;
        public void OnPeerData(int peer, ReadOnlySpan<byte> data, Channel channel)
        {
            for (int at = 0; at + 3 <= data.Length;)
            {
                int length = BinaryPrimitives.ReadUInt16LittleEndian(data[(at + 1)..]);
                Received.Add((data[at], data.Slice(at + 3, length).ToArray()));
                at += 3 + length;
            }
        }

        public void Send(params byte[][] frames) => Send(Channel.Reliable, frames);
        public void Send(Channel channel, params byte[][] frames)
        {
            _wire.Send(IClientTransport.ServerPeer, frames.SelectMany(f => f).ToArray(), channel);
            _wire.Flush();
        }

        public bool Got(byte type) => Received.Any(f => f.Type == type);
        public byte[] Last(byte type) => Received.Last(f => f.Type == type).Body;
    }

    // ---- encoding, after the document ----------------------------------------------------------

    private static byte[] Frame(byte type, params byte[][] parts)
    {
        var body = parts.SelectMany(p => p).ToArray();
        return [type, (byte)body.Length, (byte)(body.Length >> 8), .. body];
    }
    private static byte[] U8(int v) => [(byte)v];
    private static byte[] U16(int v) => [(byte)v, (byte)(v >> 8)];
    private static byte[] I32(int v) { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); return b; }
    private static byte[] U32(uint v) { var b = new byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, v); return b; }
    private static byte[] F32(float v) { var b = new byte[4]; BinaryPrimitives.WriteSingleLittleEndian(b, v); return b; }
    private static byte[] F64(double v) { var b = new byte[8]; BinaryPrimitives.WriteDoubleLittleEndian(b, v); return b; }
    private static byte[] Str(string s) { var u = Encoding.UTF8.GetBytes(s); return [.. U16(u.Length), .. u]; }
    private static byte[] Bool(bool v) => [(byte)(v ? 1 : 0)];
    // Values: tag, payload.
    private static byte[] VInt(int v) => [4, .. I32(v)];
    private static byte[] VFloat(float v) => [6, .. F32(v)];
    private static byte[] VStr(string s) => [8, .. Str(s)];
    private static byte[] VPlayer(int actor) => [16, .. I32(actor)];
    private static byte[] VBytes(int n) => [15, .. U16(n), .. new byte[n]];
    private static byte[] Map(params (string Key, byte[] Value)[] pairs) => [.. U16(pairs.Length), .. pairs.SelectMany(p => Str(p.Key).Concat(p.Value))];
    private static readonly byte[] Vec3Zero = [.. F32(0), .. F32(0), .. F32(0)];
    private static readonly byte[] QuatIdentity = [.. F32(0), .. F32(0), .. F32(0), .. F32(1)];

    private static byte[] Hello(string nickname) => Frame(1, U16(Protocol.Version), Str("2.0"), Str("eu"), Str(nickname));
    private static byte[] Call(int view, int target, int actor, string method, params byte[][] args) => Frame(15, [I32(view), U8(target), I32(actor), Str(method), .. args]);

    // ---- reading the room snapshot --------------------------------------------------------------

    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _d = data;
        private int _at;
        public byte U8() => _d[_at++];
        public int U16() { int v = BinaryPrimitives.ReadUInt16LittleEndian(_d[_at..]); _at += 2; return v; }
        public int I32() { int v = BinaryPrimitives.ReadInt32LittleEndian(_d[_at..]); _at += 4; return v; }
        public string Str() { int n = U16(); var s = Encoding.UTF8.GetString(_d.Slice(_at, n)); _at += n; return s; }
        public void Skip(int n) => _at += n;
        public void Value()
        {
            byte tag = U8();
            switch (tag)
            {
                case 0 or 1 or 2 or 18: break;
                case 3: Skip(1); break;
                case 17: Skip(2); break;
                case 4 or 6 or 16: Skip(4); break;
                case 5 or 7 or 9: Skip(8); break;
                case 8: Str(); break;
                case 10: Skip(12); break;
                case 11 or 12: Skip(16); break;
                case 13: for (int n = U16(); n > 0; n--) Value(); break;
                case 14: Map(); break;
                case 15: Skip(U16()); break;
                case 19: Skip(6); break;
                case 20: Skip(7); break;
                default: throw new InvalidDataException($"value tag {tag}");
            }
        }
        public void Map() { for (int n = U16(); n > 0; n--) { Str(); Value(); } }
        public void Strings() { for (int n = U16(); n > 0; n--) Str(); }
    }

    /// <summary>The actor and the first granted view id of a JoinedRoom body, and the members' names.</summary>
    private static (int Actor, int FirstViewId, List<string> Names) ReadJoined(byte[] body)
    {
        var r = new Reader(body);
        r.Str(); int actor = r.I32(); r.I32(); r.U8(); r.U8(); r.U8();
        r.Map(); r.Strings();
        var names = new List<string>();
        for (int n = r.U16(); n > 0; n--) { r.I32(); names.Add(r.Str()); r.Map(); r.U8(); }
        int first = r.I32();
        return (actor, first, names);
    }

    [Fact]
    public void A_member_that_breaks_every_rule_costs_only_its_own_connection()
    {
        using var cl = new Cluster();
        var a = cl.InRoom("victim", "Ann", new RoomSettings { MaxPlayers = 8, MemberKeys = ["Score"] });
        var b = cl.InRoom("victim", "Bob");
        var c = cl.InRoom("other", "Cid");
        cl.RunUntil(() => a.Room.PlayerCount == 2);

        // What the honest members own: an object each for Ann and Cid, properties, a room counter.
        Assert.True(a.Net.TryTakeViewIds(1, out int annView));
        a.Net.SendInstantiate(annView, 1, false, "Avatar", default, System.Numerics.Quaternion.Identity, 0, []);
        a.Net.SetPlayerProperties(new Dictionary<string, object?> { ["Kills"] = 3 });
        a.Net.SetRoomProperties(new Dictionary<string, object?> { ["Score"] = 0 });
        Assert.True(c.Net.TryTakeViewIds(1, out int cidView));
        c.Net.SendInstantiate(cidView, 1, false, "Avatar", default, System.Numerics.Quaternion.Identity, 0, []);
        c.Net.SetRoomProperties(new Dictionary<string, object?> { ["Secret"] = 1 });
        cl.RunUntil(() => b.Heard.Objects.Any(o => o.ViewId == annView) && b.Room.Get("Score", -1) == 0);

        // Ann keeps playing throughout: numbered calls through the server and stream updates.
        int ticks = 0;
        void Play(double ms)
        {
            for (double t = 0; t < ms; t += 10)
            {
                a.Net.SendCall(annView, CallTarget.AllViaServer, 0, "Tick", [ticks++]);
                a.Net.SendStream(annView, [4, .. I32(ticks)]);
                cl.Run(10);
            }
        }

        var h = new RawClient(cl.Network);
        void Pump(double ms) { for (double t = 0; t < ms; t += 10) { Play(10); h.Poll(); } }
        cl.RunUntil(() => { h.Poll(); return h.Connected; });
        h.Send(Hello("ANN"));
        Pump(50);
        Assert.True(h.Got(64), "welcomed");
        h.Send(Frame(7, Str("victim"), Str("")));
        Pump(50);
        var (actor, firstId, names) = ReadJoined(h.Last(71));
        Assert.Contains("Ann", names);
        // Its name, Ann's in other letters, is made unique in the room.
        Assert.DoesNotContain(a.Room.Players.Values, p => p.ActorNumber == actor && p.Nickname.Equals("Ann", StringComparison.OrdinalIgnoreCase));

        // Everything it may not do, each refused or dropped without costing it the connection.
        int annActor = a.Actor;
        h.Send(
            Frame(7, Str("other"), Str("")),                                                    // join a second room
            Call(annView, 4, 0, "Tick", VInt(-1)),                                             // a numbered call on Ann's object
            Call(annView, 6, c.Actor, "Tick", VInt(-2)),                                       // to an actor number that is also Cid's
            Call(annView, 7, 0, "Tick", VInt(-3)),                                             // to the master
            Call(annView, 2, 0, "Hit", VFloat(float.NaN), VPlayer(annActor)),                  // buffered, naming Ann as the hitter
            Call(cidView, 0, 0, "Tick", VInt(-4)),                                             // on the other room's object
            Frame(16, I32(annView), VInt(999)),                                                 // a stream on Ann's object
            Frame(14, I32(annView)),                                                            // destroy Ann's object
            Frame(11, U32(1), I32(annActor), Map(("Kills", VInt(999))), Bool(false)),          // Ann's properties
            Frame(10, U32(2), Map(("Score", VInt(1000))), Bool(false)),                        // the counter without its expected value
            Frame(10, U32(3), Map(("Password", VStr("mine"))), Bool(false)),                   // the room's password
            Frame(12, I32(actor)),                                                              // mastership to itself
            Frame(19, U8(1 | 2 | 4), Bool(false), Bool(false), U8(1)),                         // close and hide the room
            Frame(13, I32(firstId), U8(1), U8(1), Str("Avatar"), Vec3Zero, QuatIdentity, U8(0)), // a room object, not being master
            Frame(17), Frame(17), Frame(17),                                                    // more view ids than it needs
            Frame(20),
            Frame(3, Str("Bob")));                                                              // Bob's name
        h.Send(Channel.Sequenced, Frame(21, U16(65535), U32(uint.MaxValue)), Frame(2, F64(1), VStr("extra")));
        Pump(300);
        Assert.False(h.Got(88) || h.Closed, "refusals alone do not cost the connection");
        Assert.True(h.Got(72), "the second join failed");
        Assert.True(h.Got(79), "property changes rejected");
        Assert.True(h.Got(86), "the room object refused");

        // Then frames that break the protocol: each ends that connection and nothing else.
        byte[][] faults =
        [
            Frame(13, I32(annView + 1), U8(1), U8(0), Str("Avatar"), Vec3Zero, QuatIdentity, U8(0)), // a view id it was never granted
            [15, 0xFF, 0x00, .. I32(annView)],                                                   // a length that lies
            Frame(250, U8(1)),                                                                   // an unknown type
            Call(annView, 9, 0, "Tick"),                                                         // an unknown target
            Frame(15, I32(annView), U8(0), I32(0), Str("Tick"), [99]),                           // an unknown value tag
            Frame(1, U16(Protocol.Version), Str("2.0"), Str("eu"), Str("again")),               // a second hello
        ];
        foreach (var fault in faults)
        {
            h.Send(fault);
            Pump(300);
            Assert.True(h.Got(88), $"frame {fault[0]} ended the connection (Kicked)");
            h.Leave();
            h = new RawClient(cl.Network);
            cl.RunUntil(() => { h.Poll(); return h.Connected; });
            h.Send(Hello("again"), Frame(7, Str("victim"), Str("")));
            Pump(50);
            Assert.True(h.Got(71), "a new connection joins again");
        }
        Play(200);
        h.Leave();
        Play(300);

        // The server never failed; every hostile connection is gone and so is what it made.
        Assert.Equal(3, cl.Server.PeerCount);
        Assert.Equal(2, cl.Server.RoomCount);
        Assert.Equal(2, a.Room.MemberCount);
        // The server never failed; the honest members are where they were, with what they own.
        Assert.DoesNotContain(cl.Log.Warnings, l => l.StartsWith("ERROR", StringComparison.Ordinal));
        Assert.True(a.Net.InRoom && b.Net.InRoom && c.Net.InRoom);
        Assert.Equal(a.Actor, b.Room.MasterActor);
        Assert.True(b.Room.IsOpen && b.Room.IsVisible && b.Room.MaxPlayers == 8);
        var fromAnn = b.Heard.Calls.Where(x => x.Method == "Tick" && x.Sender?.ActorNumber == annActor).Select(x => (int)x.Arguments[0]!).ToList();
        Assert.Equal(Enumerable.Range(0, ticks), fromAnn);
        Assert.All(b.Heard.Streams.Where(s => s.View == annView), s => Assert.Equal(annActor, s.Sender));
        Assert.DoesNotContain(b.Heard.Events, e => e == $"destroyed {annView}");
        Assert.Equal(3, b.Room.Player(annActor)!.Get("Kills", -1));
        Assert.Equal(0, b.Room.Get("Score", -1));
        Assert.False(b.Room.IsLocked);
        // The room next door heard nothing of it.
        Assert.Equal(1, c.Room.MemberCount);
        Assert.Equal(1, c.Room.Get("Secret", -1));
        Assert.Empty(c.Heard.Calls);
        Assert.DoesNotContain(c.Heard.Events, e => e.StartsWith("destroyed", StringComparison.Ordinal) || e.StartsWith("object", StringComparison.Ordinal) || e.StartsWith("player joined", StringComparison.Ordinal));
    }
}
