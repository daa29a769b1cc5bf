using System.Buffers.Binary;
using System.Net;
using LiteNetLib.Layers;

namespace Morrowcrate.Net.Transport;

/// <summary>
/// Watches every UDP packet from a connected peer before the UDP library handles it: counts its
/// bytes (so the owner's byte limit sees fragments, resends and keep-alives, not only finished
/// datagrams) and keeps account of fragmented datagrams still being put together, bounded in bytes
/// and in age. A peer over a bound is reported once and its packets are dropped from then on.
/// </summary>
/// <remarks>
/// Packet layout read here (the UDP library's own): byte 0 is the packet kind in its low five bits
/// and a fragment flag in bit 7; a channeled packet has a u16 sequence and a u8 channel, and a
/// fragmented one then a u16 fragment-group id, u16 part number and u16 part count. A merged packet
/// (kind 13) holds several packets, each prefixed by its u16 size.
/// </remarks>
internal sealed class FragmentGuard : PacketLayerBase
{
    private const int KindMask = 0x1F, FragmentFlag = 0x80, Channeled = 1, Merged = 13, FragmentHeader = 10;

    private sealed class Group
    {
        public required int Total;
        public required ulong[] Seen;
        public int Count, Bytes;
        public double FirstMs;
    }

    private sealed class Tracked(int number)
    {
        public readonly int Number = number;
        public long WireBytes;
        public int PendingBytes;
        public string? Fault;
        public bool FaultReported;
        public readonly Dictionary<ushort, Group> Groups = new();
        /// <summary>Datagrams finished lately (id, when): a resent part of one is not a new datagram.</summary>
        public readonly Dictionary<ushort, double> Finished = new();
    }

    /// <summary>Finished ids kept per peer at most; past it they are forgotten at once (the key space is only 65,536).</summary>
    private const int MaxFinished = 4096;

    private readonly object _gate = new();
    private readonly Dictionary<IPEndPoint, Tracked> _peers = new();
    private readonly int _maxPendingBytes, _maxParts;
    private readonly double _maxAgeMs;
    private readonly Func<double> _clockMs;

    /// <param name="maxParts">Most parts one datagram may have: a larger count is a fault.</param>
    public FragmentGuard(int maxPendingBytes, double maxAgeMs, int maxParts, Func<double> clockMs) : base(0)
    {
        _maxPendingBytes = maxPendingBytes;
        _maxAgeMs = maxAgeMs;
        _maxParts = maxParts;
        _clockMs = clockMs;
    }

    public void Track(IPEndPoint endPoint, int number)
    {
        lock (_gate) _peers[new IPEndPoint(endPoint.Address, endPoint.Port)] = new Tracked(number);
    }

    public void Forget(IPEndPoint endPoint)
    {
        lock (_gate) _peers.Remove(new IPEndPoint(endPoint.Address, endPoint.Port));
    }

    /// <summary>Bytes that came from the peer with this number since the last call, and its first fault if any.</summary>
    public void Drain(Action<int, int> traffic, Action<int, string> fault)
    {
        List<(int, int)>? bytes = null;
        List<(int, string)>? faults = null;
        lock (_gate)
        {
            double now = _clockMs();
            foreach (var t in _peers.Values)
            {
                if (t.Finished.Count > 0)
                    foreach (var (id, at) in t.Finished)
                        if (now - at > _maxAgeMs) t.Finished.Remove(id);
                if (t.Fault is null)
                    foreach (var g in t.Groups.Values)
                        if (now - g.FirstMs > _maxAgeMs) { t.Fault = $"a fragmented datagram stayed unfinished for over {_maxAgeMs / 1000:F0} s"; break; }
                if (t.WireBytes > 0) (bytes ??= new()).Add((t.Number, (int)Math.Min(int.MaxValue, t.WireBytes)));
                t.WireBytes = 0;
                if (t.Fault is not null && !t.FaultReported)
                {
                    t.FaultReported = true;
                    t.Groups.Clear();
                    (faults ??= new()).Add((t.Number, t.Fault));
                }
            }
        }
        if (bytes is not null) foreach (var (n, b) in bytes) traffic(n, b);
        if (faults is not null) foreach (var (n, f) in faults) fault(n, f);
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        lock (_gate)
        {
            if (!_peers.TryGetValue(endPoint, out var t)) return;
            if (t.Fault is not null) { length = 0; return; }
            t.WireBytes += length;
            Inspect(t, data, 0, length);
            if (t.Fault is not null) length = 0;
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }

    private void Inspect(Tracked t, byte[] data, int offset, int length)
    {
        if (length < 1) return;
        int kind = data[offset] & KindMask;
        if (kind == Merged)
        {
            int pos = offset + 1, end = offset + length;
            while (pos + 2 <= end && t.Fault is null)
            {
                int size = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(pos, 2));
                pos += 2;
                if (size == 0 || pos + size > end) break;
                Inspect(t, data, pos, size);
                pos += size;
            }
            return;
        }
        if (kind != Channeled || (data[offset] & FragmentFlag) == 0) return;
        if (length < FragmentHeader) { t.Fault = "a fragment too short for its header"; return; }
        ushort id = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(offset + 4, 2));
        int part = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(offset + 6, 2));
        int total = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(offset + 8, 2));
        if (total == 0 || total > _maxParts || part >= total) { t.Fault = $"a fragment numbered {part} of {total} (at most {_maxParts} parts)"; return; }
        if (!t.Groups.TryGetValue(id, out var g))
        {
            // A part of a datagram finished lately is a resend (its acknowledgement was late or lost),
            // which the library drops; it must not open a datagram that never finishes.
            if (t.Finished.TryGetValue(id, out double finishedAt) && _clockMs() - finishedAt <= _maxAgeMs) return;
            g = new Group { Total = total, Seen = new ulong[(total + 63) / 64], FirstMs = _clockMs() };
            t.Groups[id] = g;
        }
        if (g.Total != total) { t.Fault = "fragments of one datagram disagree on its size"; return; }
        ulong bit = 1UL << (part & 63);
        if ((g.Seen[part >> 6] & bit) != 0) return; // a resend of a part already held
        g.Seen[part >> 6] |= bit;
        g.Count++;
        g.Bytes += length;
        t.PendingBytes += length;
        if (g.Count == g.Total)
        {
            t.PendingBytes -= g.Bytes;
            t.Groups.Remove(id);
            if (t.Finished.Count >= MaxFinished) t.Finished.Clear();
            t.Finished[id] = _clockMs();
        }
        else if (t.PendingBytes > _maxPendingBytes) t.Fault = $"over {_maxPendingBytes} bytes of unfinished fragmented datagrams";
    }
}
