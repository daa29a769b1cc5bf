/*
 * Makes damaged demo files from one recording and checks how the reader and playback take them.
 * RecordSeed produces the recording, BlocksOf maps its blocks, and for each case Spoil either
 * damages the bytes directly or lets Craft rebuild one block with a valid checksum. Run then opens
 * the file and, if it is accepted, plays it through a viewer session, collecting broken
 * expectations as text instead of stopping at the first. One random generator serves the whole
 * run, so a case depends on all draws before it and is repeated by using the same seed bytes and
 * Settings.
 */
using System.Buffers.Binary;
using System.Numerics;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Demo;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Tests;

/// <summary>
/// Feeds the demo reader and playback damaged and crafted files made from one real recording: bytes
/// flipped, cut, repeated or removed anywhere, lengths set to the largest values, and (the worst
/// kind, a file made on purpose) blocks whose frames are spoiled and then packed again with correct
/// lengths and checksums, so playback meets broken frames past every check of the file's framing.
/// Every file must be refused with a message, or opened and played to its end; nothing may throw
/// anything else, and no file may make the reader allocate much more than the file's own size.
/// Shared by the Net tests (a short run) and the bench's "demo-fuzz" command (a long one).
/// </summary>
public sealed class DemoFuzz
{
    public sealed record Settings
    {
        public int Cases { get; init; } = 400;
        public int Seed { get; init; } = 20261225;
    }

    /// <summary>
    /// Refused and Played leave out cases that threw, which appear only in Failures. StoppedEarly
    /// cases are also counted as played, and MostAllocatedBytes is the largest amount used by a
    /// successful open.
    /// </summary>
    public sealed record Result(int Cases, int Refused, int Played, int StoppedEarly, List<string> Failures, long MostAllocatedBytes, int SeedBytes, double Seconds);

    /// <summary>A real server and clients on one memory network, on a virtual clock.</summary>
    private sealed class Quiet : ISessionListener { }

    /// <summary>Records a short match (objects, calls, streams, properties, a leave) and returns the file's bytes.</summary>
    public static byte[] RecordSeed()
    {
        // A fresh directory name per call keeps parallel recordings apart.
        string dir = Path.Combine(Path.GetTempPath(), "mc-demofuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The virtual clock in milliseconds, captured by the network, the server and each client;
        // only the local Run moves it.
        double now = 0;
        var network = new MemoryNetwork(null, 5, () => now);
        var server = new RoomServer(network.Listen("main"), new ServerOptions { StatsLogIntervalMs = 0 }, NullServerLog.Instance, () => now);
        server.Start();
        var clients = new List<NetClient>();
        var quiet = new Quiet();
        void Run(double ms) { for (double end = now + ms; now < end;) { now += 1; foreach (var c in clients) { c.Poll(); c.Dispatch(quiet); c.Flush(); } server.Tick(); } }
        // Gives up after 5000 steps of 1 ms, with a last check so that a condition met on the
        // final step still counts.
        void Until(Func<bool> done) { for (int i = 0; i < 5000 && !done(); i++) Run(1); if (!done()) throw new TimeoutException("the seed match did not get going"); }
        NetClient Connect(string name)
        {
            var c = new NetClient(new ClientOptions { Nickname = name }, () => now);
            c.Connect(network.CreateClient("main"), "eu");
            clients.Add(c);
            Until(() => c.IsConnected);
            return c;
        }
        try
        {
            string path = Path.Combine(dir, "seed" + DemoFormat.Extension);
            var host = Connect("host");
            // The recorder is attached before the room is hosted. The match loop below lasts 60 x
            // 50 = 3000 ms, ten times the keyframe interval, so the recording spans more than its
            // opening state.
            using (var recorder = new DemoRecorder(host, new DemoRecorderOptions { PathFor = _ => path, KeyframeIntervalMs = 300 }))
            {
                host.HostRoom(new RoomSettings { Name = "r", Properties = new Dictionary<string, object?> { ["MapName"] = "Arena", ["GameMode"] = "DM" } });
                Until(() => host.InRoom);
                var player = Connect("player");
                player.EnterRoom("r");
                Until(() => player.InRoom && recorder.IsRecording);
                if (!player.TryTakeViewIds(1, out int pv)) throw new InvalidOperationException("no view ids");
                player.SendInstantiate(pv, 1, false, "Player", Vector3.Zero, Quaternion.Identity, 0, ["p", 3, 1.5f]);
                host.SendCall(1, CallTarget.AllBuffered, 0, "RPCSwitch", [1, "host", 0, 2, 0]);
                // Mixes traffic at different rates: 60 streams, 12 weapon calls (every 5th step),
                // 9 room property changes (every 7th) and 6 kill increments (every 11th). The
                // object is destroyed at step 45, while the streams go on to step 59.
                for (int i = 0; i < 60; i++)
                {
                    var w = new WireWriter();
                    ValueCodec.WritePosition(w, new Vector3(i * 0.1f, 0, 0));
                    ValueCodec.Write(w, i % 2 == 0 ? "Walking" : "Running");
                    ValueCodec.Write(w, i);
                    player.SendStream(pv, w.Span);
                    if (i % 5 == 0) player.SendCall(pv, CallTarget.Others, 0, "SyncWeaponsRPC", ["syncMachineGun", (float)i]);
                    if (i % 7 == 0) host.SetRoomProperties(new Dictionary<string, object?> { ["Team1Score"] = i, ["List"] = new object?[] { i, "x", null } });
                    if (i % 11 == 0) player.AddToPlayerProperty("Kills", 1);
                    if (i == 45) player.SendDestroy(pv);
                    Run(50);
                }
                player.ExitRoom();
                // Gives the departure time to reach the host, whose session is the one being
                // recorded, before the file is closed.
                Run(200);
                recorder.Close();
            }
            // Read only after the recorder is closed and disposed, and before the finally block
            // deletes the directory.
            return File.ReadAllBytes(path);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
            server.Dispose();
            // A directory that cannot be removed is left behind, so cleanup does not replace the
            // result or hide an earlier exception.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Passing a seed recording skips RecordSeed; it must be a well-formed file, because its block
    /// layout is read without checks.
    /// </summary>
    public Result Run(Settings settings, byte[]? seed = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        seed ??= RecordSeed();
        var rng = new Random(settings.Seed);
        var blocks = BlocksOf(seed);
        int refused = 0, played = 0, early = 0;
        long most = 0;
        var failures = new List<string>();
        for (int i = 0; i < settings.Cases; i++)
        {
            var (what, file) = Spoil(seed, blocks, rng);
            // Taken after Spoil, so the memory used to build the damaged file is not charged to
            // the reader. The MemoryStream below wraps the array without copying it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                DemoReader reader;
                try { reader = DemoReader.Open(new MemoryStream(file, writable: false), "2.0", Protocol.Version, "case.mcdemo"); }
                catch (DemoRefusedException e)
                {
                    refused++;
                    // Refusal is a valid outcome, but its message must give a byte position, name
                    // what recorded the file, or say that it is not a demo.
                    if (!e.Message.Contains("byte ", StringComparison.Ordinal) && !e.Message.Contains("recorded by", StringComparison.Ordinal) && !e.Message.Contains("not a Morrowcrate demo", StringComparison.Ordinal))
                        failures.Add($"case {i} ({what}): the refusal does not say where it stopped: {e.Message}");
                    continue;
                }
                long opened = GC.GetAllocatedBytesForCurrentThread() - before;
                most = Math.Max(most, opened);
                // Allows four times the file size plus 1 MiB: a 100,000-byte file may cost up to
                // 1,448,576 bytes.
                if (opened > 4L * file.Length + (1 << 20)) failures.Add($"case {i} ({what}): opening a {file.Length}-byte file allocated {opened} bytes");
                using (reader)
                {
                    // A reader may accept a file only in part, but then it has to say at which
                    // byte it stopped.
                    if (!reader.Complete && (reader.Problem is null || !reader.Problem.Contains("byte ", StringComparison.Ordinal)))
                        failures.Add($"case {i} ({what}): stops early without saying where: {reader.Problem}");
                    using var playback = new DemoPlayback(reader);
                    var viewer = playback.CreateSession();
                    var heard = new Quiet();
                    // The cap turns endless playback, such as one waiting for an absurd time
                    // stamp, into a reported failure instead of a hang. It allows 20,000 x 0.05 =
                    // 1000 units of playback time.
                    for (int step = 0; step < 20_000 && !playback.AtEnd; step++)
                    {
                        playback.Advance(0.05);
                        viewer.Poll();
                        viewer.Dispatch(heard);
                        viewer.Flush();
                    }
                    // Runs even if the loop body never did, as when playback is at its end from
                    // the start.
                    viewer.Poll();
                    viewer.Dispatch(heard);
                    if (!playback.AtEnd) failures.Add($"case {i} ({what}): playback never reached the end");
                    if (playback.StoppedBecause is not null || viewer.State == ClientState.Disconnected) early++;
                    viewer.Dispose();
                    played++;
                }
            }
            catch (Exception e)
            {
                // Whatever escapes from opening or playing lands here, including a refusal thrown
                // after the open. The run goes on with the next case.
                failures.Add($"case {i} ({what}): {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
        return new Result(settings.Cases, refused, played, early, failures, most, seed.Length, watch.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// Offset and Length span the whole block with its head and 4-byte checksum. Stored is the
    /// packed size, Raw the unpacked size, and Join a position within the unpacked bytes.
    /// </summary>
    private readonly record struct Block(int Offset, int Length, DemoBlockKind Kind, double First, double Last, int Raw, int Join, int Stored);

    /// <summary>The header's end and the blocks of a well-formed file.</summary>
    private static (int HeaderEnd, List<Block> Blocks) BlocksOf(byte[] file)
    {
        // Walks the fields before the first block. With a 3-byte game version and a 100-byte
        // header, the position goes 10, 15, 17, 125.
        int at = 10;
        at += 2 + BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(at)); // game version
        at += 2;                                                             // protocol
        at += 4 + BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at)) + 4; // header, CRC
        int headerEnd = at;
        var list = new List<Block>();
        // Stops when less than a block head remains. Lengths are taken as they stand, so only an
        // undamaged file may be passed in.
        while (at + DemoFormat.BlockHeadBytes <= file.Length)
        {
            var s = file.AsSpan(at);
            // The offsets here must agree with WriteBlockHead: kind at 0, times at 1 and 9, then
            // the raw, join and stored lengths at 17, 21 and 25.
            int stored = BinaryPrimitives.ReadInt32LittleEndian(s[25..]);
            var b = new Block(at, DemoFormat.BlockHeadBytes + stored + 4, (DemoBlockKind)s[0], BinaryPrimitives.ReadDoubleLittleEndian(s[1..]),
                BinaryPrimitives.ReadDoubleLittleEndian(s[9..]), BinaryPrimitives.ReadInt32LittleEndian(s[17..]), BinaryPrimitives.ReadInt32LittleEndian(s[21..]), stored);
            list.Add(b);
            at += b.Length;
        }
        return (headerEnd, list);
    }

    private static readonly int[] Interesting = [0, 1, 0x7F, 0x80, 0xFF];

    private static (string What, byte[] File) Spoil(byte[] seed, (int HeaderEnd, List<Block> Blocks) layout, Random rng)
    {
        // Works on a copy, since the same seed serves every case.
        var f = (byte[])seed.Clone();
        switch (rng.Next(9))
        {
            case 0:
                // Flips one to seven bits. The same bit can be drawn twice and flip back, so a
                // file may come out unchanged and must then simply play.
                for (int n = rng.Next(1, 8); n > 0; n--) f[rng.Next(f.Length)] ^= (byte)(1 << rng.Next(8));
                return ("bits flipped", f);
            case 1:
                for (int n = rng.Next(1, 4); n > 0; n--) f[rng.Next(f.Length)] = (byte)Interesting[rng.Next(Interesting.Length)];
                return ("bytes set", f);
            case 2:
                // Cuts at least one byte; the result can be empty.
                return ("cut", f[..rng.Next(f.Length)]);
            case 3:
            {
                // The run always ends within the file: with 100 bytes and a = 90, n is 1 to 10.
                int a = rng.Next(f.Length), n = rng.Next(1, Math.Min(4096, f.Length - a) + 1);
                return (rng.Next(2) == 0 ? "a run removed" : "a run repeated", rng.Next(2) == 0 ? [.. f[..a], .. f[(a + n)..]] : [.. f[..(a + n)], .. f[a..]]);
            }
            case 4:
            {
                // A length field of the header or of a block set to a huge or negative value.
                var blocks = layout.Blocks;
                // One time in three it hits the header length, otherwise one of a block's three
                // length fields, at 17, 21 or 25 from its start. The seed must hold at least one
                // block. Checksums are left as they were.
                int at = rng.Next(3) == 0 ? FindHeaderLength(f) : blocks[rng.Next(blocks.Count)].Offset + 17 + 4 * rng.Next(3);
                int[] values = [int.MaxValue, -1, DemoFormat.MaxBlockBytes, DemoFormat.MaxHeaderBytes, f.Length, 1 << 30];
                BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(at), values[rng.Next(values.Length)]);
                return ("a length set huge", f);
            }
            default:
                // Draws 5 to 8 come here, so four cases in nine on average are crafted.
                return Craft(seed, layout, rng);
        }
    }

    /// <summary>
    /// Finds the same field that BlocksOf reads as the header length; a 3-byte game version puts it
    /// at 17. Needs the version length still undamaged.
    /// </summary>
    private static int FindHeaderLength(byte[] f) => 10 + 2 + BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(10)) + 2;

    /// <summary>A file rebuilt with correct checksums whose frames, or whose framing, are spoiled.</summary>
    private static (string What, byte[] File) Craft(byte[] seed, (int HeaderEnd, List<Block> Blocks) layout, Random rng)
    {
        var (headerEnd, blocks) = layout;
        var output = new MemoryStream();
        output.Write(seed, 0, headerEnd);
        int victim = rng.Next(blocks.Count);
        string what = "crafted block";
        for (int i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i];
            // Every other block is copied as it is, so the damage stays within one block.
            if (i != victim) { output.Write(seed, b.Offset, b.Length); continue; }
            // Frames can be altered only in unpacked form; the block is packed again further down.
            var raw = Inflate(seed.AsSpan(b.Offset + DemoFormat.BlockHeadBytes, b.Stored), b.Raw);
            int join = b.Join;
            switch (rng.Next(5))
            {
                case 0:
                    // An empty block has no byte to pick, hence the length test in the loop
                    // condition.
                    for (int n = rng.Next(1, 16); n > 0 && raw.Length > 0; n--) raw[rng.Next(raw.Length)] = (byte)rng.Next(256);
                    what = "crafted block: frame bytes spoiled";
                    break;
                case 1:
                    // Frame headers spoiled: types and lengths.
                    for (int at = 0, n = 0; at + 3 <= raw.Length && n < 64; n++)
                    {
                        // Read before the field may be overwritten, so the walk keeps to the true
                        // frame boundaries. A frame is one type byte, two length bytes and the
                        // payload: a length of 8 at position 0 puts the next frame at 11. At most
                        // 64 frames are visited.
                        int len = BinaryPrimitives.ReadUInt16LittleEndian(raw.AsSpan(at + 1));
                        if (rng.Next(6) == 0) raw[at] = (byte)rng.Next(256);
                        if (rng.Next(8) == 0) BinaryPrimitives.WriteUInt16LittleEndian(raw.AsSpan(at + 1), (ushort)rng.Next(65536));
                        at += 3 + len;
                    }
                    what = "crafted block: frame types and lengths spoiled";
                    break;
                case 2:
                    // The cut can fall inside a frame, remove everything, or remove nothing.
                    raw = raw[..rng.Next(raw.Length + 1)];
                    join = Math.Min(join, raw.Length);
                    // The join was just limited to what is left; a keyframe that still has bytes
                    // does not keep a join of 0.
                    if (b.Kind == DemoBlockKind.Keyframe && join == 0 && raw.Length > 0) join = raw.Length;
                    what = "crafted block: frames cut inside";
                    break;
                case 3:
                {
                    // Time stamps of every kind: short, NaN, infinite, far ahead, going back.
                    double[] times = [double.NaN, double.PositiveInfinity, -1e300, 1e300, b.First - 1e6];
                    for (int at = 0; at + 3 <= raw.Length;)
                    {
                        int len = BinaryPrimitives.ReadUInt16LittleEndian(raw.AsSpan(at + 1));
                        // Only time frames with a full 8-byte double are touched. A third get a
                        // wrong time; a quarter of the others, one in six overall, get a length of
                        // 0 to 7 while all 8 bytes stay, so the leftover bytes are read as the
                        // next frame's header.
                        if (raw[at] == (byte)ServerMessage.Time && len == 8 && rng.Next(3) == 0) BinaryPrimitives.WriteDoubleLittleEndian(raw.AsSpan(at + 3), times[rng.Next(times.Length)]);
                        else if (raw[at] == (byte)ServerMessage.Time && len == 8 && rng.Next(4) == 0) BinaryPrimitives.WriteUInt16LittleEndian(raw.AsSpan(at + 1), (ushort)rng.Next(8));
                        at += 3 + len;
                    }
                    what = "crafted block: time stamps spoiled";
                    break;
                }
                default:
                    // A block head that lies about its times or its join.
                    join = b.Kind == DemoBlockKind.Keyframe ? rng.Next(raw.Length + 1) : 0;
                    // A keyframe's join ends up anywhere from 1 to the raw length, possibly inside
                    // a frame; it is 0 only when the block is empty. Other kinds get 0.
                    if (b.Kind == DemoBlockKind.Keyframe && join == 0) join = Math.Min(1, raw.Length);
                    what = "crafted block: join length moved";
                    break;
            }
            var stored = Deflate(raw);
            var head = new byte[DemoFormat.BlockHeadBytes];
            // Both sizes describe the altered data, so the lengths are consistent and the spoiled
            // content is what gets tested. The times are the block's own.
            WriteBlockHead(head, b.Kind, b.First, b.Last, raw.Length, join, stored.Length);
            var block = new byte[head.Length + stored.Length + 4];
            head.CopyTo(block, 0);
            stored.CopyTo(block, head.Length);
            // Covers the head and the packed data but not its own four bytes, so it has to come
            // after both copies.
            BinaryPrimitives.WriteUInt32LittleEndian(block.AsSpan(block.Length - 4), Crc(block.AsSpan(0, block.Length - 4)));
            output.Write(block);
        }
        return (what, output.ToArray());
    }

    // ---- the file's framing, after docs/DEMO.md ----------------------------------------------

    public static uint Crc(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);

    public static byte[] Deflate(ReadOnlySpan<byte> raw)
    {
        using var ms = new MemoryStream();
        // The compressor writes its last bytes when disposed, so it must be closed before ToArray;
        // leaveOpen keeps the memory stream usable after that.
        using (var z = new System.IO.Compression.DeflateStream(ms, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    /// <summary>
    /// Returns exactly rawLength bytes, which must not be negative: if the data ends sooner the
    /// rest stays zero, and anything beyond is ignored.
    /// </summary>
    public static byte[] Inflate(ReadOnlySpan<byte> stored, int rawLength)
    {
        using var z = new System.IO.Compression.DeflateStream(new MemoryStream(stored.ToArray()), System.IO.Compression.CompressionMode.Decompress);
        var raw = new byte[rawLength];
        int got = 0;
        // Read may return fewer bytes than asked, so it repeats until the array is full or the
        // stream ends.
        for (int n; got < rawLength && (n = z.Read(raw, got, rawLength - got)) > 0;) got += n;
        return raw;
    }

    /// <summary>
    /// Fills 1 + 8 + 8 + 4 + 4 + 4 = 29 bytes, little-endian, which the span must have room for.
    /// Values are written unchecked, so a caller can produce a head that does not match its block.
    /// </summary>
    public static void WriteBlockHead(Span<byte> head, DemoBlockKind kind, double first, double last, int rawLength, int joinLength, int storedLength)
    {
        head[0] = (byte)kind;
        BinaryPrimitives.WriteDoubleLittleEndian(head[1..], first);
        BinaryPrimitives.WriteDoubleLittleEndian(head[9..], last);
        BinaryPrimitives.WriteInt32LittleEndian(head[17..], rawLength);
        BinaryPrimitives.WriteInt32LittleEndian(head[21..], joinLength);
        BinaryPrimitives.WriteInt32LittleEndian(head[25..], storedLength);
    }
}
