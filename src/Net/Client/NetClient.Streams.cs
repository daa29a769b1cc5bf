using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Client;

/// <summary>
/// Sees every frame a session dispatches, in order, in the plain layouts of docs/PROTOCOL.md: state
/// updates as whole <see cref="ServerMessage.Stream"/> frames and relayed calls as
/// <see cref="ServerMessage.Call"/> frames, whatever packing they travelled in. What a recorder
/// keeps from here can be read back without the session's tables.
/// </summary>
public interface IFrameObserver
{
    void OnFrame(ServerMessage type, ReadOnlySpan<byte> body, double serverTimeMs);

    /// <summary>
    /// A frame this session sent, in the client layouts of docs/PROTOCOL.md, as its flush put it on the
    /// wire, with the session's estimate of the server's time then. What the server relays of it to
    /// the others (a call, a state update, an object) is not echoed back to this session.
    /// </summary>
    void OnSent(ClientMessage type, ReadOnlySpan<byte> body, double serverTimeMs) { }
}

/// <summary>Reads one state batch (its number, then its entries); true when it was read whole and may be acknowledged.</summary>
public delegate bool StreamBatchReader(ReadOnlySpan<byte> batch);

public sealed partial class NetClient
{
    /// <summary>The last updates of one view received in state batches, by batch number: the baselines the server may refer to.</summary>
    private sealed class ViewUpdates
    {
        private const int Depth = 32; // at least the server's window (StreamFeed.Window)
        private readonly ushort[] _seq = new ushort[Depth];
        private readonly byte[][] _data = new byte[Depth][];
        private readonly int[] _length = new int[Depth];
        private readonly int[][] _bounds = new int[Depth][];
        private readonly int[] _count = new int[Depth];
        private readonly int[] _sender = new int[Depth];
        private int _next, _filled;
        public ushort LastSeq;

        public bool TryFind(ushort seq, out byte[] data, out int length, out int[] bounds, out int count, out int sender)
        {
            for (int k = 0; k < _filled; k++)
            {
                int i = (_next - 1 - k + Depth) % Depth;
                if (_seq[i] != seq) continue;
                (data, length, bounds, count, sender) = (_data[i], _length[i], _bounds[i], _count[i], _sender[i]);
                return true;
            }
            (data, length, bounds, count, sender) = (null!, 0, null!, 0, 0);
            return false;
        }

        public void Add(ushort seq, int sender, ReadOnlySpan<byte> values, ReadOnlySpan<int> bounds, int count)
        {
            _sender[_next] = sender;
            int i = _next;
            _next = (_next + 1) % Depth;
            if (_filled < Depth) _filled++;
            _seq[i] = seq;
            if (_data[i] is null || _data[i].Length < values.Length) _data[i] = new byte[Math.Max(64, values.Length)];
            values.CopyTo(_data[i]);
            _length[i] = values.Length;
            _bounds[i] ??= new int[StreamDelta.MaxFields + 1];
            bounds[..(count + 1)].CopyTo(_bounds[i]);
            _count[i] = count;
            LastSeq = seq;
        }
    }

    private readonly Dictionary<int, ViewUpdates> _viewUpdates = new();
    private readonly List<int> _staleViews = new();
    private readonly WireWriter _decoded = new(1024);
    private readonly WireWriter _expanded = new(1024);
    private readonly int[] _decodedBounds = new int[StreamDelta.MaxFields + 1];
    private readonly List<byte[]> _words = new();

    /// <summary>The room's word table as this session knows it (for tests and tools).</summary>
    internal IReadOnlyList<byte[]> KnownWords => _words;
    private ushort _ackLatest;
    private uint _ackEarlier;
    private bool _ackAny, _ackDue;
    private int _batchesSincePrune;

    /// <summary>Sees every dispatched frame in its plain layout (for a recorder); null by default.</summary>
    public IFrameObserver? FrameObserver { get; set; }

    /// <summary>State batches received whole since the session started (for tests and tools).</summary>
    public long StreamBatchesReceived { get; private set; }

    /// <summary>
    /// Reads state batches in place of the session, when set: the whole batch body (its number
    /// first, then its entries as in docs/PROTOCOL.md) is handed over as it arrives, and the session
    /// acknowledges the batch when the reader returns true. The session then keeps no baselines and
    /// dispatches no stream frames; a tool that only looks at part of each update (a load generator
    /// timing them) saves the decoding. The reader starts afresh in each room
    /// (<see cref="ISessionListener.OnRoomEntered"/>). Not for the game, which needs every value.
    /// </summary>
    public StreamBatchReader? BatchReader { get; set; }

    /// <summary>Forgets the previous room's baselines and words (a new room starts both afresh).</summary>
    private void ResetRoomTables()
    {
        _viewUpdates.Clear();
        _words.Clear();
    }

    /// <summary>
    /// Decodes a state batch into one whole <see cref="ServerMessage.Stream"/> frame per update, queued
    /// for dispatch, and acknowledges the batch when every update in it could be decoded.
    /// </summary>
    private void TakeStreamBatch(ReadOnlySpan<byte> body)
    {
        var r = new WireReader(body);
        ushort seq = r.ReadUInt16();
        if (BatchReader is { } reader)
        {
            if (!reader(body)) return;
            StreamBatchesReceived++;
            Acknowledge(seq);
            return;
        }
        int view = 0;
        while (!r.AtEnd)
        {
            long next = (long)view + r.ReadVarIndex(int.MaxValue);
            if (next > int.MaxValue) ProtocolException.Throw("State batch view id out of range.");
            view = (int)next;
            int flags = r.ReadByte();
            int back = flags & StreamBatchFlags.BackMask;
            _viewUpdates.TryGetValue(view, out var updates);
            _decoded.Reset();
            int sender;
            if (back == 0)
            {
                sender = r.ReadVarIndex(int.MaxValue);
                StreamDelta.Read(ref r, whole: true, default, default, 0, _decoded);
            }
            else
            {
                // A baseline this client no longer has: the rest of the batch cannot be read. It stays
                // unacknowledged, so the server goes back to updates this client holds.
                if (updates is null || !updates.TryFind((ushort)(seq - back), out var data, out int length, out var bounds, out int count, out int baseSender)) return;
                sender = (flags & StreamBatchFlags.SameSender) != 0 ? baseSender : r.ReadVarIndex(int.MaxValue);
                StreamDelta.Read(ref r, whole: false, data.AsSpan(0, length), bounds, count, _decoded, countGiven: (flags & StreamBatchFlags.SameCount) == 0);
            }
            int fields = StreamDelta.Split(_decoded.Span, _decodedBounds);
            if (updates is null) _viewUpdates[view] = updates = new ViewUpdates();
            updates.Add(seq, sender, _decoded.Span, _decodedBounds, fields);
            _expanded.Reset();
            _expanded.WriteInt32(sender);
            _expanded.WriteInt32(view);
            _expanded.WriteBytes(_decoded.Span);
            Enqueue((byte)ServerMessage.Stream, _expanded.Span);
        }
        StreamBatchesReceived++;
        Acknowledge(seq);
        if (++_batchesSincePrune >= 64) PruneViewUpdates(seq);
    }

    private void Acknowledge(ushort seq)
    {
        _ackDue = true;
        if (!_ackAny) { _ackAny = true; _ackLatest = seq; _ackEarlier = 0; return; }
        int ahead = (ushort)(seq - _ackLatest);
        if (ahead == 0) return;
        if (ahead < 0x8000)
        {
            _ackEarlier = ahead > 32 ? 0 : (ahead == 32 ? 0 : _ackEarlier << ahead) | (1u << (ahead - 1));
            _ackLatest = seq;
            return;
        }
        int behind = (ushort)(_ackLatest - seq);
        if (behind <= 32) _ackEarlier |= 1u << (behind - 1);
    }

    /// <summary>Views not updated for a long while can no longer be a baseline: their updates go.</summary>
    private void PruneViewUpdates(ushort seq)
    {
        _batchesSincePrune = 0;
        _staleViews.Clear();
        foreach (var (v, u) in _viewUpdates) if ((ushort)(seq - u.LastSeq) > 256) _staleViews.Add(v);
        foreach (var v in _staleViews) _viewUpdates.Remove(v);
    }

    /// <summary>Queues the acknowledgement of the state batches received since the last flush.</summary>
    private void WriteStreamAck()
    {
        if (!_ackDue || State != ClientState.InRoom) return;
        _ackDue = false;
        int m = _sequenced.BeginFrame((byte)ClientMessage.StreamAck);
        _sequenced.WriteUInt16(_ackLatest);
        _sequenced.WriteUInt32(_ackEarlier);
        _sequenced.EndFrame(m);
    }

    private void TakeWord(ReadOnlySpan<byte> body)
    {
        var r = new WireReader(body);
        int number = r.ReadVarIndex(int.MaxValue);
        var word = r.ReadUtf8(ValueCodec.MaxStringBytes);
        if (number != _words.Count) ProtocolException.Throw($"Word {number} arrived when {_words.Count} was next.");
        _words.Add(word.ToArray());
    }

    /// <summary>Expands a packed call into a whole <see cref="ServerMessage.Call"/> frame, queued for dispatch.</summary>
    private void TakePackedCall(ReadOnlySpan<byte> body, bool stored)
    {
        var r = new WireReader(body);
        var w = _expanded;
        w.Reset();
        w.WriteInt32(r.ReadVarIndex(int.MaxValue));
        w.WriteInt32(r.ReadVarIndex(int.MaxValue));
        w.WriteUtf8(Word(r.ReadVarIndex(int.MaxValue)));
        while (!r.AtEnd)
        {
            int start = r.Position;
            if (body[start] == ValueCodec.TWord)
            {
                r.ReadByte();
                w.WriteByte(ValueCodec.TString);
                w.WriteUtf8(Word(r.ReadVarIndex(int.MaxValue)));
                continue;
            }
            ValueCodec.Skip(ref r);
            w.WriteBytes(r.Since(start));
        }
        Enqueue(stored ? (byte)ServerMessage.BufferedCall : (byte)ServerMessage.Call, w.Span);
    }

    private byte[] Word(int number)
    {
        if (number >= _words.Count) ProtocolException.Throw($"A packed call names word {number}; only {_words.Count} are known.");
        return _words[number];
    }

    private void Enqueue(byte type, ReadOnlySpan<byte> body)
    {
        var copy = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(1, body.Length));
        body.CopyTo(copy);
        _inbound.Enqueue(new Inbound(type, copy, body.Length, _lastServerMs, pooled: true));
    }
}
