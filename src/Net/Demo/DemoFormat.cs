using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Morrowcrate.Net.Demo;

/// <summary>What a block of a demo file holds.</summary>
public enum DemoBlockKind : byte
{
    /// <summary>Frames as the session dispatched them.</summary>
    Frames = 1,
    /// <summary>Frames that begin with a join: the room as a newcomer would receive it at that moment, then the frames after it.</summary>
    Keyframe = 2,
    /// <summary>The recording was closed here (no frames).</summary>
    End = 3,
}

/// <summary>
/// The layout of a demo file (docs/DEMO.md): a fixed prefix naming the format and the version that
/// wrote it, a checked header, then blocks of compressed frames, each with its time range and a
/// checksum, so a reader can tell where a damaged or cut file stops being readable.
/// </summary>
/// <remarks>
/// <code>
/// file   = magic "MCDEMO\r\n" (8 bytes), u16 format version, string game version, u16 protocol version,
///          u32 n, n bytes of header (<see cref="DemoHeader"/>), u32 CRC-32 of everything before it,
///          then blocks to the end of the file
/// block  = u8 kind, f64 first time (server ms), f64 last time, u32 raw length, u32 join length,
///          u32 stored length, stored bytes (the raw bytes, deflated), u32 CRC-32 of the block up to here
/// join   = in a keyframe block, the first "join length" raw bytes: the frames a newcomer would get
///          (joined room … replay done, the owners' answers, the newest state updates); a player
///          starting at this block plays them, one playing on from an earlier block skips them
/// raw    = frames in the wire framing of docs/PROTOCOL.md: [u8 type][u16 n][n bytes]; a Time frame
///          (67) stamps the frames after it with the whole server time (f64 ms; on the wire it is
///          packed into four bytes, and playback packs it so)
/// </code>
/// Strings are u16 length + UTF-8, integers little-endian, as on the wire.
/// </remarks>
public static class DemoFormat
{
    public static ReadOnlySpan<byte> Magic => "MCDEMO\r\n"u8;
    /// <summary>Bumped whenever the layout above or of the header changes.</summary>
    public const ushort FormatVersion = 1;
    /// <summary>A block's fixed part before its stored bytes: kind, two times, three lengths.</summary>
    public const int BlockHeadBytes = 1 + 8 + 8 + 4 + 4 + 4;
    /// <summary>No block is larger than this, stored or raw: a length beyond it is damage, not a reason to allocate.</summary>
    public const int MaxBlockBytes = 8 << 20;
    /// <summary>Largest header the reader accepts.</summary>
    public const int MaxHeaderBytes = 1 << 20;
    /// <summary>The actor number a demo's viewer has in the room it plays back (no real member has it).</summary>
    public const int ViewerActor = 0x3FFF_FFFF;
    /// <summary>The name the viewer goes by in a played-back room.</summary>
    public const string ViewerName = "Demo viewer";
    /// <summary>The file name ending of demos kept in the data folder.</summary>
    public const string Extension = ".mcdemo";

    /// <summary>The version string a header carries: the game's version and the frame layouts it speaks.</summary>
    public static string Describe(string gameVersion, ushort protocol) => $"{gameVersion} (protocol {protocol})";

    internal static uint Crc(ReadOnlySpan<byte> data) => Crc32.HashToUInt32(data);

    internal static byte[] Deflate(ReadOnlySpan<byte> raw)
    {
        using var ms = new MemoryStream(raw.Length / 3 + 64);
        using (var z = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    /// <summary>Inflates a block; throws <see cref="InvalidDataException"/> when it does not come to exactly <paramref name="rawLength"/> bytes.</summary>
    internal static byte[] Inflate(ReadOnlySpan<byte> stored, int rawLength)
    {
        var raw = new byte[rawLength];
        using var ms = new MemoryStream(stored.ToArray());
        using var z = new DeflateStream(ms, CompressionMode.Decompress);
        int got = 0;
        while (got < rawLength)
        {
            int n = z.Read(raw, got, rawLength - got);
            if (n == 0) break;
            got += n;
        }
        if (got != rawLength || z.Read(new byte[1], 0, 1) != 0) throw new InvalidDataException($"the block inflates to {(got < rawLength ? got : "more than " + rawLength)} bytes, not {rawLength}");
        return raw;
    }

    internal static void WriteBlockHead(Span<byte> head, DemoBlockKind kind, double first, double last, int rawLength, int joinLength, int storedLength)
    {
        head[0] = (byte)kind;
        BinaryPrimitives.WriteDoubleLittleEndian(head[1..], first);
        BinaryPrimitives.WriteDoubleLittleEndian(head[9..], last);
        BinaryPrimitives.WriteInt32LittleEndian(head[17..], rawLength);
        BinaryPrimitives.WriteInt32LittleEndian(head[21..], joinLength);
        BinaryPrimitives.WriteInt32LittleEndian(head[25..], storedLength);
    }
}
