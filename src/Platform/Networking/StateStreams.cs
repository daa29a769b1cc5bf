using System.Numerics;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Platform.Networking;

/// <summary>
/// Writes one state update as a run of typed values (see the value layout in docs/PROTOCOL.md).
/// Values go at full precision: positions as three floats, rotations as four.
/// </summary>
public sealed class StateWriter
{
    internal readonly WireWriter Wire = new(256);

    public int Length => Wire.Length;
    internal void Reset() => Wire.Reset();

    public void Write(bool value) => Wire.WriteByte(value ? ValueCodec.TTrue : ValueCodec.TFalse);
    public void Write(int value) { Wire.WriteByte(ValueCodec.TInt); Wire.WriteInt32(value); }
    public void Write(float value) { Wire.WriteByte(ValueCodec.TFloat); Wire.WriteSingle(value); }
    public void Write(double value) { Wire.WriteByte(ValueCodec.TDouble); Wire.WriteDouble(value); }
    public void Write(string? value) { if (value is null) Wire.WriteByte(ValueCodec.TNull); else ValueCodec.Write(Wire, value); }
    public void Write(Vector3 v) { Wire.WriteByte(ValueCodec.TVec3); Wire.WriteSingle(v.X); Wire.WriteSingle(v.Y); Wire.WriteSingle(v.Z); }
    public void Write(Quaternion q) { Wire.WriteByte(ValueCodec.TQuat); Wire.WriteSingle(q.X); Wire.WriteSingle(q.Y); Wire.WriteSingle(q.Z); Wire.WriteSingle(q.W); }
    /// <summary>Any value the network carries (boxed; prefer the typed overloads on hot paths).</summary>
    public void WriteValue(object? value) => ValueCodec.Write(Wire, value);
}

/// <summary>Reads one received state update in the order it was written. Reading past the end gives defaults.</summary>
public sealed class StateReader
{
    private byte[] _data = [];
    private int _pos;

    /// <summary>The sender and server time of this update.</summary>
    public CallInfo Info { get; private set; }
    public bool AtEnd => _pos >= _data.Length;

    internal void Reset(byte[] data, CallInfo info) { _data = data; _pos = 0; Info = info; }

    /// <summary>The next value, boxed; null at the end or on a malformed update.</summary>
    public object? ReadValue()
    {
        if (AtEnd) return null;
        try
        {
            var r = new WireReader(_data.AsSpan(_pos));
            var v = ValueCodec.Read(ref r);
            _pos += r.Position;
            return v;
        }
        catch (ProtocolException) { _pos = _data.Length; return null; }
    }

    public T Read<T>(T fallback = default!) => ReadValue() is T t ? t : fallback;
    public bool ReadBool() => Read(false);
    public int ReadInt() => Net.Client.PropertyValues.As(ReadValue(), 0);
    public float ReadFloat() => Net.Client.PropertyValues.As(ReadValue(), 0f);
    public string ReadString() => ReadValue() as string ?? "";
    public Vector3 ReadVector3() => Read(Vector3.Zero);
    public Quaternion ReadQuaternion() => Read(Quaternion.Identity);
}
