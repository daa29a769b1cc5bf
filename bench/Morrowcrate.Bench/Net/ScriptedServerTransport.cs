using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Bench.Net;

/// <summary>
/// A server transport fed from prepared datagrams and discarding what is sent, so a benchmark
/// measures the room server alone. <see cref="Room"/> builds a room of members that each own an object.
/// </summary>
public sealed class ScriptedServerTransport : IServerTransport
{
    private readonly List<(int Peer, byte[] Data, Channel Channel)> _queue = new();
    private readonly List<int> _connects = new();
    public long Sent, SentBytes;

    public string Endpoint => "scripted";
    public int MaxSequencedBytes => 1200;
    public void Start() { }
    public void Connect(int peer) => _connects.Add(peer);
    public void Receive(int peer, byte[] data, Channel channel) => _queue.Add((peer, data, channel));

    public void Poll(ITransportEvents events)
    {
        foreach (var p in _connects) events.OnPeerConnected(p);
        _connects.Clear();
        for (int i = 0; i < _queue.Count; i++) events.OnPeerData(_queue[i].Peer, _queue[i].Data, _queue[i].Channel);
        _queue.Clear();
    }

    public bool Send(int peer, ReadOnlySpan<byte> data, Channel channel) { Sent++; SentBytes += data.Length; return true; }
    public void Disconnect(int peer, string reason) { }
    public void Flush() { }
    public void Dispose() { }

    public static byte[] Frame(ClientMessage type, Action<WireWriter> body)
    {
        var w = new WireWriter();
        int m = w.BeginFrame((byte)type);
        body(w);
        w.EndFrame(m);
        return w.ToArray();
    }

    /// <summary>A server with one room of <paramref name="members"/> peers (1..n), each owning the object with view id <c>ViewOf(peer)</c>.</summary>
    public static (RoomServer Server, ScriptedServerTransport Transport, Func<double> Advance) Room(int members, double tickMs = 5)
    {
        var t = new ScriptedServerTransport();
        double now = 0;
        var server = new RoomServer(t, new ServerOptions { FlushIntervalMs = tickMs, StatsLogIntervalMs = 0, Limits = new NetLimits { MessagesPerSecond = int.MaxValue / 2, MessageBurst = int.MaxValue / 2, BytesPerSecond = int.MaxValue, ByteBurst = int.MaxValue } },
            NullServerLog.Instance, () => now);
        double Advance() { now += tickMs; server.Tick(); return now; }
        for (int p = 1; p <= members; p++)
        {
            t.Connect(p);
            t.Receive(p, Frame(ClientMessage.Hello, w => { w.WriteUInt16(Protocol.Version); w.WriteString("2.0"); w.WriteString("eu"); w.WriteString("p" + p); }), Channel.Reliable);
            Advance();
            t.Receive(p, p == 1
                ? Frame(ClientMessage.CreateRoom, w => { w.WriteString("bench"); w.WriteByte(0); w.WriteByte(7); w.WriteString(""); w.WriteUInt16(0); w.WriteUInt16(0); })
                : Frame(ClientMessage.JoinRoom, w => { w.WriteString("bench"); w.WriteString(""); }), Channel.Reliable);
            Advance();
            int view = ViewOf(p);
            t.Receive(p, Frame(ClientMessage.Instantiate, w => { w.WriteInt32(view); w.WriteByte(1); w.WriteByte(0); w.WriteString("Player"); w.WriteBytes(new byte[29]); }), Channel.Reliable);
            Advance();
        }
        return (server, t, Advance);
    }

    /// <summary>View id of the object peer <paramref name="peer"/> created (the first id of its lease).</summary>
    public static int ViewOf(int peer) => Protocol.FirstDynamicViewId + (peer - 1) * new ServerOptions().ViewIdLeaseSize;

    /// <summary>A state update of about <paramref name="payload"/> bytes for <paramref name="view"/>.</summary>
    public static byte[] Stream(int view, int payload) => Frame(ClientMessage.Stream, w =>
    {
        w.WriteInt32(view);
        ValueCodec.Write(w, 12345L);
        ValueCodec.Write(w, new byte[Math.Max(0, payload - 12)]);
    });

    public static byte[] Call(int view) => Frame(ClientMessage.Call, w =>
    {
        w.WriteInt32(view); w.WriteByte((byte)CallTarget.Others); w.WriteInt32(0); w.WriteString("SyncWeaponsRPC");
        ValueCodec.Write(w, "syncMachineGun"); ValueCodec.Write(w, 2.5f);
    });
}
