using System.Collections;
using System.Numerics;

namespace Morrowcrate.Net.Wire;

/// <summary>Anything that stands for a room member on the wire (encoded as its actor number).</summary>
public interface IActorHandle
{
    int ActorNumber { get; }
}

/// <summary>
/// Typed values of properties, call arguments and instantiation data.
/// </summary>
/// <remarks>
/// Layout: <c>[u8 tag][payload]</c>.
/// <code>
///  0 null            1 false            2 true
///  3 u8              4 i32              5 i64           6 f32         7 f64
///  8 string  u16 n + n UTF-8 bytes
///  9 Vector2 2×f32  10 Vector3 3×f32   11 Vector4 4×f32 12 Quaternion 4×f32 (x y z w)
/// 13 array   u16 n + n values          (decoded as object?[])
/// 14 map     u16 n + n × (string key, value)  (decoded as Dictionary&lt;string, object?&gt;)
/// 15 bytes   u16 n + n bytes
/// 16 player  i32 actor number          (decoded through the caller's resolver)
/// 17 i16
/// 18 repeat          (state streams: the same value as this slot had in the previous update)
/// 19 Vector3 in cm   3×i16 (±327.67 m at 1 cm)
/// 20 Quaternion      u8 index of the dropped largest component + 3×i16 of the others, scaled by 32767·√2
/// 21 word            varint number in the room's word table (packed calls from the server only; never decoded here)
/// </code>
/// Nesting is limited to <see cref="MaxDepth"/>. The server never decodes values it relays: it
/// walks them with <see cref="Skip"/> to prove they are well formed, and compares encoded bytes
/// for compare-and-set.
/// </remarks>
public static class ValueCodec
{
    public const int MaxDepth = 8;
    public const int MaxStringBytes = 4096;
    public const int MaxKeyBytes = 128;

    public const byte TNull = 0, TFalse = 1, TTrue = 2, TByte = 3, TInt = 4, TLong = 5, TFloat = 6, TDouble = 7,
        TString = 8, TVec2 = 9, TVec3 = 10, TVec4 = 11, TQuat = 12, TArray = 13, TMap = 14, TBytes = 15, TPlayer = 16, TShort = 17,
        TRepeat = 18, TVec3Cm = 19, TQuatSmall = 20,
        /// <summary>Only in the arguments of a packed call from the server: a string of the room's word table by number (varint).</summary>
        TWord = 21;

    /// <summary>What <see cref="Read"/> returns for a repeat tag; state stream readers replace it by the slot's last value.</summary>
    public static readonly object Repeat = new RepeatMarker();

    private sealed class RepeatMarker { public override string ToString() => "(repeat)"; }

    /// <summary>Writes a position quantised to centimetres when it fits ±327.67 m, else at full precision.</summary>
    public static void WritePosition(WireWriter w, Vector3 v)
    {
        const float Max = 327.67f;
        if (MathF.Abs(v.X) <= Max && MathF.Abs(v.Y) <= Max && MathF.Abs(v.Z) <= Max)
        {
            w.WriteByte(TVec3Cm);
            w.WriteUInt16((ushort)(short)MathF.Round(v.X * 100));
            w.WriteUInt16((ushort)(short)MathF.Round(v.Y * 100));
            w.WriteUInt16((ushort)(short)MathF.Round(v.Z * 100));
        }
        else { w.WriteByte(TVec3); w.WriteSingle(v.X); w.WriteSingle(v.Y); w.WriteSingle(v.Z); }
    }

    /// <summary>Writes a rotation in 7 bytes: the three smallest components of the unit quaternion (error about 0.0001).</summary>
    public static void WriteRotation(WireWriter w, Quaternion q)
    {
        q = Quaternion.Normalize(q);
        Span<float> c = [q.X, q.Y, q.Z, q.W];
        int largest = 0;
        for (int i = 1; i < 4; i++) if (MathF.Abs(c[i]) > MathF.Abs(c[largest])) largest = i;
        float sign = c[largest] < 0 ? -1 : 1;
        w.WriteByte(TQuatSmall);
        w.WriteByte((byte)largest);
        const float Scale = 32767f * 1.41421356f;
        for (int i = 0; i < 4; i++)
            if (i != largest) w.WriteUInt16((ushort)(short)Math.Clamp(MathF.Round(c[i] * sign * Scale), -32767, 32767));
    }

    private static Quaternion ReadSmallQuaternion(ref WireReader r)
    {
        int largest = r.ReadByte();
        if (largest > 3) ProtocolException.Throw($"Bad rotation index {largest}.");
        const float Scale = 32767f * 1.41421356f;
        Span<float> c = stackalloc float[4];
        float sum = 0;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            c[i] = (short)r.ReadUInt16() / Scale;
            sum += c[i] * c[i];
        }
        c[largest] = MathF.Sqrt(MathF.Max(0, 1 - sum));
        return new Quaternion(c[0], c[1], c[2], c[3]);
    }

    public static void Write(WireWriter w, object? value, int depth = 0)
    {
        if (depth > MaxDepth) throw new ArgumentException($"Values nest at most {MaxDepth} deep.");
        switch (value)
        {
            case null: w.WriteByte(TNull); break;
            case bool b: w.WriteByte(b ? TTrue : TFalse); break;
            case byte u8: w.WriteByte(TByte); w.WriteByte(u8); break;
            case short i16: w.WriteByte(TShort); w.WriteUInt16((ushort)i16); break;
            case int i: w.WriteByte(TInt); w.WriteInt32(i); break;
            case long l: w.WriteByte(TLong); w.WriteInt64(l); break;
            case float f: w.WriteByte(TFloat); w.WriteSingle(f); break;
            case double d: w.WriteByte(TDouble); w.WriteDouble(d); break;
            case string s:
                if (System.Text.Encoding.UTF8.GetByteCount(s) > MaxStringBytes) throw new ArgumentException($"String values are at most {MaxStringBytes} UTF-8 bytes.");
                w.WriteByte(TString); w.WriteString(s); break;
            case Vector2 v2: w.WriteByte(TVec2); w.WriteSingle(v2.X); w.WriteSingle(v2.Y); break;
            case Vector3 v3: w.WriteByte(TVec3); w.WriteSingle(v3.X); w.WriteSingle(v3.Y); w.WriteSingle(v3.Z); break;
            case Vector4 v4: w.WriteByte(TVec4); w.WriteSingle(v4.X); w.WriteSingle(v4.Y); w.WriteSingle(v4.Z); w.WriteSingle(v4.W); break;
            case Quaternion q: w.WriteByte(TQuat); w.WriteSingle(q.X); w.WriteSingle(q.Y); w.WriteSingle(q.Z); w.WriteSingle(q.W); break;
            case byte[] bytes:
                if (bytes.Length > ushort.MaxValue) throw new ArgumentException("Byte values are at most 65535 bytes.");
                w.WriteByte(TBytes); w.WriteUInt16((ushort)bytes.Length); w.WriteBytes(bytes); break;
            case IActorHandle p: w.WriteByte(TPlayer); w.WriteInt32(p.ActorNumber); break;
            case IDictionary map:
                if (map.Count > ushort.MaxValue) throw new ArgumentException("Maps hold at most 65535 entries.");
                w.WriteByte(TMap); w.WriteUInt16((ushort)map.Count);
                foreach (DictionaryEntry e in map)
                {
                    if (e.Key is not string key) throw new ArgumentException("Map keys must be strings.");
                    WriteKey(w, key);
                    Write(w, e.Value, depth + 1);
                }
                break;
            case IList list:
                if (list.Count > ushort.MaxValue) throw new ArgumentException("Arrays hold at most 65535 items.");
                w.WriteByte(TArray); w.WriteUInt16((ushort)list.Count);
                for (int i = 0; i < list.Count; i++) Write(w, list[i], depth + 1);
                break;
            default:
                throw new ArgumentException($"Values of type {value.GetType().Name} cannot be sent over the network.");
        }
    }

    public static void WriteKey(WireWriter w, string key)
    {
        if (System.Text.Encoding.UTF8.GetByteCount(key) > MaxKeyBytes) throw new ArgumentException($"Keys are at most {MaxKeyBytes} UTF-8 bytes: '{key}'.");
        w.WriteString(key);
    }

    /// <summary>Writes a string-keyed map (the properties layout). A null map writes an empty one.</summary>
    public static void WriteMap(WireWriter w, IEnumerable<KeyValuePair<string, object?>>? map)
    {
        int countAt = w.Length;
        w.WriteUInt16(0);
        int n = 0;
        if (map is not null)
            foreach (var (k, v) in map) { WriteKey(w, k); Write(w, v, 1); n++; }
        if (n > ushort.MaxValue) throw new ArgumentException("Maps hold at most 65535 entries.");
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(w.Buffer.AsSpan(countAt, 2), (ushort)n);
    }

    public static object? Read(ref WireReader r, Func<int, object?>? players = null, int depth = 0)
    {
        if (depth > MaxDepth) ProtocolException.Throw("Value nested too deep.");
        byte tag = r.ReadByte();
        switch (tag)
        {
            case TNull: return null;
            case TFalse: return false;
            case TTrue: return true;
            case TByte: return r.ReadByte();
            case TShort: return (short)r.ReadUInt16();
            case TInt: return r.ReadInt32();
            case TLong: return r.ReadInt64();
            case TFloat: return r.ReadSingle();
            case TDouble: return r.ReadDouble();
            case TString: return r.ReadString(MaxStringBytes);
            case TVec2: return new Vector2(r.ReadSingle(), r.ReadSingle());
            case TVec3: return new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            case TVec4: return new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            case TQuat: return new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            case TBytes: return r.ReadBytes(r.ReadUInt16()).ToArray();
            case TPlayer: { int a = r.ReadInt32(); return players is null ? a : players(a); }
            case TRepeat: return Repeat;
            case TVec3Cm: return new Vector3((short)r.ReadUInt16() / 100f, (short)r.ReadUInt16() / 100f, (short)r.ReadUInt16() / 100f);
            case TQuatSmall: return ReadSmallQuaternion(ref r);
            case TArray:
            {
                int n = r.ReadUInt16();
                if (n > r.Remaining) ProtocolException.Throw("Array longer than its message.");
                var arr = new object?[n];
                for (int i = 0; i < n; i++) arr[i] = Read(ref r, players, depth + 1);
                return arr;
            }
            case TMap: return ReadMapBody(ref r, players, depth);
            default: ProtocolException.Throw($"Unknown value tag {tag}."); return null;
        }
    }

    public static Dictionary<string, object?> ReadMap(ref WireReader r, Func<int, object?>? players = null) => ReadMapBody(ref r, players, 0);

    private static Dictionary<string, object?> ReadMapBody(ref WireReader r, Func<int, object?>? players, int depth)
    {
        int n = r.ReadUInt16();
        if (n > r.Remaining) ProtocolException.Throw("Map longer than its message.");
        var map = new Dictionary<string, object?>(n, StringComparer.Ordinal);
        for (int i = 0; i < n; i++)
        {
            string key = r.ReadString(MaxKeyBytes);
            map[key] = Read(ref r, players, depth + 1);
        }
        return map;
    }

    /// <summary>Walks one value without building it; throws <see cref="ProtocolException"/> when it is malformed.</summary>
    public static void Skip(ref WireReader r, int depth = 0)
    {
        if (depth > MaxDepth) ProtocolException.Throw("Value nested too deep.");
        byte tag = r.ReadByte();
        switch (tag)
        {
            case TNull: case TFalse: case TTrue: case TRepeat: return;
            case TVec3Cm: r.ReadBytes(6); return;
            case TQuatSmall: { if (r.ReadByte() > 3) ProtocolException.Throw("Bad rotation index."); r.ReadBytes(6); return; }
            case TByte: r.ReadBytes(1); return;
            case TShort: r.ReadBytes(2); return;
            case TInt: case TFloat: case TPlayer: r.ReadBytes(4); return;
            case TLong: case TDouble: r.ReadBytes(8); return;
            case TString: r.ReadUtf8(MaxStringBytes); return;
            case TVec2: r.ReadBytes(8); return;
            case TVec3: r.ReadBytes(12); return;
            case TVec4: case TQuat: r.ReadBytes(16); return;
            case TBytes: r.ReadBytes(r.ReadUInt16()); return;
            case TArray:
            {
                int n = r.ReadUInt16();
                for (int i = 0; i < n; i++) Skip(ref r, depth + 1);
                return;
            }
            case TMap:
            {
                int n = r.ReadUInt16();
                for (int i = 0; i < n; i++) { r.ReadUtf8(MaxKeyBytes); Skip(ref r, depth + 1); }
                return;
            }
            default: ProtocolException.Throw($"Unknown value tag {tag}."); return;
        }
    }

    /// <summary>Walks a sequence of values to the end of the reader (call arguments, stream payloads).</summary>
    public static int SkipAll(ref WireReader r, int maxCount)
    {
        int n = 0;
        while (!r.AtEnd)
        {
            if (++n > maxCount) ProtocolException.Throw($"More than {maxCount} values.");
            Skip(ref r);
        }
        return n;
    }

    /// <summary>Writes a list of values back to back (call arguments).</summary>
    public static void WriteAll(WireWriter w, ReadOnlySpan<object?> values)
    {
        foreach (var v in values) Write(w, v);
    }

    public static object?[] ReadAll(ref WireReader r, Func<int, object?>? players = null)
    {
        if (r.AtEnd) return [];
        var list = new List<object?>();
        while (!r.AtEnd) list.Add(Read(ref r, players));
        return list.ToArray();
    }

    /// <summary>Compares two values as decoded objects (used by the offline checks and by tests).</summary>
    public static bool SameValue(object? a, object? b)
    {
        var wa = new WireWriter(32); Write(wa, a);
        var wb = new WireWriter(32); Write(wb, b);
        return wa.Span.SequenceEqual(wb.Span);
    }
}
