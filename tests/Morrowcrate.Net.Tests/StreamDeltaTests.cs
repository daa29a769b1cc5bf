/*
 * Covers delta encoding of state updates and the packing of calls, from single values up to whole
 * rooms. The first tests call StreamDelta directly: encoded fields are split, written against a
 * baseline and rebuilt byte for byte, and malformed input must throw. The later ones run clients
 * in a Cluster with simulated latency, jitter, loss and reordering, and compare what receivers
 * heard with what the owner sent. Two small helpers watch the traffic from inside: a transport
 * wrapper that counts batch bytes and a frame observer that records bodies.
 */
using System.Numerics;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Tests;

/// <summary>State updates encoded against the receiver's acknowledged baseline, and packed calls, through a real server.</summary>
public sealed class StreamDeltaTests
{
    /// <summary>
    /// Builds the encoded payload the delta code works on. Vectors and rotations take their
    /// quantised writers and everything else the general one, so the bytes compared later are
    /// already rounded and can be expected to match exactly.
    /// </summary>
    private static byte[] Values(params object?[] values)
    {
        var w = new WireWriter();
        foreach (var v in values)
            switch (v)
            {
                case Vector3 p: ValueCodec.WritePosition(w, p); break;
                case Quaternion q: ValueCodec.WriteRotation(w, q); break;
                default: ValueCodec.Write(w, v); break;
            }
        return w.ToArray();
    }

    public static TheoryData<string, object?, object?, bool> Deltas => new()
    {
        { "short, small step", (short)100, (short)130, true },
        { "short wrapping round", short.MaxValue, short.MinValue, true },
        { "int", 1_000_000, 999_990, true },
        { "long", long.MaxValue, long.MinValue, true },
        { "centimetre vector", new Vector3(10, 2, -5), new Vector3(10.25f, 2, -5.3f), true },
        { "rotation, same dropped component", Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0), Quaternion.CreateFromYawPitchRoll(0.52f, 0.01f, 0), true },
        { "rotation, another dropped component", Quaternion.CreateFromYawPitchRoll(0.2f, 0, 0), Quaternion.CreateFromYawPitchRoll(2.9f, 0, 0), false },
        { "int step too large to save anything", 0, int.MinValue, false },
        { "another type", 5, 5L, false },
        { "string", "Walking", "Running", false },
        { "float", 1.5f, 1.75f, false },
    };

    /// <summary>
    /// Each row gives a label, the old value, the new value and whether a delta is expected. The
    /// short and long rows step from MaxValue to MinValue, which is a step of one once the
    /// arithmetic wraps. For a pure yaw, y is sin(yaw/2) and w is cos(yaw/2): at 0.2 the largest
    /// component is w (0.995), at 2.9 it is y (0.993), so the two encodings drop different
    /// components and cannot be subtracted.
    /// </summary>
    [Theory]
    [MemberData(nameof(Deltas))]
    public void A_value_goes_as_a_delta_only_when_one_exists_and_is_shorter(string kind, object? was, object? now, bool asDelta)
    {
        var before = Values(was);
        var after = Values(now);
        var w = new WireWriter();
        Assert.Equal(asDelta, StreamDelta.TryWriteDelta(w, before, after));
        // A refusal must leave the writer untouched, so a caller can go on to write the whole
        // value into the same buffer.
        if (!asDelta) { Assert.Equal(0, w.Length); return; }
        Assert.True(w.Length < after.Length, kind);
        var r = new WireReader(w.Span);
        var back = new WireWriter();
        // The delta holds only the step; the old encoding has to be supplied again to rebuild the
        // new one. Reading must also consume exactly what was written, because other fields may
        // follow in a real update.
        StreamDelta.ReadDelta(ref r, before, back);
        Assert.True(r.AtEnd);
        Assert.Equal(after, back.ToArray());
    }

    [Fact]
    public void An_update_against_a_baseline_carries_only_the_changed_fields_and_reads_back_whole()
    {
        // Three of the seven fields differ: the position (index 0), the state name (index 4) and
        // the trailing 7 (index 6), which the baseline does not have. The other four must cost
        // nothing beyond their clear bits in the mask.
        var baseline = Values(new Vector3(1, 2, 3), (short)900, "Sam", "SWAT", "Idle", true);
        var update = Values(new Vector3(1.2f, 2, 3), (short)900, "Sam", "SWAT", "Running", true, 7);
        // Split fills these with field boundaries and returns the field count. A payload of n
        // fields has n + 1 boundaries, hence the extra element.
        var bb = new int[StreamDelta.MaxFields + 1];
        var ub = new int[StreamDelta.MaxFields + 1];
        int bn = StreamDelta.Split(baseline, bb), un = StreamDelta.Split(update, ub);
        var w = new WireWriter();
        // True means there was something to send; the identical update at the end of the test
        // returns false.
        Assert.True(StreamDelta.WriteAgainst(w, baseline, bb, bn, update, ub, un));
        // count, changed mask, delta mask, three one-byte components, "Running" whole, the new int whole
        Assert.Equal(1 + 1 + 1 + 3 + 10 + 5, w.Length);
        var r = new WireReader(w.Span);
        var back = new WireWriter();
        // The reader needs the same baseline and boundaries the writer used, since unchanged
        // fields are copied from there. It returns the field count of the rebuilt update, seven
        // here, not the number of fields that travelled.
        Assert.Equal(un, StreamDelta.Read(ref r, whole: false, baseline, bb, bn, back));
        Assert.Equal(update, back.ToArray());

        // The same update again is nothing new.
        var same = new WireWriter();
        Assert.False(StreamDelta.WriteAgainst(same, update, ub, un, update, ub, un));
    }

    [Fact]
    public void Malformed_updates_are_refused_as_protocol_faults()
    {
        // Two fields, so index 2 in the rows below has no old value to lean on. Each row starts
        // with the field count, the changed mask and the delta mask.
        var baseline = Values(1, 2);
        var bb = new int[StreamDelta.MaxFields + 1];
        int bn = StreamDelta.Split(baseline, bb);
        byte[][] bad =
        [
            [3, 0b1000, 0],        // marks a field beyond its count
            [3, 0b100, 0, 4],      // a third field, whole, cut short
            [3, 0b100, 0b1, 1],    // a delta of a field the baseline lacks
            [65, 0, 0],            // more fields than an update may have
        ];
        foreach (var b in bad)
            Assert.Throws<ProtocolException>(() =>
            {
                // Each row gets a new reader and output, so a row that fails halfway cannot affect
                // the next.
                var r = new WireReader(b);
                StreamDelta.Read(ref r, whole: false, baseline, bb, bn, new WireWriter());
            });
    }

    /// <summary>A moving owner's updates: a position on a circle, a turning yaw, strings that change now and then.</summary>
    private static byte[] Update(int i) => Values(
        new Vector3(MathF.Cos(i * 0.05f) * 20, 3, MathF.Sin(i * 0.05f) * 20), (short)(i * 37 % 36000 - 18000), "Owner [3]",
        Quaternion.CreateFromYawPitchRoll(0, MathF.Sin(i * 0.1f) * 0.3f, 0), "SWAT", i / 40 % 2 == 0 ? "Walking" : "Running", "Null", "AK", i % 150 < 100);

    /// <summary>
    /// The rows separate the causes of gaps: a perfect link, light loss, light loss with
    /// reordering, and heavy loss. Latency and jitter are the same in all four.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(0.03, 0.0)]
    [InlineData(0.03, 0.2)]
    [InlineData(0.3, 0.0)]
    public void Receivers_read_exactly_what_the_owner_streamed_through_loss_and_reordering(double loss, double reorder)
    {
        using var cl = new Cluster(new LinkConditions { LatencyMs = 40, JitterMs = 20, Loss = loss, Reorder = reorder });
        var owner = cl.InRoom("r", "owner");
        var early = cl.InRoom("r", "early");
        Assert.True(owner.Net.TryTakeViewIds(1, out int view));
        owner.Net.SendInstantiate(view, 1, false, "Player", Vector3.Zero, Quaternion.Identity, 0, []);
        cl.Run(200);
        // Keeps each payload in sending order, so an index in this list serves as the sequence
        // number the received updates are checked against.
        var sent = new List<byte[]>();
        TestClient? late = null;
        for (int i = 0; i < 400; i++)
        {
            var u = Update(i);
            sent.Add(u);
            owner.Net.SendStream(view, u);
            // This client joins when the stream is 150 updates old and has no baseline yet, so the
            // server must give it something it can read without one while the early client goes on
            // with deltas.
            if (i == 150) late = cl.InRoom("r", "late");
            cl.Run(50);
        }
        // The owner goes on streaming its last state, as a live owner does: that much loss cannot keep it away.
        for (int i = 0; i < 20; i++) { owner.Net.SendStream(view, sent[^1]); cl.Run(50); }
        foreach (var c in new[] { early, late! })
        {
            // Stream records are kept in the order of arrival, which the ordering check below
            // depends on.
            var got = c.Heard.Streams.Where(s => s.View == view).ToList();
            Assert.NotEmpty(got);
            Assert.All(got, s => Assert.Equal(owner.Actor, s.Sender));
            // Every update read is one the owner sent, in the order it sent them.
            int at = -1;
            foreach (var s in got)
            {
                // The search starts at the last match, not after it, because the final state is
                // sent repeatedly but stands in the list only once. Math.Max covers the first
                // pass, where at is still -1. A payload that is corrupt or older than the last
                // match gives -1 and fails the assertion.
                int found = sent.FindIndex(Math.Max(at, 0), u => u.AsSpan().SequenceEqual(s.Payload));
                Assert.True(found >= at && found >= 0, $"{c.Net.Nickname} read an update the owner never sent, or out of order");
                at = found;
            }
            // Loss costs updates, never the state: the newest one gets through.
            Assert.Equal(sent[^1], got[^1].Payload);
        }
        // Reordered datagrams are dropped by the sequenced channel itself; without reordering, only loss costs updates.
        if (loss < 0.1 && reorder == 0) Assert.True(early.Heard.Streams.Count(s => s.View == view) > 400 * (1 - loss) * 0.8);
        // Loss and reordering are ordinary conditions here, so neither may lead the server to log
        // a warning.
        Assert.Empty(cl.Log.Warnings);
    }

    [Fact]
    public void A_steady_update_costs_a_small_part_of_a_whole_one()
    {
        using var cl = new Cluster(new LinkConditions { LatencyMs = 30, JitterMs = 10 });
        var owner = cl.InRoom("r", "owner");
        // The watcher is put together by hand because its transport has to be wrapped before it
        // connects, so that the counter sees all its traffic.
        var counted = new CountingTransport(cl.Network.CreateClient("main"));
        var watcher = new TestClient { Net = new NetClient(new ClientOptions { Nickname = "watcher" }, () => cl.Now) };
        watcher.Net.Connect(counted, "eu");
        // Listed with the cluster's own clients so that the runs below drive it too; otherwise the
        // wait for its connection would time out.
        cl.Clients.Add(watcher);
        cl.RunUntil(() => watcher.Net.IsConnected);
        watcher.Net.EnterRoom("r");
        cl.RunUntil(() => watcher.Net.InRoom);
        Assert.True(owner.Net.TryTakeViewIds(1, out int view));
        owner.Net.SendInstantiate(view, 1, false, "Player", Vector3.Zero, Quaternion.Identity, 0, []);
        cl.Run(100);
        // A warm-up whose cost is left out: it takes in the start of the stream, when the watcher
        // has no baseline and needs whole values.
        for (int i = 0; i < 200; i++)
        {
            owner.Net.SendStream(view, Update(i));
            cl.Run(50);
        }
        // Both counters are read at the same moment, so the bytes and updates compared later cover
        // the same stretch of the stream.
        long bytesBefore = counted.BatchBytes;
        int updatesBefore = watcher.Heard.Streams.Count;
        // In this stretch the walking state flips at 200, 240, 280, 320 and 360 and the flag at
        // 250 and 300, so the average includes a few updates that carry more than the usual three
        // fields.
        for (int i = 200; i < 400; i++)
        {
            owner.Net.SendStream(view, Update(i));
            cl.Run(50);
        }
        // Gives the last updates time to cross the link before they are counted; up to ten of the
        // 200 may still be missing.
        cl.Run(300);
        int updates = watcher.Heard.Streams.Count - updatesBefore;
        Assert.True(updates > 190);
        Assert.Equal(Update(399), watcher.Heard.Streams[^1].Payload);
        // Each update moves, turns and pitches (three fields of nine); the strings change now and then.
        double perUpdate = (double)(counted.BatchBytes - bytesBefore) / updates;
        // The limit is relative to a whole payload, so it still holds its meaning if the sample
        // update gains or loses fields.
        Assert.True(perUpdate < Update(0).Length * 0.4, $"{perUpdate:F1} bytes per update (frame headers included) against {Update(0).Length} for a whole one");
    }

    /// <summary>A client transport that counts the bytes of the state batches it delivers.</summary>
    private sealed class CountingTransport(IClientTransport inner) : IClientTransport, ITransportEvents
    {
        /// <summary>
        /// The receiver given to the latest Poll. The callbacks below use it without a null check,
        /// which relies on the inner transport raising events only from within Poll.
        /// </summary>
        private ITransportEvents? _events;
        /// <summary>
        /// Body bytes plus three for each frame's header, counted for state batches only.
        /// </summary>
        public long BatchBytes;
        public int MaxSequencedBytes => inner.MaxSequencedBytes;
        public void Connect() => inner.Connect();
        /// <summary>
        /// Passes itself to the inner transport in place of the real receiver, so each event comes
        /// through this class first and is then handed on.
        /// </summary>
        public void Poll(ITransportEvents events) { _events = events; inner.Poll(this); }
        public bool Send(int peer, ReadOnlySpan<byte> data, Channel channel) => inner.Send(peer, data, channel);
        public void Disconnect(int peer, string reason) => inner.Disconnect(peer, reason);
        public void Flush() => inner.Flush();
        public void Dispose() => inner.Dispose();
        public void OnPeerConnected(int peer) => _events!.OnPeerConnected(peer);
        public void OnPeerDisconnected(int peer, string reason) => _events!.OnPeerDisconnected(peer, reason);
        public void OnPeerData(int peer, ReadOnlySpan<byte> data, Channel channel)
        {
            // Walks the frames with a reader of its own. The data span itself is not changed, so
            // the client still receives the full datagram, whatever its frame types.
            var r = new WireReader(data);
            while (r.NextFrame(out byte type, out var body)) if (type == (byte)ServerMessage.StreamBatch) BatchBytes += body.Length + 3;
            _events!.OnPeerData(peer, data, channel);
        }
    }

    [Fact]
    public void Packed_calls_reach_every_member_whole_and_a_late_joiner_learns_the_words_first()
    {
        using var cl = new Cluster(new LinkConditions { LatencyMs = 20, JitterMs = 10 });
        var a = cl.InRoom("r", "a");
        var b = cl.InRoom("r", "b");
        // Filled by the tap on b with each frame b's client reports, in order.
        var recorded = new List<(ServerMessage Type, byte[] Body)>();
        var tap = new Tap(recorded);
        b.Net.FrameObserver = tap;
        Assert.True(a.Net.TryTakeViewIds(1, out int view));
        a.Net.SendInstantiate(view, 1, false, "Player", Vector3.Zero, Quaternion.Identity, 0, []);
        cl.Run(100);
        for (int i = 0; i < 20; i++)
        {
            // The same word is an argument here and, in odd rounds, in the call below, so it
            // travels with two methods and two kinds of target. The float changes each round,
            // which lets the receiver's order be checked.
            a.Net.SendCall(view, CallTarget.Others, 0, "SyncWeaponsRPC", ["syncMachineGun", 1.5f + i]);
            a.Net.SendCall(view, CallTarget.AllViaServer, 0, "DoDamage", [20f, i % 2 == 0 ? "x" : "syncMachineGun"]);
            cl.Run(30);
            if (i == 10) cl.InRoom("r", "c");
        }
        cl.Run(300);
        // a and b joined first, so the client that joined in round 10 is third in the list.
        var late = cl.Clients[2];
        Assert.Equal(20, b.Heard.Calls.Count(c => c.Method == "SyncWeaponsRPC"));
        // Compares the whole sequence, so a lost, doubled or swapped call fails. Exact equality
        // works because n + 0.5 has an exact float form at this size.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => 1.5f + i), b.Heard.Calls.Where(c => c.Method == "SyncWeaponsRPC").Select(c => (float)c.Arguments[1]!));
        Assert.All(b.Heard.Calls.Where(c => c.Method == "SyncWeaponsRPC"), c => Assert.Equal("syncMachineGun", c.Arguments[0]));
        Assert.Equal(20, a.Heard.Calls.Count(c => c.Method == "DoDamage")); // via the server, the sender's copy too
        var lateShots = late.Heard.Calls.Where(c => c.Method == "SyncWeaponsRPC").ToList();
        // c joins after the calls of round 10 were sent, which leaves rounds 11 to 19, nine calls;
        // the range allows one fewer. Their text must be complete even though the word was first
        // used before c came.
        Assert.InRange(lateShots.Count, 8, 9);
        Assert.All(lateShots, c => Assert.Equal(("syncMachineGun", a.Actor), ((string)c.Arguments[0]!, c.Sender!.ActorNumber)));
        // What an observer records is the plain call layout, readable without the room's words.
        var first = recorded.First(f => f.Type == ServerMessage.Call);
        // Reads the fields in layout order: sender, view, method name, then the arguments. The
        // string comes out directly, with no table of words at hand.
        var r = new WireReader(first.Body);
        Assert.Equal(a.Actor, r.ReadInt32());
        Assert.Equal(view, r.ReadInt32());
        Assert.Equal("SyncWeaponsRPC", r.ReadString());
        Assert.Equal("syncMachineGun", ValueCodec.Read(ref r));
    }

    private sealed class Tap(List<(ServerMessage, byte[])> into) : IFrameObserver
    {
        /// <summary>
        /// The body is a span, which cannot be stored in a list and is valid only during the call,
        /// so it is copied.
        /// </summary>
        public void OnFrame(ServerMessage type, ReadOnlySpan<byte> body, double serverTimeMs) => into.Add((type, body.ToArray()));
    }
}
