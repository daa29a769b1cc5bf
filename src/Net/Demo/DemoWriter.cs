using System.Buffers.Binary;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Demo;

/// <summary>
/// Writes a demo file: the header, then frames gathered into blocks of about a second (or
/// <see cref="MaxRawBlockBytes"/>), each compressed, checksummed and handed to the file system as it
/// closes, so a recording cut short by a crash keeps every block written before it.
/// </summary>
public sealed class DemoWriter : IDisposable
{
    /// <summary>A block closes once it spans this long or holds this much.</summary>
    public const double BlockSpanMs = 1000;
    public const int MaxRawBlockBytes = 64 * 1024;

    private readonly Stream _file;
    private readonly WireWriter _raw = new(MaxRawBlockBytes + 1024);
    private DemoBlockKind _kind = DemoBlockKind.Frames;
    private double _first = double.NaN, _last = double.NaN, _stamp = double.NaN;
    private bool _closed, _inJoin;
    private int _joinLength;

    public DemoWriter(Stream file, DemoHeader header)
    {
        _file = file;
        Header = header;
        var w = new WireWriter(1024);
        w.WriteBytes(DemoFormat.Magic);
        w.WriteUInt16(DemoFormat.FormatVersion);
        w.WriteString(header.GameVersion);
        w.WriteUInt16(header.ProtocolVersion);
        var body = new WireWriter(1024);
        header.WriteBody(body);
        w.WriteInt32(body.Length);
        w.WriteBytes(body.Span);
        w.WriteUInt32(DemoFormat.Crc(w.Span));
        _file.Write(w.Span);
        _file.Flush();
        BytesWritten = w.Length;
    }

    /// <summary>Creates <paramref name="path"/> (and its folder) and writes the header.</summary>
    public static DemoWriter Create(string path, DemoHeader header)
    {
        if (Path.GetDirectoryName(Path.GetFullPath(path)) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        return new DemoWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), header);
    }

    public DemoHeader Header { get; }
    public long BytesWritten { get; private set; }
    public int BlocksWritten { get; private set; }
    public int KeyframesWritten { get; private set; }
    /// <summary>The latest time written (server ms), NaN before the first frame.</summary>
    public double LastTimeMs => _last;

    /// <summary>Adds one frame stamped <paramref name="timeMs"/> (server ms; never earlier than the frame before).</summary>
    public void Add(byte type, ReadOnlySpan<byte> body, double timeMs)
    {
        if (_closed) return;
        if (!double.IsNaN(_last) && timeMs < _last) timeMs = _last;
        // A keyframe's join is never split: a player starting there reads it from one block.
        if (!_inJoin && _raw.Length > _joinLength && (_raw.Length + body.Length + 14 > MaxRawBlockBytes || timeMs - _first >= BlockSpanMs)) CloseBlock();
        if (_raw.Length + body.Length + 14 > DemoFormat.MaxBlockBytes) throw new IOException($"a keyframe of more than {DemoFormat.MaxBlockBytes} bytes cannot be written");
        if (double.IsNaN(_first)) _first = timeMs;
        if (timeMs != _stamp)
        {
            int t = _raw.BeginFrame((byte)ServerMessage.Time);
            _raw.WriteDouble(timeMs);
            _raw.EndFrame(t);
            _stamp = timeMs;
        }
        _raw.WriteFrame(type, body);
        _last = timeMs;
    }

    /// <summary>Closes the block under way and starts a keyframe block: the join frames follow through <see cref="Add"/>.</summary>
    public void BeginKeyframe(double timeMs)
    {
        if (_closed) return;
        if (_raw.Length > 0) CloseBlock();
        _kind = DemoBlockKind.Keyframe;
        if (!double.IsNaN(_last) && timeMs < _last) timeMs = _last;
        _first = timeMs;
        _inJoin = true;
        KeyframesWritten++;
    }

    /// <summary>Ends the keyframe's join: the frames added from here on are played by every reader.</summary>
    public void EndKeyframe()
    {
        if (!_inJoin) return;
        _inJoin = false;
        _joinLength = _raw.Length;
    }

    /// <summary>Writes what is gathered and the end mark; the file stays open for the owner to close.</summary>
    public void Finish(double endMs)
    {
        if (_closed) return;
        EndKeyframe();
        if (_raw.Length > 0) CloseBlock();
        if (!double.IsNaN(_last) && endMs < _last) endMs = _last;
        WriteBlock(DemoBlockKind.End, endMs, endMs, ReadOnlySpan<byte>.Empty, 0, 0);
        _closed = true;
    }

    private void CloseBlock()
    {
        var stored = DemoFormat.Deflate(_raw.Span);
        WriteBlock(_kind, _first, _last, stored, _raw.Length, _joinLength);
        _raw.Reset();
        _joinLength = 0;
        _kind = DemoBlockKind.Frames;
        _first = double.NaN;
        _stamp = double.NaN; // every block stamps its own first frame
    }

    private void WriteBlock(DemoBlockKind kind, double first, double last, ReadOnlySpan<byte> stored, int rawLength, int joinLength)
    {
        var block = new byte[DemoFormat.BlockHeadBytes + stored.Length + 4];
        DemoFormat.WriteBlockHead(block, kind, first, last, rawLength, joinLength, stored.Length);
        stored.CopyTo(block.AsSpan(DemoFormat.BlockHeadBytes));
        BinaryPrimitives.WriteUInt32LittleEndian(block.AsSpan(block.Length - 4), DemoFormat.Crc(block.AsSpan(0, block.Length - 4)));
        _file.Write(block);
        _file.Flush();
        BytesWritten += block.Length;
        BlocksWritten++;
    }

    public void Dispose()
    {
        if (!_closed && _raw.Length > 0) { try { EndKeyframe(); CloseBlock(); } catch (IOException) { } }
        _closed = true;
        _file.Dispose();
    }
}
