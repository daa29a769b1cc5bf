using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Server;

public sealed partial class RoomServer
{
    // ---- state streams -------------------------------------------------------------------
    //
    // An update from a view's controller is kept whole per view (StreamState). Each receiver gets,
    // once per pass, one StreamBatch frame with every view updated since its last one, each encoded
    // field by field against the newest update of that view the receiver acknowledged (StreamFeed).
    // Fields are the values of the run; the server never learns what they mean.

    private readonly int[] _fieldBounds = new int[StreamDelta.MaxFields + 1];
    private readonly WireWriter _stateScratch = new(1024);
    private readonly WireWriter _batchScratch = new(1024);

    private void OnStream(ServerPeer p, ref WireReader r, int bodyLength)
    {
        var room = RequireRoom(p);
        if (bodyLength > Limits.MaxStreamBytes + 4) ProtocolException.Throw($"stream of {bodyLength} bytes is over the limit");
        int viewId = r.ReadInt32();
        var payload = r.ReadRest();
        int count = StreamDelta.Split(payload, _fieldBounds);
        room.Views.TryGetValue(viewId, out var v);
        if (v is null && viewId >= Protocol.FirstDynamicViewId) { Counters.Drop(DropReason.UnknownObject); return; }
        if (viewId < 1) ProtocolException.Throw($"stream of view id {viewId}");
        if (room.Controller(v) != p.Actor) { Counters.Drop(DropReason.NotController); return; } // only the owner streams its object

        if (!room.Streams.TryGetValue(viewId, out var stream)) room.Streams[viewId] = stream = new ViewStream();
        var state = KeepState(room, stream, payload, count, p.Actor);
        foreach (var m in room.Members)
        {
            if (m == p) continue;
            m.Feed.MarkPending(viewId);
            if (!double.IsNaN(_arrivalMs)) m.SequencedWaits.Add(_arrivalMs);
            if (!m.Dirty) { m.Dirty = true; m.OpenedMs = NowMs; _dirty.Add(m); }
        }
        Counters.StreamsRelayed++;
        room.Referee?.StreamUpdated(viewId, p.Actor, new StreamFields(state.Data, state.Bounds, state.Count), NowMs);
    }

    /// <summary>Keeps the update in the view's ring, every repeat marker replaced by the value its field had in the previous update.</summary>
    private StreamState KeepState(ServerRoom room, ViewStream stream, ReadOnlySpan<byte> payload, int count, int sender)
    {
        var previous = stream.Latest;
        var w = _stateScratch;
        w.Reset();
        var bounds = _keptBounds;
        for (int i = 0; i < count; i++)
        {
            bounds[i] = w.Length;
            var field = payload[_fieldBounds[i].._fieldBounds[i + 1]];
            if (field.Length == 1 && field[0] == ValueCodec.TRepeat)
            {
                if (previous is not null && i < previous.Count) w.WriteBytes(previous.Field(i));
                else w.WriteByte(ValueCodec.TNull);
            }
            else w.WriteBytes(field);
        }
        bounds[count] = w.Length;
        // The slot is taken only now: the previous update may be the one it reuses.
        var state = stream.Next();
        if (state.Data.Length < w.Length) state.Data = new byte[Math.Max(w.Length, state.Data.Length * 2)];
        w.Span.CopyTo(state.Data);
        state.Length = w.Length;
        bounds.AsSpan(0, count + 1).CopyTo(state.Bounds);
        state.Count = count;
        state.Serial = ++room.StreamSerial;
        state.Sender = sender;
        state.ArrivedMs = NowMs;
        stream.Publish(state);
        return state;
    }

    private readonly int[] _keptBounds = new int[StreamDelta.MaxFields + 1];

    private void OnStreamAck(ServerPeer p, ref WireReader r)
    {
        ushort latest = r.ReadUInt16();
        uint earlier = r.ReadUInt32();
        // An acknowledgement crossing a leave is harmless: the feed no longer knows those batches.
        if (p.Room is null) return;
        p.Feed.Acknowledge(latest, earlier, NowMs);
    }

    /// <summary>Writes the receiver's StreamBatch frames for every view updated since its last batch.</summary>
    private void WriteStreamBatches(ServerPeer p)
    {
        var feed = p.Feed;
        var list = feed.Pending;
        if (list.Count == 0) return;
        if (p.Room is not { } room) { list.Clear(); feed.PendingSet.Clear(); return; }
        list.Sort();
        // A frame fits an otherwise empty datagram with its server-time frame.
        int capacity = _transport.MaxSequencedBytes - 16;
        var body = _batchScratch;
        int i = 0;
        while (i < list.Count)
        {
            var batch = feed.Open(NowMs);
            body.Reset();
            body.WriteUInt16(batch.Seq);
            int previousView = 0;
            for (; i < list.Count; i++)
            {
                int view = list[i];
                if (!room.Streams.TryGetValue(view, out var stream) || stream.Latest is not { } state) continue;
                int mark = body.Length;
                body.WriteVarUInt((ulong)(view - previousView));
                bool keep = true;
                if (feed.TryBaseline(view, batch.Seq, out var baseline, out int back))
                {
                    // The sender and the field count go only when they differ from the baseline's.
                    bool sameSender = baseline.Sender == state.Sender, sameCount = baseline.Count == state.Count;
                    body.WriteByte((byte)(back | (sameSender ? StreamBatchFlags.SameSender : 0) | (sameCount ? StreamBatchFlags.SameCount : 0)));
                    if (!sameSender) body.WriteVarUInt((ulong)state.Sender);
                    keep = StreamDelta.WriteAgainst(body, baseline.Values, baseline.Bounds, baseline.Count, state.Values, state.Bounds, state.Count, writeCount: !sameCount);
                }
                else
                {
                    body.WriteByte(0);
                    body.WriteVarUInt((ulong)state.Sender);
                    StreamDelta.WriteWhole(body, state.Values, state.Count);
                }
                // The receiver holds exactly this update already: nothing to send for the view.
                if (!keep) { body.Truncate(mark); continue; }
                if (body.Length > capacity && batch.Entries.Count > 0) { body.Truncate(mark); break; }
                batch.Entries.Add((view, new StateRef(state, state.Serial)));
                previousView = view;
            }
            if (batch.Entries.Count == 0) { feed.Cancel(batch); continue; }
            Begin(p, Channel.Sequenced, body.Length + 3).WriteFrame((byte)ServerMessage.StreamBatch, body.Span);
        }
        list.Clear();
        feed.PendingSet.Clear();
    }

    /// <summary>Drops what every member's feed and the room keep of a view that is gone.</summary>
    private static void ForgetStream(ServerRoom room, int viewId)
    {
        if (!room.Streams.Remove(viewId)) return;
        foreach (var m in room.Members) m.Feed.Forget(viewId);
    }
}
