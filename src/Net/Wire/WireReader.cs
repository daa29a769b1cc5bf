using System.Buffers.Binary;
using System.Text;
using System.Text.Unicode;

namespace Morrowcrate.Net.Wire;

/// <summary>
/// Bounds-checked little-endian reader over a received span. Every read past the end, every
/// string over its limit and every invalid UTF-8 sequence throws <see cref="ProtocolException"/>,
/// so a hostile message can only ever cost its sender the connection.
/// </summary>
public ref struct WireReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _pos;

    public WireReader(ReadOnlySpan<byte> data) { _data = data; _pos = 0; }

    public int Position => _pos;
    public int Remaining => _data.Length - _pos;
    public bool AtEnd => _pos >= _data.Length;

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > _data.Length - _pos) ProtocolException.Throw($"Message truncated: wanted {count} bytes at {_pos}, {_data.Length - _pos} left.");
        var s = _data.Slice(_pos, count);
        _pos += count;
        return s;
    }

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool()
    {
        byte b = ReadByte();
        if (b > 1) ProtocolException.Throw($"Bad boolean byte {b}.");
        return b == 1;
    }

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
    public ReadOnlySpan<byte> ReadBytes(int count) => Take(count);

    /// <summary>Reads what <see cref="WireWriter.WriteVarUInt"/> wrote; more than ten groups is a fault.</summary>
    public ulong ReadVarUInt()
    {
        ulong value = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            byte b = ReadByte();
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return value;
        }
        ProtocolException.Throw("Variable-length number longer than ten bytes.");
        return 0;
    }

    /// <summary>Reads what <see cref="WireWriter.WriteVarInt"/> wrote.</summary>
    public long ReadVarInt()
    {
        ulong v = ReadVarUInt();
        return (long)(v >> 1) ^ -(long)(v & 1);
    }

    /// <summary>A variable-length number that must fit an int of at most <paramref name="max"/>.</summary>
    public int ReadVarIndex(int max)
    {
        ulong v = ReadVarUInt();
        if (v > (ulong)max) ProtocolException.Throw($"Number {v} is over its limit of {max}.");
        return (int)v;
    }

    /// <summary>The bytes consumed since <paramref name="start"/> (a former <see cref="Position"/>).</summary>
    public readonly ReadOnlySpan<byte> Since(int start) => _data[start.._pos];

    /// <summary>Everything not read yet, consumed.</summary>
    public ReadOnlySpan<byte> ReadRest() => Take(Remaining);

    /// <summary>The UTF-8 bytes of a length-prefixed string, checked for length and validity, without decoding.</summary>
    public ReadOnlySpan<byte> ReadUtf8(int maxBytes)
    {
        int n = ReadUInt16();
        if (n > maxBytes) ProtocolException.Throw($"String of {n} bytes is over its limit of {maxBytes}.");
        var s = Take(n);
        if (!Utf8.IsValid(s)) ProtocolException.Throw("String is not valid UTF-8.");
        return s;
    }

    public string ReadString(int maxBytes = ushort.MaxValue)
    {
        var s = ReadUtf8(maxBytes);
        return s.Length == 0 ? "" : Encoding.UTF8.GetString(s);
    }

    /// <summary>Reads the next frame header and body; false at the end of the data.</summary>
    public bool NextFrame(out byte type, out ReadOnlySpan<byte> body)
    {
        if (AtEnd) { type = 0; body = default; return false; }
        type = ReadByte();
        int len = ReadUInt16();
        body = Take(len);
        return true;
    }
}
