/*
 * Turns map text into a BlockMap and back again. Load and Parse both go through Read, which splits
 * each line with Tokenize and hands the tokens to a ReadState that gathers name, size, palette,
 * points and atmosphere until 'end'. Reading has two phases: statements first, then, after
 * 'blocks', nothing but block runs. The size must be known before that switch, and the palette is
 * closed by it. Save and Format both go through Write, which emits statements in an order Read
 * accepts, so a change to the syntax has to be made on both sides.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Morrowcrate.Platform.Voxels;

/// <summary>
/// Reads and writes the text map format (".mcmap"). One statement per line, tokens separated by
/// spaces, a double quote groups spaces into a token, a '#' that starts a token and is not a
/// colour (#RRGGBB) starts a comment:
/// <code>
/// mcmap 1                               header, format version
/// name "Test Yard"
/// size 32 16 32                         blocks along x, y (up), z
/// sky #73A8F2  horizon #CFE0F5          colours are #RRGGBB or #RRGGBBAA
/// fog #BFD1EB 30 120                    colour, start, end metres; "fog off" disables it
/// sun -0.4 -1 -0.3 #FFF5E0              direction the light travels, colour
/// ambient #59616E
/// block 1 stone #7F7F7F solid           ids count up from 1 (0 is air); flags: solid ladder trigger liquid transparent
/// point SWAT 4.5 1 4.5 yaw=90 name=s1   tag, position, then key=value: yaw, name, size=x,y,z, others kept as properties
/// blocks                                run-length block ids in world order (y, then z, then x fastest):
/// 1024*1 30*0 2 2 ...                   "count*id" or a single "id", across any number of lines
/// end
/// </code>
/// Every error throws <see cref="MapFormatException"/> naming the line.
/// </summary>
public static class MapFile
{
    public const string Extension = ".mcmap";
    /// <summary>
    /// Write puts this number in the header and Read accepts no other, so raising it makes files
    /// with the old number unreadable unless Read learns to take both.
    /// </summary>
    public const int Version = 1;
    /// <summary>Largest map the reader accepts, in blocks, so a bad header cannot exhaust memory.</summary>
    public const long MaxBlocks = 64L * 1024 * 1024;

    /// <summary>
    /// Only the file name, not the whole path, is passed on as the source shown in error messages.
    /// </summary>
    public static BlockMap Load(string path)
    {
        using var reader = new StreamReader(path, Encoding.UTF8);
        return Read(reader, Path.GetFileName(path));
    }

    public static BlockMap Parse(string text, string source = "map") => Read(new StringReader(text), source);

    public static BlockMap Read(TextReader reader, string source = "map")
    {
        ArgumentNullException.ThrowIfNull(reader);
        var state = new ReadState(source);
        var tokens = new List<string>(16);
        string? line;
        bool sawHeader = false, sawEnd = false;
        while ((line = reader.ReadLine()) is not null)
        {
            // Counted before tokenizing, so errors carry a line number that starts at 1 and
            // includes blank and comment lines.
            state.Line++;
            Tokenize(line, tokens, state);
            if (tokens.Count == 0) continue;
            if (sawEnd) throw state.Error("Nothing may follow 'end'.");
            // From 'blocks' on, keywords lose their meaning and each token is a run. 'end' counts
            // only when alone on its line: in "5*1 end" it would go to AddRun and fail as a bad
            // run.
            if (state.ReadingBlocks)
            {
                if (tokens.Count == 1 && tokens[0] == "end") { sawEnd = true; state.FinishBlocks(); continue; }
                foreach (var t in tokens) state.AddRun(t);
                continue;
            }
            string key = tokens[0];
            if (!sawHeader)
            {
                // Checked ahead of the other statements, so a file of another kind or version is
                // refused before its content is interpreted.
                if (key != "mcmap" || tokens.Count != 2) throw state.Error("The first statement must be 'mcmap <version>'.");
                int v = state.Int(tokens[1]);
                if (v != Version) throw state.Error($"Map format version {v} is not supported (this build reads {Version}).");
                sawHeader = true;
                continue;
            }
            switch (key)
            {
                case "name": state.Expect(tokens, 2); state.Name = tokens[1]; break;
                case "size":
                    state.Expect(tokens, 4);
                    // A second size is refused, while name, colours, fog and sun may be repeated
                    // and the last one wins.
                    if (state.Size is not null) throw state.Error("'size' given twice.");
                    int sx = state.Int(tokens[1]), sy = state.Int(tokens[2]), sz = state.Int(tokens[3]);
                    // Checking each axis first also keeps the product below small: at most 4096
                    // cubed, or 2^36, which fits a long but not an int.
                    if (sx < 1 || sy < 1 || sz < 1 || sx > VoxelGrid.MaxExtent || sy > VoxelGrid.MaxExtent || sz > VoxelGrid.MaxExtent)
                        throw state.Error($"Map size {sx}x{sy}x{sz} is out of range (1..{VoxelGrid.MaxExtent} per axis).");
                    // The limit is 67,108,864 blocks, so 4096x4x4096 just fits and 4096x5x4096 is
                    // refused, before the grid or block buffer is allocated.
                    if ((long)sx * sy * sz > MaxBlocks) throw state.Error($"Map of {(long)sx * sy * sz} blocks is larger than the limit of {MaxBlocks}.");
                    state.Size = (sx, sy, sz);
                    break;
                case "sky": state.Expect(tokens, 2); state.Atmosphere = state.Atmosphere with { SkyColor = state.Color(tokens[1]) }; break;
                case "horizon": state.Expect(tokens, 2); state.Atmosphere = state.Atmosphere with { HorizonColor = state.Color(tokens[1]) }; break;
                case "ambient": state.Expect(tokens, 2); state.Atmosphere = state.Atmosphere with { AmbientColor = state.Color(tokens[1]) }; break;
                case "fog":
                    // Turns fog off but keeps the colour and distances already held in the
                    // atmosphere.
                    if (tokens.Count == 2 && tokens[1] == "off") { state.Atmosphere = state.Atmosphere with { FogEnabled = false }; break; }
                    state.Expect(tokens, 4);
                    float start = state.Float(tokens[2]), end = state.Float(tokens[3]);
                    // An end equal to the start is refused too, so the fog range always has a
                    // length above zero.
                    if (start < 0 || end <= start) throw state.Error("Fog needs 0 <= start < end.");
                    state.Atmosphere = state.Atmosphere with { FogEnabled = true, FogColor = state.Color(tokens[1]), FogStart = start, FogEnd = end };
                    break;
                case "sun":
                    state.Expect(tokens, 5);
                    var dir = new Vector3(state.Float(tokens[1]), state.Float(tokens[2]), state.Float(tokens[3]));
                    // Compares the squared length, so vectors shorter than about 0.0001 are
                    // refused. Normalising a zero vector would divide by zero and give NaN
                    // components.
                    if (dir.LengthSquared() < 1e-8f) throw state.Error("The sun direction must not be zero.");
                    state.Atmosphere = state.Atmosphere with { SunDirection = Vector3.Normalize(dir), SunColor = state.Color(tokens[4]) };
                    break;
                case "block": state.AddBlock(tokens); break;
                case "point": state.AddPoint(tokens); break;
                case "blocks":
                    state.Expect(tokens, 1);
                    state.BeginBlocks();
                    break;
                default: throw state.Error($"Unknown statement '{key}'.");
            }
        }
        if (!sawHeader) throw state.Error("The file is empty or has no 'mcmap' header.");
        // Without 'end' the buffer tells the two cases apart: it exists only once 'blocks' was
        // seen. Past this check BeginBlocks and FinishBlocks have both run, which is why Grid can
        // be taken as non-null below.
        if (!sawEnd) throw state.Error(state.ReadingBlocks ? "The block data ends early (no 'end')." : "The file has no 'blocks' section.");
        return new BlockMap(state.Name, state.Grid!, state.Points, state.Atmosphere);
    }

    // ---- writing --------------------------------------------------------------------------

    public static void Save(BlockMap map, string path)
    {
        // Written to a neighbouring file first and moved over the target only when complete, so an
        // exception in Write, such as one from Quote, leaves the existing map untouched. The inner
        // using must close the writer before the move.
        string temp = path + ".tmp";
        using (var writer = new StreamWriter(temp, false, new UTF8Encoding(false)))
            Write(map, writer);
        File.Move(temp, path, overwrite: true);
    }

    public static string Format(BlockMap map) { var sw = new StringWriter(CultureInfo.InvariantCulture); Write(map, sw); return sw.ToString(); }

    public static void Write(BlockMap map, TextWriter w)
    {
        ArgumentNullException.ThrowIfNull(map);
        var g = map.Grid;
        var a = map.Atmosphere;
        w.Write("mcmap "); w.WriteLine(Version);
        w.Write("name "); w.WriteLine(Quote(map.Name));
        w.WriteLine(Inv($"size {g.SizeX} {g.SizeY} {g.SizeZ}"));
        w.WriteLine($"sky {Hex(a.SkyColor)}");
        w.WriteLine($"horizon {Hex(a.HorizonColor)}");
        // With fog off the colour and distances are not written, so a map read back has the
        // MapAtmosphere defaults for them.
        w.WriteLine(a.FogEnabled ? Inv($"fog {Hex(a.FogColor)} {a.FogStart} {a.FogEnd}") : "fog off");
        w.WriteLine(Inv($"sun {a.SunDirection.X} {a.SunDirection.Y} {a.SunDirection.Z} {Hex(a.SunColor)}"));
        w.WriteLine($"ambient {Hex(a.AmbientColor)}");
        // Starts at 1 because air is implied and AddBlock refuses id 0. Ascending order matters,
        // as AddBlock accepts only the next free id.
        for (int i = 1; i < g.Palette.Count; i++)
        {
            var k = g.Palette[(byte)i];
            var sb = new StringBuilder(Inv($"block {i} {Quote(k.Name)} {Hex(k.Color)}"));
            foreach (var (flag, word) in FlagWords) if ((k.Flags & flag) != 0) sb.Append(' ').Append(word);
            w.WriteLine(sb.ToString());
        }
        foreach (var p in map.Points)
        {
            var sb = new StringBuilder(Inv($"point {Quote(p.Tag)} {p.Position.X} {p.Position.Y} {p.Position.Z}"));
            // Attributes equal to what the reader assumes are left out: yaw 0, a name equal to the
            // tag, a zero size.
            if (p.Yaw != 0) sb.Append(Inv($" yaw={p.Yaw}"));
            // The whole "name=..." is quoted, not just the value, and Tokenize gives it back as
            // one token even when the name has spaces.
            if (p.Name != p.Tag) sb.Append(' ').Append(Quote("name=" + p.Name));
            if (p.IsVolume) sb.Append(Inv($" size={p.Size.X},{p.Size.Y},{p.Size.Z}"));
            foreach (var kv in p.Properties) sb.Append(' ').Append(Quote(kv.Key + "=" + kv.Value));
            w.WriteLine(sb.ToString());
        }
        w.WriteLine("blocks");
        var blocks = new byte[g.SizeX * g.SizeY * g.SizeZ];
        g.CopyBlocks(blocks);
        int onLine = 0;
        // Each pass writes one run and jumps past it. Blocks 1 1 1 0 2 2 become "3*1 0 2*2".
        for (int i = 0; i < blocks.Length;)
        {
            byte id = blocks[i];
            int run = 1;
            while (i + run < blocks.Length && blocks[i + run] == id) run++;
            if (onLine > 0) w.Write(' ');
            if (run == 1) w.Write(id); else { w.Write(run); w.Write('*'); w.Write(id); }
            i += run;
            // Breaks the line after 24 runs for readability; the reader takes runs across any line
            // breaks.
            if (++onLine == 24) { w.WriteLine(); onLine = 0; }
        }
        // Finishes a partly filled line, because the reader recognises 'end' only on a line of its
        // own.
        if (onLine > 0) w.WriteLine();
        w.WriteLine("end");
    }

    /// <summary>
    /// These words must match the flag switch in ReadState.AddBlock, or a written map could not be
    /// read back. The array order is the order in which they are written.
    /// </summary>
    private static readonly (BlockFlags Flag, string Word)[] FlagWords =
    [
        (BlockFlags.Solid, "solid"), (BlockFlags.Ladder, "ladder"), (BlockFlags.Trigger, "trigger"),
        (BlockFlags.Liquid, "liquid"), (BlockFlags.Transparent, "transparent"),
    ];

    /// <summary>
    /// Taking a FormattableString delays formatting until the culture is fixed. Under a culture
    /// with decimal commas, 4.5 would otherwise come out as "4,5", which breaks numbers and the
    /// comma-separated size.
    /// </summary>
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Drops the alpha byte when it is FF, since Color fills it in again: 0x73A8F2FF gives #73A8F2,
    /// while 0x73A8F280 keeps all eight digits.
    /// </summary>
    private static string Hex(uint rgba) => (rgba & 0xFF) == 0xFF ? $"#{rgba >> 8:X6}" : $"#{rgba:X8}";

    private static string Quote(string s)
    {
        // Empty text must be quoted, or its token would vanish and the statement would have too
        // few values. A '#' is quoted so that it cannot start a comment.
        if (s.Length > 0 && s.IndexOfAny([' ', '\t', '#', '"']) < 0) return s;
        if (s.Contains('"') || s.Contains('\n')) throw new ArgumentException($"Map text '{s}' may not contain quotes or line breaks.");
        return "\"" + s + "\"";
    }

    // ---- reading helpers --------------------------------------------------------------------

    private static void Tokenize(string line, List<string> tokens, ReadState state)
    {
        // The list and the builder are reused for each line, so a statement must take what it
        // needs from the tokens before the next line is read.
        tokens.Clear();
        var sb = state.TokenBuilder;
        sb.Clear();
        bool quoted = false, any = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            // Quotes are dropped and may open in mid-token: name="a b" becomes the single token
            // name=a b. Setting 'any' lets "" count as an empty token.
            if (c == '"') { quoted = !quoted; any = true; continue; }
            // '#' at the start of a token begins a comment unless a hex digit follows (a colour).
            if (!quoted && c == '#' && !any && (i + 1 >= line.Length || !char.IsAsciiHexDigit(line[i + 1]))) break;
            if (!quoted && char.IsWhiteSpace(c))
            {
                if (any) { tokens.Add(sb.ToString()); sb.Clear(); any = false; }
                continue;
            }
            sb.Append(c);
            any = true;
        }
        if (quoted) throw state.Error("Unclosed quote.");
        if (any) tokens.Add(sb.ToString());
    }

    /// <summary>
    /// Collects the parsed values and tracks the phase through two nullable fields: _palette is set
    /// until 'blocks', _blocks from then until 'end', and afterwards both are null.
    /// </summary>
    private sealed class ReadState(string source)
    {
        public readonly StringBuilder TokenBuilder = new();
        public int Line;
        public string Name = "";
        public (int X, int Y, int Z)? Size;
        public MapAtmosphere Atmosphere = new();
        public readonly List<MapPoint> Points = new();
        public VoxelGrid? Grid;
        private BlockPalette? _palette = new();
        private byte[]? _blocks;
        /// <summary>
        /// Blocks written to _blocks so far, and so the index where the next run starts.
        /// </summary>
        private long _filled;

        public bool ReadingBlocks => _blocks is not null;

        public MapFormatException Error(string message) => new(source, Line, message);

        /// <summary>
        /// The count includes the keyword itself, so "size 32 16 32" needs 4.
        /// </summary>
        public void Expect(List<string> tokens, int count)
        {
            if (tokens.Count != count) throw Error($"'{tokens[0]}' takes {count - 1} value(s), got {tokens.Count - 1}.");
        }

        public int Int(string s) =>
            int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : throw Error($"'{s}' is not a whole number.");

        /// <summary>
        /// The finite check is needed because TryParse accepts words such as "NaN", which would
        /// slip through the range comparisons made by callers.
        /// </summary>
        public float Float(string s) =>
            float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : throw Error($"'{s}' is not a number.");

        public uint Color(string s)
        {
            // Six digits are shifted up and made opaque: #73A8F2 parses to 0x73A8F2 and becomes
            // 0x73A8F2FF. Eight digits already end in alpha and are kept as they are.
            if (s.Length is 7 or 9 && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
                return s.Length == 7 ? (v << 8) | 0xFF : v;
            throw Error($"'{s}' is not a colour (#RRGGBB or #RRGGBBAA).");
        }

        public void AddBlock(List<string> t)
        {
            if (_palette is null) throw Error("Blocks must be declared before 'blocks'.");
            if (t.Count < 4) throw Error("'block' takes an id, a name, a colour and flags.");
            int id = Int(t[1]);
            // The palette's count is the next free id, so this one test catches gaps, repeats and
            // id 0.
            if (id != _palette.Count) throw Error(id == 0 ? "Block id 0 is air and cannot be declared." : $"Block ids must count up from 1; expected {_palette.Count}, got {id}.");
            if (_palette.Count >= BlockPalette.MaxKinds) throw Error($"A map holds at most {BlockPalette.MaxKinds - 1} block kinds.");
            var flags = BlockFlags.None;
            // Flags are optional and combined with OR, so their order and repeats make no
            // difference.
            for (int i = 4; i < t.Count; i++)
            {
                flags |= t[i] switch
                {
                    "solid" => BlockFlags.Solid,
                    "ladder" => BlockFlags.Ladder,
                    "trigger" => BlockFlags.Trigger,
                    "liquid" => BlockFlags.Liquid,
                    "transparent" => BlockFlags.Transparent,
                    _ => throw Error($"Unknown block flag '{t[i]}'."),
                };
            }
            _palette.Add(t[2], Color(t[3]), flags);
        }

        public void AddPoint(List<string> t)
        {
            if (t.Count < 5) throw Error("'point' takes a tag and x y z.");
            var pos = new Vector3(Float(t[2]), Float(t[3]), Float(t[4]));
            float yaw = 0; string? name = null; Vector3 size = default;
            Dictionary<string, string>? props = null;
            for (int i = 5; i < t.Count; i++)
            {
                int eq = t[i].IndexOf('=');
                // Refuses a missing '=' and an empty key. The split is at the first '=', so
                // "note=a=b" gives the key note and the value a=b.
                if (eq <= 0) throw Error($"Point attribute '{t[i]}' is not key=value.");
                string k = t[i][..eq], v = t[i][(eq + 1)..];
                switch (k)
                {
                    case "yaw": yaw = Float(v); break;
                    case "name": name = v; break;
                    case "size":
                        var parts = v.Split(',');
                        if (parts.Length != 3) throw Error("size=x,y,z takes three numbers.");
                        size = new Vector3(Float(parts[0]), Float(parts[1]), Float(parts[2]));
                        if (size.X < 0 || size.Y < 0 || size.Z < 0) throw Error("A point's size must not be negative.");
                        break;
                    default:
                        // Created on the first extra property; a point without any passes null,
                        // and MapPoint then uses its shared empty dictionary.
                        props ??= new Dictionary<string, string>(StringComparer.Ordinal);
                        if (!props.TryAdd(k, v)) throw Error($"Point property '{k}' given twice.");
                        break;
                }
            }
            Points.Add(new MapPoint(t[1], pos, yaw, name, size, props));
        }

        public void BeginBlocks()
        {
            if (Size is not { } s) throw Error("'size' must come before 'blocks'.");
            if (_palette is null) throw Error("'blocks' given twice.");
            // The grid takes the palette's flag table when constructed, so all kinds must be
            // declared by now. Clearing _palette afterwards makes AddBlock refuse further ones.
            Grid = new VoxelGrid(s.X, s.Y, s.Z, _palette);
            _palette = null;
            _blocks = new byte[(long)s.X * s.Y * s.Z];
        }

        /// <summary>
        /// Parses "count*id" or a lone id and appends the run: "1024*1" has its star at index 4,
        /// giving count 1024 and id 1. NumberStyles.None refuses signs and spaces, so an id cannot
        /// be negative.
        /// </summary>
        public void AddRun(string token)
        {
            int star = token.IndexOf('*');
            long count = 1;
            string idText = token;
            if (star >= 0)
            {
                if (!long.TryParse(token.AsSpan(0, star), NumberStyles.None, CultureInfo.InvariantCulture, out count) || count < 1)
                    throw Error($"Bad run length in '{token}'.");
                idText = token[(star + 1)..];
            }
            if (!int.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out int id))
                throw Error($"'{token}' is not a block run (count*id or id).");
            if (id >= Grid!.Palette.Count) throw Error($"Block id {id} is not declared.");
            // Compares with the room left instead of adding, because a huge count could overflow
            // the sum. Passing this test also makes the int casts below lossless.
            if (count > _blocks!.Length - _filled) throw Error($"The block data holds more than the {_blocks.Length} blocks of the map.");
            // Air needs no writing, as a new array is already zero.
            if (id != 0) _blocks.AsSpan((int)_filled, (int)count).Fill((byte)id);
            _filled += count;
        }

        public void FinishBlocks()
        {
            // Only too few blocks can fail here, since AddRun already stops any excess.
            if (_filled != _blocks!.Length) throw Error($"The block data holds {_filled} blocks; the map has {_blocks.Length}.");
            Grid!.LoadBlocks(_blocks);
            // LoadBlocks has copied the ids into the grid, so the buffer can go; clearing it also
            // ends the block phase.
            _blocks = null;
        }
    }
}
