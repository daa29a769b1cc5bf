using System.Buffers.Binary;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Bench.Net;

/// <summary>
/// Reads only the send time of each update in a state batch (the first value, a long), walking
/// over the other values without decoding them. A delta names the baseline's value by its tag, so
/// for each view and batch it keeps the tags of the update's fields and its send time, nothing
/// else: what a session would need to read that field, at a fraction of the work of expanding
/// every update whole. A batch it cannot read whole (a baseline it does not hold, a malformed
/// entry) is refused, and the session leaves it unacknowledged as it would its own.
/// </summary>
public sealed class StreamTimestampReader
{
    private const int Depth = 32; // the server's window of baselines

    private sealed class ViewTimes
    {
        public readonly ushort[] Seq = new ushort[Depth];
        public readonly long[] First = new long[Depth];
        public readonly bool[] HasFirst = new bool[Depth];
        public readonly byte[] Count = new byte[Depth];
        public readonly byte[] Tags = new byte[Depth * StreamDelta.MaxFields];
        public int Next, Filled;

        public int Find(ushort seq)
        {
            for (int k = 0; k < Filled; k++)
            {
                int i = (Next - 1 - k + Depth) % Depth;
                if (Seq[i] == seq) return i;
            }
            return -1;
        }
    }

    private readonly Dictionary<int, ViewTimes> _views = new();
    private readonly Action<long> _sent;
    private readonly byte[] _tags = new byte[StreamDelta.MaxFields];

    /// <param name="sent">Called with the send time (the first value) of every update that has one.</param>
    public StreamTimestampReader(Action<long> sent) => _sent = sent;

    /// <summary>Forgets every view (a new room starts its batches afresh).</summary>
    public void Reset() => _views.Clear();

    public bool Read(ReadOnlySpan<byte> body)
    {
        try { return ReadBatch(body); }
        catch (ProtocolException) { return false; }
    }

    private bool ReadBatch(ReadOnlySpan<byte> body)
    {
        var r = new WireReader(body);
        ushort seq = r.ReadUInt16();
        int view = 0;
        while (!r.AtEnd)
        {
            long next = (long)view + r.ReadVarIndex(int.MaxValue);
            if (next > int.MaxValue) return false;
            view = (int)next;
            int flags = r.ReadByte();
            int back = flags & StreamBatchFlags.BackMask;
            _views.TryGetValue(view, out var times);
            long first = 0;
            bool hasFirst = false;
            int count;
            if (back == 0)
            {
                r.ReadVarIndex(int.MaxValue); // sender
                count = r.ReadVarIndex(StreamDelta.MaxFields);
                for (int i = 0; i < count; i++) WholeValue(ref r, body, i, ref first, ref hasFirst);
            }
            else
            {
                int b = times?.Find((ushort)(seq - back)) ?? -1;
                if (b < 0) return false;
                if ((flags & StreamBatchFlags.SameSender) == 0) r.ReadVarIndex(int.MaxValue);
                int baseCount = times!.Count[b];
                count = (flags & StreamBatchFlags.SameCount) == 0 ? r.ReadVarIndex(StreamDelta.MaxFields) : baseCount;
                ulong changed = r.ReadVarUInt(), deltas = r.ReadVarUInt();
                int j = 0;
                for (int i = 0; i < count; i++)
                {
                    bool isChanged = (changed & (1UL << i)) != 0;
                    bool isDelta = isChanged && (deltas & (1UL << j++)) != 0;
                    if (isChanged && !isDelta) { WholeValue(ref r, body, i, ref first, ref hasFirst); continue; }
                    if (i >= baseCount) return false;
                    byte tag = times.Tags[b * StreamDelta.MaxFields + i];
                    _tags[i] = tag;
                    if (!isDelta)
                    {
                        if (i == 0) { first = times.First[b]; hasFirst = times.HasFirst[b]; }
                        continue;
                    }
                    switch (tag)
                    {
                        case ValueCodec.TShort or ValueCodec.TInt:
                            r.ReadVarInt();
                            break;
                        case ValueCodec.TLong:
                            long d = r.ReadVarInt();
                            if (i == 0 && times.HasFirst[b]) { first = unchecked(times.First[b] + d); hasFirst = true; }
                            break;
                        case ValueCodec.TVec3Cm or ValueCodec.TQuatSmall:
                            r.ReadVarInt(); r.ReadVarInt(); r.ReadVarInt();
                            break;
                        default:
                            return false;
                    }
                }
            }
            if (times is null) _views[view] = times = new ViewTimes();
            int slot = times.Next;
            times.Next = (times.Next + 1) % Depth;
            if (times.Filled < Depth) times.Filled++;
            times.Seq[slot] = seq;
            times.First[slot] = first;
            times.HasFirst[slot] = hasFirst;
            times.Count[slot] = (byte)count;
            _tags.AsSpan(0, count).CopyTo(times.Tags.AsSpan(slot * StreamDelta.MaxFields));
            if (hasFirst) _sent(first);
        }
        return true;
    }

    private void WholeValue(ref WireReader r, ReadOnlySpan<byte> body, int field, ref long first, ref bool hasFirst)
    {
        int at = r.Position;
        if (at >= body.Length) ProtocolException.Throw("State update cut short.");
        byte tag = body[at];
        _tags[field] = tag;
        ValueCodec.Skip(ref r);
        if (field == 0 && tag == ValueCodec.TLong && r.Position - at == 9)
        {
            first = BinaryPrimitives.ReadInt64LittleEndian(body.Slice(at + 1, 8));
            hasFirst = true;
        }
    }
}
