using System.Buffers.Binary;
using System.Text;

namespace Morrowcrate.Net.Wire;

/// <summary>
/// Growable little-endian byte writer. One writer is kept per outgoing batch and reused, so the
/// steady state writes into an existing array and allocates nothing.
/// </summary>
/// <remarks>
/// Strings are written as a u16 byte count followed by UTF-8 bytes. A frame is
/// <c>[u8 type][u16 body length][body]</c>; <see cref="BeginFrame"/> reserves the length and
/// <see cref="EndFrame"/> patches it.
/// </remarks>
public sealed class WireWriter
{
    private byte[] _buffer;
    /// <summary>Where the frame begun and not yet ended starts, or -1.</summary>
    private int _openFrame = -1;

    public WireWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, Length);
    public ReadOnlyMemory<byte> Memory => _buffer.AsMemory(0, Length);
    public byte[] Buffer => _buffer;

    public void Reset() { Length = 0; _openFrame = -1; }

    /// <summary>Drops everything written after <paramref name="length"/>.</summary>
    public void Truncate(int length)
    {
        Length = Math.Clamp(length, 0, Length);
        if (_openFrame >= Length) _openFrame = -1;
    }

    /// <summary>True while a frame has been begun and not ended (a writer interrupted by a fault).</summary>
    public bool HasOpenFrame => _openFrame >= 0;

    /// <summary>Drops a frame begun and never ended, so what is sent holds whole frames only.</summary>
    public void DiscardOpenFrame()
    {
        if (_openFrame >= 0) Truncate(_openFrame);
    }

    public byte[] ToArray() => Span.ToArray();

    private Span<byte> Grab(int count)
    {
        int need = Length + count;
        if (need > _buffer.Length)
        {
            int size = _buffer.Length * 2;
            while (size < need) size *= 2;
            Array.Resize(ref _buffer, size);
        }
        var span = _buffer.AsSpan(Length, count);
        Length = need;
        return span;
    }

    public void WriteByte(byte value) => Grab(1)[0] = value;
    public void WriteBool(bool value) => Grab(1)[0] = value ? (byte)1 : (byte)0;
    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Grab(2), value);
    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Grab(4), value);
    public void WriteUInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Grab(4), value);
    public void WriteInt64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Grab(8), value);
    public void WriteSingle(float value) => BinaryPrimitives.WriteSingleLittleEndian(Grab(4), value);
    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Grab(8), value);
    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grab(bytes.Length));

    /// <summary>An unsigned number in 7-bit groups, low group first, high bit set on all but the last (1 byte below 128).</summary>
    public void WriteVarUInt(ulong value)
    {
        while (value >= 0x80)
        {
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteByte((byte)value);
    }

    /// <summary>A signed number zigzag-folded (0, -1, 1, -2 ... become 0, 1, 2, 3 ...) and written as <see cref="WriteVarUInt"/>.</summary>
    public void WriteVarInt(long value) => WriteVarUInt((ulong)((value << 1) ^ (value >> 63)));

    /// <summary>Bytes <see cref="WriteVarUInt"/> takes for <paramref name="value"/>.</summary>
    public static int VarUIntLength(ulong value)
    {
        int n = 1;
        while (value >= 0x80) { value >>= 7; n++; }
        return n;
    }

    public void WriteString(string? value)
    {
        value ??= "";
        int count = Encoding.UTF8.GetByteCount(value);
        if (count > ushort.MaxValue) throw new ArgumentException($"A string of {count} UTF-8 bytes does not fit the wire format (max {ushort.MaxValue}).");
        WriteUInt16((ushort)count);
        Encoding.UTF8.GetBytes(value, Grab(count));
    }

    /// <summary>Writes a string that is already UTF-8 (length-prefixed like <see cref="WriteString"/>).</summary>
    public void WriteUtf8(ReadOnlySpan<byte> utf8)
    {
        WriteUInt16((ushort)utf8.Length);
        WriteBytes(utf8);
    }

    /// <summary>Starts a frame of <paramref name="type"/>; returns the mark to hand to <see cref="EndFrame"/>.</summary>
    public int BeginFrame(byte type)
    {
        // A frame left open by a fault is dropped before the next one starts.
        DiscardOpenFrame();
        _openFrame = Length;
        WriteByte(type);
        int mark = Length;
        WriteUInt16(0);
        return mark;
    }

    /// <summary>Patches the frame's length; a body over the 64 KiB frame limit is dropped whole and throws.</summary>
    public void EndFrame(int mark)
    {
        if (!TryEndFrame(mark, out int body)) throw new InvalidOperationException($"A frame body of {body} bytes is over the frame limit of {ushort.MaxValue}.");
    }

    /// <summary>
    /// Patches the frame's length. A body over the 64 KiB frame limit cannot be written: the frame is
    /// dropped (the writer ends where it began) and the result is false.
    /// </summary>
    public bool TryEndFrame(int mark, out int body)
    {
        body = Length - mark - 2;
        int start = mark - 1;
        if (_openFrame == start) _openFrame = -1;
        if (body > ushort.MaxValue)
        {
            Truncate(start);
            return false;
        }
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(mark, 2), (ushort)body);
        return true;
    }

    /// <summary>Copies a whole frame (type, length and body) as read from elsewhere.</summary>
    public void WriteFrame(byte type, ReadOnlySpan<byte> body)
    {
        if (body.Length > ushort.MaxValue) throw new InvalidOperationException($"A frame body of {body.Length} bytes is over the frame limit of {ushort.MaxValue}.");
        DiscardOpenFrame();
        WriteByte(type);
        WriteUInt16((ushort)body.Length);
        WriteBytes(body);
    }
}
