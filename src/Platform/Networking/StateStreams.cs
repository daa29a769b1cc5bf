using System.Numerics;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Platform.Networking;

/// <summary>What the writer of one view remembers of its previous update.</summary>
internal sealed class StreamHistory
{
    public readonly WireWriter Previous = new(128);
    public readonly List<(int Start, int Length)> PreviousSlots = new();
    /// <summary>Per slot: how many updates in a row it has carried the same value.</summary>
    public readonly List<int> Unchanged = new();
    public int Updates;
    /// <summary>Last values a reader saw, per slot (replaces repeat markers).</summary>
    public readonly List<object?> Seen = new();
}

/// <summary>
/// Writes one state update as a run of typed values (see the value layout in docs/PROTOCOL.md).
/// A value that equals its slot's value of the previous updates is sent as a one-byte repeat
/// once the receiver has had it in three updates in a row (so a lost datagram or two cannot leave
/// the receiver with a stale value); every tenth update is sent whole.
/// <see cref="WritePosition"/> and <see cref="WriteRotation"/> quantise (1 cm; 7-byte rotations).
/// </summary>
public sealed class StateWriter
{
    private const int RepeatAfter = 3;
    private const int FullEvery = 10;
    internal readonly WireWriter Wire = new(256);
    private readonly WireWriter _full = new(256);
    private readonly List<(int Start, int Length)> _slots = new();
    private StreamHistory? _history;
    private bool _keyframe;

    public int Length => Wire.Length;

    /// <summary>
    /// How long after its moment on the stream's grid this update is written (at most a frame): a
    /// writer that knows its motion can write where it was at that moment (<see cref="FrameTrail"/>).
    /// </summary>
    public float LateBySeconds { get; internal set; }

    internal void Begin(StreamHistory? history)
    {
        Wire.Reset();
        _full.Reset();
        _slots.Clear();
        _history = history;
        _keyframe = history is null || history.Updates % FullEvery == 0;
    }

    /// <summary>Remembers this update as the previous one for the next.</summary>
    internal void End()
    {
        if (_history is not { } h) return;
        h.Previous.Reset();
        h.Previous.WriteBytes(_full.Span);
        h.PreviousSlots.Clear();
        h.PreviousSlots.AddRange(_slots);
        h.Updates++;
    }

    private int Mark() => _full.Length;

    private void Commit(int start)
    {
        int slot = _slots.Count;
        int len = _full.Length - start;
        _slots.Add((start, len));
        var value = _full.Span.Slice(start, len);
        var h = _history;
        if (h is null) { Wire.WriteBytes(value); return; }
        while (h.Unchanged.Count <= slot) h.Unchanged.Add(0);
        bool same = slot < h.PreviousSlots.Count && h.Previous.Span.Slice(h.PreviousSlots[slot].Start, h.PreviousSlots[slot].Length).SequenceEqual(value);
        h.Unchanged[slot] = same ? h.Unchanged[slot] + 1 : 0;
        if (same && !_keyframe && h.Unchanged[slot] >= RepeatAfter) Wire.WriteByte(ValueCodec.TRepeat);
        else Wire.WriteBytes(value);
    }

    public void Write(bool value) { int s = Mark(); _full.WriteByte(value ? ValueCodec.TTrue : ValueCodec.TFalse); Commit(s); }
    public void Write(int value) { int s = Mark(); _full.WriteByte(ValueCodec.TInt); _full.WriteInt32(value); Commit(s); }
    public void Write(float value) { int s = Mark(); _full.WriteByte(ValueCodec.TFloat); _full.WriteSingle(value); Commit(s); }
    public void Write(double value) { int s = Mark(); _full.WriteByte(ValueCodec.TDouble); _full.WriteDouble(value); Commit(s); }
    public void Write(string? value) { int s = Mark(); if (value is null) _full.WriteByte(ValueCodec.TNull); else ValueCodec.Write(_full, value); Commit(s); }
    public void Write(Vector3 v) { int s = Mark(); _full.WriteByte(ValueCodec.TVec3); _full.WriteSingle(v.X); _full.WriteSingle(v.Y); _full.WriteSingle(v.Z); Commit(s); }
    public void Write(Quaternion q) { int s = Mark(); _full.WriteByte(ValueCodec.TQuat); _full.WriteSingle(q.X); _full.WriteSingle(q.Y); _full.WriteSingle(q.Z); _full.WriteSingle(q.W); Commit(s); }
    /// <summary>A position to 1 cm (full precision beyond ±327 m); read back with <see cref="StateReader.ReadVector3"/>.</summary>
    public void WritePosition(Vector3 v) { int s = Mark(); ValueCodec.WritePosition(_full, v); Commit(s); }
    /// <summary>A rotation in 7 bytes; read back with <see cref="StateReader.ReadQuaternion"/>.</summary>
    public void WriteRotation(Quaternion q) { int s = Mark(); ValueCodec.WriteRotation(_full, q); Commit(s); }
    /// <summary>Any value the network carries (boxed; prefer the typed overloads on hot paths).</summary>
    public void WriteValue(object? value) { int s = Mark(); ValueCodec.Write(_full, value); Commit(s); }
}

/// <summary>Reads one received state update in the order it was written. Reading past the end gives defaults.</summary>
public sealed class StateReader
{
    private byte[] _data = [];
    private int _pos;
    private int _slot;
    private StreamHistory? _history;

    /// <summary>The sender and server time of this update.</summary>
    public CallInfo Info { get; private set; }
    public bool AtEnd => _pos >= _data.Length;

    internal void Reset(byte[] data, CallInfo info, StreamHistory? history = null)
    {
        _data = data;
        _pos = 0;
        _slot = 0;
        _history = history;
        Info = info;
    }

    /// <summary>The next value, boxed; null at the end or on a malformed update.</summary>
    public object? ReadValue()
    {
        if (AtEnd) return null;
        object? v;
        try
        {
            var r = new WireReader(_data.AsSpan(_pos));
            v = ValueCodec.Read(ref r);
            _pos += r.Position;
        }
        catch (ProtocolException) { _pos = _data.Length; return null; }
        int slot = _slot++;
        if (_history is not { } h) return ReferenceEquals(v, ValueCodec.Repeat) ? null : v;
        while (h.Seen.Count <= slot) h.Seen.Add(null);
        if (ReferenceEquals(v, ValueCodec.Repeat)) return h.Seen[slot];
        h.Seen[slot] = v;
        return v;
    }

    public T Read<T>(T fallback = default!) => ReadValue() is T t ? t : fallback;
    public bool ReadBool() => Read(false);
    public int ReadInt() => Net.Client.PropertyValues.As(ReadValue(), 0);
    public float ReadFloat() => Net.Client.PropertyValues.As(ReadValue(), 0f);
    public string ReadString() => ReadValue() as string ?? "";
    public Vector3 ReadVector3() => Read(Vector3.Zero);
    public Quaternion ReadQuaternion() => Read(Quaternion.Identity);
}
