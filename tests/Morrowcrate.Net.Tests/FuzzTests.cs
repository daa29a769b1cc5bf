using System.Numerics;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Tests;

/// <summary>
/// Random and mutated datagrams from hostile members (seeded): the server must never fail, must
/// drop the senders for their faults, and the members of another room must notice nothing.
/// </summary>
public sealed class FuzzTests
{
    private const int Packets = 100_000;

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
        Add(ClientMessage.SetNickname, w => w.WriteString("x"));
        Add(ClientMessage.EnterLobby, _ => { });
        Add(ClientMessage.RequestStats, _ => { });
        Add(ClientMessage.CreateRoom, w => { w.WriteString("z"); w.WriteByte(4); w.WriteByte(7); w.WriteString(""); ValueCodec.WriteMap(w, new Dictionary<string, object?> { ["k"] = 1 }); w.WriteUInt16(1); w.WriteString("k"); });
        Add(ClientMessage.JoinRoom, w => { w.WriteString("victim"); w.WriteString(""); });
        Add(ClientMessage.EnterRandomRoom, w => { ValueCodec.WriteMap(w, new Dictionary<string, object?> { ["GameMode"] = "DM" }); w.WriteByte(0); });
        Add(ClientMessage.SetRoomProperties, w => { w.WriteUInt32(1); ValueCodec.WriteMap(w, new Dictionary<string, object?> { ["a"] = new object?[] { 1, "b", new Dictionary<string, object?> { ["c"] = Vector3.One } } }); w.WriteBool(true); ValueCodec.WriteMap(w, new Dictionary<string, object?> { ["a"] = null }); });
        Add(ClientMessage.SetPlayerProperties, w => { w.WriteUInt32(2); w.WriteInt32(1); ValueCodec.WriteMap(w, new Dictionary<string, object?> { ["Kills"] = 3 }); w.WriteBool(false); });
        Add(ClientMessage.HandOverMaster, w => w.WriteInt32(2));
        Add(ClientMessage.Instantiate, w => { w.WriteInt32(viewId); w.WriteByte(1); w.WriteByte(1); w.WriteString("Bot"); w.WriteBytes(new byte[29]); ValueCodec.Write(w, "d"); });
        Add(ClientMessage.Destroy, w => w.WriteInt32(viewId));
        Add(ClientMessage.Call, w => { w.WriteInt32(1); w.WriteByte((byte)CallTarget.AllViaServerBuffered); w.WriteInt32(0); w.WriteString("M"); ValueCodec.Write(w, 1.5f); ValueCodec.Write(w, Quaternion.Identity); });
        Add(ClientMessage.Stream, w => { w.WriteInt32(viewId); ValueCodec.Write(w, Vector3.One); ValueCodec.Write(w, "n"); });
        Add(ClientMessage.RequestViewIds, _ => { });
        Add(ClientMessage.SetRoomOptions, w => { w.WriteByte(7); w.WriteBool(true); w.WriteBool(true); w.WriteByte(9); });
        Add(ClientMessage.LeaveRoom, _ => { });
        return frames;
    }

    private static byte[] Mutate(Random rng, List<byte[]> corpus)
    {
        switch (rng.Next(7))
        {
            case 0: // pure noise
            {
                var b = new byte[rng.Next(0, 1100)];
                rng.NextBytes(b);
                return b;
            }
            case 1: // a valid frame with flipped bytes
            {
                var b = (byte[])corpus[rng.Next(corpus.Count)].Clone();
                for (int i = rng.Next(1, 4); i > 0; i--) if (b.Length > 0) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                return b;
            }
            case 2: // truncated
            {
                var b = corpus[rng.Next(corpus.Count)];
                return b[..rng.Next(0, b.Length)];
            }
            case 3: // lying length
            {
                var b = (byte[])corpus[rng.Next(corpus.Count)].Clone();
                if (b.Length >= 3) { b[1] = (byte)rng.Next(256); b[2] = (byte)rng.Next(256); }
                return b;
            }
            case 4: // several frames, one of them garbage in the middle
            {
                var w = new WireWriter();
                for (int i = rng.Next(2, 6); i > 0; i--) w.WriteBytes(corpus[rng.Next(corpus.Count)]);
                var junk = new byte[rng.Next(1, 20)]; rng.NextBytes(junk);
                w.WriteBytes(junk);
                return w.ToArray();
            }
            case 5: // unknown type with a consistent length
            {
                var w = new WireWriter();
                int m = w.BeginFrame((byte)rng.Next(20, 256));
                var body = new byte[rng.Next(0, 50)]; rng.NextBytes(body);
                w.WriteBytes(body);
                w.EndFrame(m);
                return w.ToArray();
            }
            default: // a well-formed frame (keeps the attacker inside room code paths)
                return corpus[rng.Next(corpus.Count)];
        }
    }

    [Fact]
    public void Hostile_datagrams_never_break_the_server_or_disturb_another_room()
    {
        var options = new ServerOptions { Limits = new NetLimits { MessagesPerSecond = 10_000_000, MessageBurst = 10_000_000, BytesPerSecond = int.MaxValue, ByteBurst = int.MaxValue }, CloseGraceMs = 5 };
        using var cl = new Cluster(new LinkConditions { LatencyMs = 1 }, options);
        var a = cl.InRoom("victim", "a", new RoomSettings { MaxPlayers = 2, MemberKeys = ["Score"] });
        var b = cl.InRoom("victim", "b");
        var rng = new Random(20261223);
        var attackers = new TestClient?[6];
        var asked = new HashSet<TestClient>();
        int sent = 0, expectedCalls = 0;
        while (sent < Packets)
        {
            for (int i = 0; i < attackers.Length; i++)
            {
                var t = attackers[i];
                if (t is null || t.Net.State == ClientState.Disconnected)
                {
                    if (t is not null) cl.Clients.Remove(t);
                    attackers[i] = cl.Connect("attacker" + i);
                    continue;
                }
                if (t.Net.State == ClientState.Connected && asked.Add(t)) t.Net.HostRoom(new RoomSettings { Name = "attack" + i + "_" + sent });
                if (!t.Net.InRoom) continue;
                t.Net.TryTakeViewIds(1, out int viewId);
                var corpus = Corpus(viewId);
                for (int k = 0; k < 20 && sent < Packets; k++, sent++)
                {
                    var datagram = Mutate(rng, corpus);
                    var channel = rng.Next(4) == 0 ? Channel.Sequenced : Channel.Reliable;
                    t.Net.SendRaw(datagram, channel);
                }
            }
            if (sent % 2000 < 120)
            {
                a.Net.SendCall(1, CallTarget.AllViaServer, 0, "Tick", [expectedCalls++]);
                b.Net.AddToRoomProperty("Score", 1);
            }
            cl.Step();
            cl.Run(1);
        }
        cl.Run(500);

        Assert.True(a.Net.InRoom && b.Net.InRoom);
        Assert.Equal(2, a.Room.PlayerCount);
        Assert.Equal(Enumerable.Range(0, expectedCalls).Select(i => $"Tick({i}) from {a.Actor}"), b.Heard.CallLog);
        Assert.Equal(b.Heard.CallLog, a.Heard.CallLog);
        Assert.Equal(expectedCalls, a.Room.Get("Score", 0));
        Assert.True(cl.Server.Counters.Kicks > 100, $"only {cl.Server.Counters.Kicks} hostile peers were dropped");
        // Every fault was caught as a protocol fault: no handler failed on its own.
        Assert.DoesNotContain(cl.Log.Lines, l => l.StartsWith("ERROR"));
        Assert.All(a.Heard.Events.Concat(b.Heard.Events), e => Assert.DoesNotContain("attack", e));
    }
}
