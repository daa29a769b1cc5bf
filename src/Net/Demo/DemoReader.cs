using System.Buffers.Binary;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Demo;

/// <summary>A demo that cannot be played at all, with the reason in words for the player.</summary>
public sealed class DemoRefusedException(string message) : Exception(message);

/// <summary>One block of a demo as found on opening it.</summary>
public readonly record struct DemoBlock(DemoBlockKind Kind, long Offset, double FirstMs, double LastMs, int RawLength, int JoinLength, int StoredLength);

/// <summary>
/// Opens a demo file: checks the prefix (a demo of another version is refused, naming the version
/// that made it), reads the header and walks every block, checking its checksum, so the timeline
/// is known at once and so is the point where a damaged or cut file stops being readable.
/// </summary>
public sealed class DemoReader : IDisposable
{
    private readonly Stream _file;
    private readonly List<DemoBlock> _blocks = new();

    private DemoReader(Stream file, DemoHeader header)
    {
        _file = file;
        Header = header;
    }

    public DemoHeader Header { get; }
    /// <summary>The readable blocks, in file order (the end mark excluded).</summary>
    public IReadOnlyList<DemoBlock> Blocks => _blocks;
    /// <summary>Where play starts: the first keyframe's time (server ms).</summary>
    public double StartMs { get; private set; }
    /// <summary>Where play ends: the end mark, or the last readable frame.</summary>
    public double EndMs { get; private set; }
    public double DurationMs => Math.Max(0, EndMs - StartMs);
    /// <summary>True when the file ends with its end mark and every block before it is whole.</summary>
    public bool Complete { get; private set; }
    /// <summary>Why the file stops early (damage or a cut), in words; null for a complete file.</summary>
    public string? Problem { get; private set; }
    /// <summary>The byte offset at which reading stopped early (0 for a complete file).</summary>
    public long ProblemOffset { get; private set; }
    public string Path { get; private set; } = "";

    /// <summary>
    /// Opens <paramref name="path"/>. Throws <see cref="DemoRefusedException"/> (message for the player)
    /// when it is not a demo, was made by another version than <paramref name="gameVersion"/> with
    /// <paramref name="protocol"/>, or holds nothing playable; IO errors pass through.
    /// </summary>
    public static DemoReader Open(string path, string gameVersion, ushort protocol = Protocol.Version)
    {
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        try
        {
            var reader = Open(file, gameVersion, protocol, System.IO.Path.GetFileName(path));
            reader.Path = path;
            return reader;
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>Opens a demo held in <paramref name="file"/> (readable and seekable; the reader owns it).</summary>
    public static DemoReader Open(Stream file, string gameVersion, ushort protocol = Protocol.Version, string name = "the file")
    {
        var header = ReadHeader(file, gameVersion, protocol, name);
        var reader = new DemoReader(file, header);
        reader.Scan(file.Position);
        if (reader._blocks.Count == 0 || reader._blocks[0].Kind != DemoBlockKind.Keyframe)
            throw new DemoRefusedException(reader.Problem is { } p ? $"{name} holds nothing that can be played: {p}" : $"{name} holds no recorded match.");
        return reader;
    }

    /// <summary>
    /// Reads only the header of the demo at <paramref name="path"/> (for a list of demos): its
    /// header, or the reason it cannot be played (another version, not a demo, damaged header).
    /// </summary>
    public static (DemoHeader? Header, string? Refusal) Peek(string path, string gameVersion, ushort protocol = Protocol.Version)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return (ReadHeader(file, gameVersion, protocol, System.IO.Path.GetFileName(path)), null);
        }
        catch (DemoRefusedException e) { return (null, e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (null, e.Message); }
    }

    /// <summary>Checks the prefix and reads the header; leaves the stream at the first block.</summary>
    private static DemoHeader ReadHeader(Stream file, string gameVersion, ushort protocol, string name)
    {
        var head = new byte[8 + 2];
        if (ReadFully(file, head) < head.Length || !head.AsSpan(0, 8).SequenceEqual(DemoFormat.Magic))
            throw new DemoRefusedException($"{name} is not a Morrowcrate demo.");
        ushort format = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(8));
        string madeWith = ReadString(file, name);
        var pb = new byte[2];
        if (ReadFully(file, pb) < 2) throw CutShort(name, file.Position);
        ushort madeProtocol = BinaryPrimitives.ReadUInt16LittleEndian(pb);
        string mine = DemoFormat.Describe(gameVersion, protocol);
        string theirs = DemoFormat.Describe(madeWith, madeProtocol);
        if (format != DemoFormat.FormatVersion || madeWith != gameVersion || madeProtocol != protocol)
            throw new DemoRefusedException($"This demo was recorded by Morrowcrate {theirs}{(format != DemoFormat.FormatVersion ? $", demo format {format}" : "")}; "
                + $"this is Morrowcrate {mine}, which plays only demos of its own version.");

        var lb = new byte[4];
        long at = file.Position;
        if (ReadFully(file, lb) < 4) throw CutShort(name, at);
        int n = BinaryPrimitives.ReadInt32LittleEndian(lb);
        if (n < 0 || n > DemoFormat.MaxHeaderBytes) throw Damaged(name, at, $"a header of {n} bytes");
        // Nothing is allocated for more than the file holds.
        if (n + 4L > file.Length - file.Position) throw CutShort(name, file.Length, $"its header claims {n} bytes");
        var body = new byte[n + 4];
        if (ReadFully(file, body) < body.Length) throw CutShort(name, file.Position);
        long headerEnd = file.Position;
        // The checksum covers the whole prefix: read it back in one piece.
        var all = new byte[headerEnd - 4];
        file.Position = 0;
        ReadFully(file, all);
        file.Position = headerEnd;
        if (DemoFormat.Crc(all) != BinaryPrimitives.ReadUInt32LittleEndian(body.AsSpan(n))) throw Damaged(name, headerEnd - 4, "its checksum does not match");
        try { return DemoHeader.ReadBody(madeWith, madeProtocol, body.AsSpan(0, n)); }
        catch (ProtocolException e) { throw Damaged(name, at + 4, e.Message); }
    }

    private static DemoRefusedException CutShort(string name, long offset, string? detail = null) =>
        new($"{name} is cut short inside its header (at byte {offset}{(detail is null ? "" : ": " + detail)}).");

    private static DemoRefusedException Damaged(string name, long offset, string detail) =>
        new($"{name} has a damaged header (at byte {offset}: {detail}).");

    private void Scan(long offset)
    {
        var head = new byte[DemoFormat.BlockHeadBytes];
        double lastGood = double.NaN;
        while (true)
        {
            _file.Position = offset;
            int got = ReadFully(_file, head);
            if (got == 0) { Stop(offset, lastGood, "the file ends without its closing mark: it was cut short, or the recording was interrupted"); return; }
            if (got < head.Length) { Stop(offset, lastGood, "the file is cut short"); return; }
            var kind = (DemoBlockKind)head[0];
            double first = BinaryPrimitives.ReadDoubleLittleEndian(head.AsSpan(1));
            double last = BinaryPrimitives.ReadDoubleLittleEndian(head.AsSpan(9));
            int raw = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(17));
            int join = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(21));
            int stored = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(25));
            // A block longer than the rest of the file is cut short: nothing is allocated for it.
            if (stored >= 0 && stored <= DemoFormat.MaxBlockBytes && offset + head.Length + stored + 4L > _file.Length) { Stop(offset, lastGood, "the file is cut short"); return; }
            if (kind is < DemoBlockKind.Frames or > DemoBlockKind.End || raw < 0 || raw > DemoFormat.MaxBlockBytes || stored < 0 || stored > DemoFormat.MaxBlockBytes
                || join < 0 || join > raw || (join > 0) != (kind == DemoBlockKind.Keyframe)
                || !double.IsFinite(first) || !double.IsFinite(last) || last < first || (!double.IsNaN(lastGood) && first < lastGood - 1))
            {
                Stop(offset, lastGood, "the file is damaged");
                return;
            }
            var block = new byte[head.Length + stored + 4];
            head.CopyTo(block, 0);
            int rest = ReadFully(_file, block.AsSpan(head.Length));
            if (rest < stored + 4) { Stop(offset, lastGood, "the file is cut short"); return; }
            if (DemoFormat.Crc(block.AsSpan(0, block.Length - 4)) != BinaryPrimitives.ReadUInt32LittleEndian(block.AsSpan(block.Length - 4)))
            {
                Stop(offset, lastGood, "the file is damaged");
                return;
            }
            if (kind == DemoBlockKind.End)
            {
                Complete = _blocks.Count > 0;
                EndMs = _blocks.Count > 0 ? Math.Max(last, lastGood) : 0;
                return;
            }
            if (_blocks.Count == 0) StartMs = first;
            _blocks.Add(new DemoBlock(kind, offset, first, last, raw, join, stored));
            lastGood = last;
            EndMs = last;
            offset += block.Length;
        }
    }

    private void Stop(long offset, double lastGood, string why)
    {
        ProblemOffset = offset;
        Problem = double.IsNaN(lastGood) ? $"{why} (byte {offset})" : $"{why} after {FormatTime(lastGood - StartMs)} (byte {offset})";
    }

    /// <summary>The frames of block <paramref name="index"/>, inflated. Throws <see cref="InvalidDataException"/> when they cannot be.</summary>
    public byte[] ReadFrames(int index)
    {
        var b = _blocks[index];
        var stored = new byte[b.StoredLength];
        _file.Position = b.Offset + DemoFormat.BlockHeadBytes;
        if (ReadFully(_file, stored) < stored.Length) throw new InvalidDataException("the file changed while it was played");
        return DemoFormat.Inflate(stored, b.RawLength);
    }

    /// <summary>The last keyframe block that starts at or before <paramref name="timeMs"/> (the first one before the start).</summary>
    public int KeyframeAtOrBefore(double timeMs)
    {
        int found = 0;
        for (int i = 0; i < _blocks.Count; i++)
        {
            if (_blocks[i].FirstMs > timeMs) break;
            if (_blocks[i].Kind == DemoBlockKind.Keyframe) found = i;
        }
        return found;
    }

    /// <summary>m:ss (or h:mm:ss) of a span of milliseconds.</summary>
    public static string FormatTime(double ms)
    {
        var t = TimeSpan.FromMilliseconds(Math.Max(0, ms));
        return t.TotalHours >= 1 ? $"{(int)t.TotalHours}:{t.Minutes:00}:{t.Seconds:00}" : $"{(int)t.TotalMinutes}:{t.Seconds:00}";
    }

    private static string ReadString(Stream file, string name)
    {
        var lb = new byte[2];
        long at = file.Position;
        if (ReadFully(file, lb) < 2) throw CutShort(name, at);
        int n = BinaryPrimitives.ReadUInt16LittleEndian(lb);
        if (n > Protocol.MaxVersionBytes) throw Damaged(name, at, $"a version name of {n} bytes");
        var b = new byte[n];
        if (ReadFully(file, b) < n) throw CutShort(name, file.Position);
        try { return new System.Text.UTF8Encoding(false, true).GetString(b); }
        catch (ArgumentException) { throw Damaged(name, at + 2, "the version name is not text"); }
    }

    private static int ReadFully(Stream s, Span<byte> into)
    {
        int got = 0;
        while (got < into.Length)
        {
            int n = s.Read(into[got..]);
            if (n == 0) break;
            got += n;
        }
        return got;
    }

    public void Dispose() => _file.Dispose();
}
