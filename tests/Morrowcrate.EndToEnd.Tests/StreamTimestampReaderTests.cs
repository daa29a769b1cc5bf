using System.Numerics;
using Morrowcrate.Bench.Net;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.EndToEnd.Tests;

/// <summary>
/// The load generator's reader of send times against what a session decoding every update sees,
/// on a real room server: the same times, batch for batch, while the server codes updates against
/// the baselines each receiver acknowledged.
/// </summary>
public sealed class StreamTimestampReaderTests
{
    private sealed class Streams : ISessionListener
    {
        public readonly List<long> Times = new();
        public void OnStream(int viewId, NetPlayer? sender, ReadOnlySpan<byte> payload, double serverTimeMs)
        {
            if (payload.Length >= 9 && payload[0] == ValueCodec.TLong) Times.Add(BitConverter.ToInt64(payload[1..9]));
        }
    }

    [Fact]
    public void Reads_the_same_send_times_as_a_full_decode_through_deltas_and_changing_fields()
    {
        double now = 0;
        var network = new MemoryNetwork(null, 3, () => now);
        using var server = new RoomServer(network.Listen("main"), new ServerOptions { StatsLogIntervalMs = 0 }, NullServerLog.Instance, () => now);
        server.Start();
        var senders = new[] { new Streams(), new Streams() };
        var full = new Streams();
        var timed = new List<long>();
        var reader = new StreamTimestampReader(timed.Add);
        var clients = new List<(NetClient Net, ISessionListener Heard)>();
        NetClient Join(ISessionListener heard)
        {
            var n = new NetClient(new ClientOptions { Nickname = "c" + clients.Count }, () => now);
            n.Connect(network.CreateClient("main"), "eu");
            clients.Add((n, heard));
            return n;
        }
        void Step(int ms = 1)
        {
            for (int i = 0; i < ms; i++)
            {
                now += 1;
                foreach (var (n, h) in clients) { n.Poll(); n.Dispatch(h); n.Flush(); }
                server.Tick();
            }
        }
        void Until(Func<bool> done) { for (int i = 0; i < 5000 && !done(); i++) Step(); Assert.True(done()); }

        var a = Join(senders[0]);
        var b = Join(senders[1]);
        var decoder = Join(full);
        var light = Join(new Streams());
        light.BatchReader = reader.Read;
        Until(() => clients.All(c => c.Net.IsConnected));
        a.HostRoom(new RoomSettings { Name = "times", MaxPlayers = 8 });
        Until(() => a.InRoom);
        foreach (var n in new[] { b, decoder, light }) n.EnterRoom("times");
        Until(() => clients.All(c => c.Net.InRoom));
        var views = new List<(NetClient Net, int View, WireWriter Writer)>();
        foreach (var n in new[] { a, b })
        {
            Assert.True(n.TryTakeViewIds(1, out int id));
            n.SendInstantiate(id, 1, false, "Player", default, Quaternion.Identity, 0, []);
            views.Add((n, id, new WireWriter()));
        }
        Step(50);

        long stamp = 1_000_000;
        for (int u = 0; u < 120; u++)
        {
            foreach (var (n, id, w) in views)
            {
                // A send time that grows by uneven steps (deltas of several sizes, one step back),
                // and fields that change now and then: whole strings, deltas of vectors and rotations.
                stamp += u % 17 == 5 ? -3 : 1 + (u * 7919 % 400_000);
                w.Reset();
                ValueCodec.Write(w, stamp);
                ValueCodec.WritePosition(w, new Vector3(10 + u * 0.05f, 2, 30 - u * 0.03f));
                ValueCodec.WriteRotation(w, Quaternion.CreateFromYawPitchRoll(u * 0.01f, 0, 0));
                ValueCodec.Write(w, u % 40 < 30 ? "Run" : "Idle");
                ValueCodec.Write(w, u % 50 == 49);
                ValueCodec.Write(w, u * 3);
                ValueCodec.Write(w, (short)(u % 5));
                n.SendStream(id, w.Span);
            }
            Step(50);
        }
        Step(100);

        Assert.True(full.Times.Count >= 200, $"the full decoder saw {full.Times.Count} updates");
        Assert.Equal(full.Times, timed);
        Assert.True(light.StreamBatchesReceived >= 100);
        Assert.All(clients, c => Assert.Equal(ClientState.InRoom, c.Net.State));
    }

    [Fact]
    public void Refuses_a_batch_whose_baseline_it_does_not_hold_or_that_is_cut_short()
    {
        var times = new List<long>();
        var reader = new StreamTimestampReader(times.Add);
        var w = new WireWriter();
        // Batch 7: view 3, whole, sender 2, two fields (the send time and an int).
        w.WriteUInt16(7); w.WriteVarUInt(3); w.WriteByte(0); w.WriteVarUInt(2); w.WriteVarUInt(2);
        ValueCodec.Write(w, 555L); ValueCodec.Write(w, 9);
        Assert.True(reader.Read(w.Span));
        Assert.Equal([555L], times);

        // Batch 8: view 3 against batch 7, the send time as a delta of +5.
        var d = new WireWriter();
        d.WriteUInt16(8); d.WriteVarUInt(3); d.WriteByte((byte)(1 | StreamBatchFlags.SameSender | StreamBatchFlags.SameCount));
        d.WriteVarUInt(1); d.WriteVarUInt(1); d.WriteVarInt(5);
        Assert.True(reader.Read(d.Span));
        Assert.Equal([555L, 560L], times);

        // Against a batch it never read (9 - 3 = 6), and cut short in the middle of a value.
        var missing = new WireWriter();
        missing.WriteUInt16(9); missing.WriteVarUInt(3); missing.WriteByte((byte)(3 | StreamBatchFlags.SameSender | StreamBatchFlags.SameCount));
        missing.WriteVarUInt(1); missing.WriteVarUInt(1); missing.WriteVarInt(5);
        Assert.False(reader.Read(missing.Span));
        Assert.False(reader.Read(w.Span[..^3]));
        Assert.Equal(2, times.Count);
    }
}
