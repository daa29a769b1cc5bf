namespace Morrowcrate.Platform.Voxels;

/// <summary>
/// The block kinds of a map, indexed by block id. Id 0 is always air (no flags); a palette
/// holds at most 256 kinds because block ids are bytes. Flags are also kept in a flat table
/// so the hot paths (ray casts, the mover) look them up without touching the records.
/// </summary>
public sealed class BlockPalette
{
    public const int MaxKinds = 256;
    public const byte Air = 0;

    private readonly List<BlockKind> _kinds = new() { new BlockKind("air", 0, BlockFlags.Transparent) };
    private readonly BlockFlags[] _flags = new BlockFlags[MaxKinds];

    public BlockPalette() => _flags[0] = BlockFlags.Transparent;

    public int Count => _kinds.Count;
    public BlockKind this[byte id] => id < _kinds.Count ? _kinds[id] : default;

    /// <summary>Appends a kind and returns its id.</summary>
    public byte Add(BlockKind kind)
    {
        if (_kinds.Count >= MaxKinds) throw new InvalidOperationException($"A palette holds at most {MaxKinds} block kinds.");
        if (string.IsNullOrWhiteSpace(kind.Name)) throw new ArgumentException("A block kind needs a name.", nameof(kind));
        byte id = (byte)_kinds.Count;
        _kinds.Add(kind);
        _flags[id] = kind.Flags;
        return id;
    }

    public byte Add(string name, uint color, BlockFlags flags) => Add(new BlockKind(name, color, flags));

    /// <summary>Id of the first kind called <paramref name="name"/>, or -1.</summary>
    public int IdOf(string name)
    {
        for (int i = 0; i < _kinds.Count; i++) if (string.Equals(_kinds[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Flags of a block id; ids past the palette read as air.</summary>
    public BlockFlags FlagsOf(byte id) => _flags[id];
    public bool IsSolid(byte id) => (_flags[id] & BlockFlags.Solid) != 0;

    internal BlockFlags[] FlagTable => _flags;
}
