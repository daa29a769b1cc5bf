using System.Numerics;
using System.Runtime.CompilerServices;
using Morrowcrate.Platform.Mathematics;

namespace Morrowcrate.Platform.Voxels;

/// <summary>Raised after a block changed; <paramref name="before"/> and <paramref name="after"/> are block ids.</summary>
public delegate void BlockChangedHandler(BlockCoord block, byte before, byte after);

/// <summary>
/// The blocks of a map: a box of <see cref="SizeX"/> x <see cref="SizeY"/> x <see cref="SizeZ"/>
/// one-metre blocks starting at the origin, stored as 16x16x16 chunks in one flat array
/// (chunk-major, so a chunk's blocks are contiguous). Outside the bounds every block reads as air
/// and cannot be set. Changes raise <see cref="BlockChanged"/> at once and <see cref="ChunkChanged"/>
/// once per touched chunk (at once, or when the outermost <see cref="BeginEdits"/> batch ends); a
/// change on a chunk's face also reports the neighbouring chunk, whose faces and shading depend on it.
/// </summary>
public sealed class VoxelGrid
{
    /// <summary>Largest extent along any axis, in blocks.</summary>
    public const int MaxExtent = 4096;

    private readonly byte[] _data;
    private readonly VoxelChunk[] _chunks;
    private readonly BlockFlags[] _flagTable;
    private readonly bool[] _dirty;
    // A second copy of the ids in world order (x fastest, then z, then y), so a ray walk moves
    // through them by constant index steps, and the non-air count of every 4x4x4 brick (also in
    // world order) so it can step over empty space.
    private readonly byte[] _flat;
    private readonly ushort[] _brickFill;
    private readonly int[] _chunkFill;   // the chunks' FilledCount, flat, for the ray walk
    private readonly ulong[] _brickBits; // one bit per brick that holds anything: small enough to stay in cache
    private readonly List<int> _dirtyList = new();
    private int _batchDepth;

    public VoxelGrid(int sizeX, int sizeY, int sizeZ, BlockPalette palette)
    {
        ArgumentNullException.ThrowIfNull(palette);
        CheckExtent(sizeX, nameof(sizeX)); CheckExtent(sizeY, nameof(sizeY)); CheckExtent(sizeZ, nameof(sizeZ));
        long volume = (long)sizeX * sizeY * sizeZ;
        if (volume > 512L * 1024 * 1024) throw new ArgumentException("A grid holds at most 512 M blocks.");
        SizeX = sizeX; SizeY = sizeY; SizeZ = sizeZ;
        Palette = palette;
        _flagTable = palette.FlagTable;
        ChunksX = (sizeX + VoxelChunk.Mask) >> VoxelChunk.Shift;
        ChunksY = (sizeY + VoxelChunk.Mask) >> VoxelChunk.Shift;
        ChunksZ = (sizeZ + VoxelChunk.Mask) >> VoxelChunk.Shift;
        int count = ChunksX * ChunksY * ChunksZ;
        _data = new byte[(long)count * VoxelChunk.Volume];
        _chunks = new VoxelChunk[count];
        _dirty = new bool[count];
        _flat = new byte[volume];
        BricksX = (sizeX + 3) >> 2; BricksY = (sizeY + 3) >> 2; BricksZ = (sizeZ + 3) >> 2;
        _brickFill = new ushort[BricksX * BricksY * BricksZ];
        _chunkFill = new int[count];
        _brickBits = new ulong[(_brickFill.Length + 63) >> 6];
        for (int cy = 0; cy < ChunksY; cy++)
            for (int cz = 0; cz < ChunksZ; cz++)
                for (int cx = 0; cx < ChunksX; cx++)
                {
                    int i = ChunkIndex(cx, cy, cz);
                    _chunks[i] = new VoxelChunk(this, new ChunkCoord(cx, cy, cz), i);
                }
    }

    private static void CheckExtent(int v, string name)
    {
        if (v < 1 || v > MaxExtent) throw new ArgumentOutOfRangeException(name, v, $"Grid extents must be between 1 and {MaxExtent} blocks.");
    }

    public int SizeX { get; }
    public int SizeY { get; }
    public int SizeZ { get; }
    public int ChunksX { get; }
    public int ChunksY { get; }
    public int ChunksZ { get; }
    public int ChunkCount => _chunks.Length;
    public BlockPalette Palette { get; }
    /// <summary>Grows by one on every block change; caches compare it to know they are stale.</summary>
    public long Revision { get; private set; }

    /// <summary>The box the blocks fill, in metres.</summary>
    public Aabb Bounds => new(Vector3.Zero, new Vector3(SizeX, SizeY, SizeZ));

    public event Action<VoxelChunk>? ChunkChanged;
    public event BlockChangedHandler? BlockChanged;

    internal byte[] Data => _data;
    internal VoxelChunk[] Chunks => _chunks;
    internal ushort[] BrickFill => _brickFill;
    internal byte[] Flat => _flat;
    internal int[] ChunkFill => _chunkFill;
    internal ulong[] BrickBits => _brickBits;
    internal int BricksX { get; }
    internal int BricksY { get; }
    internal int BricksZ { get; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int FlatIndex(int x, int y, int z) => (y * SizeZ + z) * SizeX + x;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int BrickIndex(int x, int y, int z) => ((y >> 2) * BricksZ + (z >> 2)) * BricksX + (x >> 2);

    internal BlockFlags[] FlagTable => _flagTable;

    // ---- reading ------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool InBounds(int x, int y, int z) => (uint)x < (uint)SizeX && (uint)y < (uint)SizeY && (uint)z < (uint)SizeZ;

    public bool InBounds(BlockCoord b) => InBounds(b.X, b.Y, b.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int ChunkIndex(int cx, int cy, int cz) => (cy * ChunksZ + cz) * ChunksX + cx;

    /// <summary>Index of a block in <see cref="Data"/>; the block must be in bounds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int DataIndex(int x, int y, int z) =>
        (ChunkIndex(x >> VoxelChunk.Shift, y >> VoxelChunk.Shift, z >> VoxelChunk.Shift) << 12)
        | VoxelChunk.LocalIndex(x & VoxelChunk.Mask, y & VoxelChunk.Mask, z & VoxelChunk.Mask);

    /// <summary>The block id at (x, y, z); air outside the bounds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public byte GetBlock(int x, int y, int z) => InBounds(x, y, z) ? _flat[FlatIndex(x, y, z)] : BlockPalette.Air;

    public byte GetBlock(BlockCoord b) => GetBlock(b.X, b.Y, b.Z);

    /// <summary>The block containing the point <paramref name="p"/> (metres).</summary>
    public byte GetBlockAt(Vector3 p) => GetBlock(BlockCoord.Containing(p));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public BlockFlags FlagsAt(int x, int y, int z) => _flagTable[GetBlock(x, y, z)];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsSolid(int x, int y, int z) => (FlagsAt(x, y, z) & BlockFlags.Solid) != 0;

    public bool IsSolid(BlockCoord b) => IsSolid(b.X, b.Y, b.Z);

    public VoxelChunk Chunk(int index) => _chunks[index];

    /// <summary>The chunk at chunk coordinates, or null outside the grid.</summary>
    public VoxelChunk? ChunkAt(ChunkCoord c) =>
        (uint)c.X < (uint)ChunksX && (uint)c.Y < (uint)ChunksY && (uint)c.Z < (uint)ChunksZ ? _chunks[ChunkIndex(c.X, c.Y, c.Z)] : null;

    /// <summary>True when the chunk holding block (x, y, z) has no blocks at all (or is outside).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool ChunkEmptyAt(int x, int y, int z) =>
        !InBounds(x, y, z) || _chunks[ChunkIndex(x >> VoxelChunk.Shift, y >> VoxelChunk.Shift, z >> VoxelChunk.Shift)].FilledCount == 0;

    /// <summary>Highest solid block in column (x, z) at or below <paramref name="fromY"/>, or -1.</summary>
    public int TopSolid(int x, int z, int fromY = int.MaxValue)
    {
        for (int y = Math.Min(fromY, SizeY - 1); y >= 0; y--) if (IsSolid(x, y, z)) return y;
        return -1;
    }

    // ---- writing ------------------------------------------------------------------------

    /// <summary>Sets a block. Returns false when the block is outside the bounds or already has that id.</summary>
    public bool SetBlock(int x, int y, int z, byte id)
    {
        if (!InBounds(x, y, z)) return false;
        if (id >= Palette.Count) throw new ArgumentOutOfRangeException(nameof(id), id, $"Block id is not in the palette ({Palette.Count} kinds).");
        int di = DataIndex(x, y, z);
        byte before = _data[di];
        if (before == id) return false;
        _data[di] = id;
        var chunk = _chunks[di >> 12];
        int brick = BrickIndex(x, y, z);
        _flat[FlatIndex(x, y, z)] = id;
        if (before == BlockPalette.Air)
        {
            chunk.FilledCount++; _chunkFill[chunk.Index]++;
            if (_brickFill[brick]++ == 0) _brickBits[brick >> 6] |= 1UL << (brick & 63);
        }
        else if (id == BlockPalette.Air)
        {
            chunk.FilledCount--; _chunkFill[chunk.Index]--;
            if (--_brickFill[brick] == 0) _brickBits[brick >> 6] &= ~(1UL << (brick & 63));
        }
        Revision++;
        TouchChunkAndNeighbours(x, y, z);
        BlockChanged?.Invoke(new BlockCoord(x, y, z), before, id);
        if (_batchDepth == 0) FlushChunkEvents();
        return true;
    }

    public bool SetBlock(BlockCoord b, byte id) => SetBlock(b.X, b.Y, b.Z, id);

    /// <summary>Fills the box of blocks from <paramref name="min"/> to <paramref name="max"/> inclusive (clipped to the bounds).</summary>
    public int Fill(BlockCoord min, BlockCoord max, byte id)
    {
        int changed = 0;
        using var batch = BeginEdits();
        int x0 = Math.Max(0, Math.Min(min.X, max.X)), x1 = Math.Min(SizeX - 1, Math.Max(min.X, max.X));
        int y0 = Math.Max(0, Math.Min(min.Y, max.Y)), y1 = Math.Min(SizeY - 1, Math.Max(min.Y, max.Y));
        int z0 = Math.Max(0, Math.Min(min.Z, max.Z)), z1 = Math.Min(SizeZ - 1, Math.Max(min.Z, max.Z));
        for (int y = y0; y <= y1; y++)
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    if (SetBlock(x, y, z, id)) changed++;
        return changed;
    }

    /// <summary>
    /// Starts a batch of edits: chunk events wait until the outermost batch is disposed and are
    /// then raised once per touched chunk. Block events are still raised per block.
    /// </summary>
    public EditBatch BeginEdits()
    {
        _batchDepth++;
        return new EditBatch(this);
    }

    /// <summary>Ends a batch started by <see cref="BeginEdits"/>.</summary>
    public readonly struct EditBatch : IDisposable
    {
        private readonly VoxelGrid? _grid;
        internal EditBatch(VoxelGrid grid) => _grid = grid;
        public void Dispose()
        {
            if (_grid is null || _grid._batchDepth == 0) return;
            if (--_grid._batchDepth == 0) _grid.FlushChunkEvents();
        }
    }

    /// <summary>
    /// Replaces every block from a full array in world order (index <c>(y * SizeZ + z) * SizeX + x</c>),
    /// without block events; every chunk is reported changed afterwards. Used by the map loader.
    /// </summary>
    public void LoadBlocks(ReadOnlySpan<byte> worldOrder)
    {
        if (worldOrder.Length != SizeX * SizeY * SizeZ) throw new ArgumentException($"Expected {SizeX * SizeY * SizeZ} blocks, got {worldOrder.Length}.", nameof(worldOrder));
        // Check everything first, so a bad array leaves the grid as it was.
        int count = Palette.Count;
        for (int k = 0; k < worldOrder.Length; k++)
            if (worldOrder[k] >= count)
            {
                int x0 = k % SizeX, z0 = k / SizeX % SizeZ, y0 = k / (SizeX * SizeZ);
                throw new ArgumentException($"Block id {worldOrder[k]} at ({x0}, {y0}, {z0}) is not in the palette.", nameof(worldOrder));
            }
        Array.Clear(_data);
        Array.Clear(_brickFill);
        Array.Clear(_chunkFill);
        worldOrder.CopyTo(_flat);
        foreach (var c in _chunks) c.FilledCount = 0;
        int i = 0;
        for (int y = 0; y < SizeY; y++)
            for (int z = 0; z < SizeZ; z++)
                for (int x = 0; x < SizeX; x++, i++)
                {
                    byte id = worldOrder[i];
                    if (id == 0) continue;
                    int di = DataIndex(x, y, z);
                    _data[di] = id;
                    _chunks[di >> 12].FilledCount++;
                    _chunkFill[di >> 12]++;
                    _brickFill[BrickIndex(x, y, z)]++;
                }
        Array.Clear(_brickBits);
        for (int b = 0; b < _brickFill.Length; b++) if (_brickFill[b] != 0) _brickBits[b >> 6] |= 1UL << (b & 63);
        Revision++;
        for (int c = 0; c < _chunks.Length; c++) TouchChunk(c);
        if (_batchDepth == 0) FlushChunkEvents();
    }

    /// <summary>Copies every block into <paramref name="worldOrder"/> in world order (see <see cref="LoadBlocks"/>).</summary>
    public void CopyBlocks(Span<byte> worldOrder)
    {
        if (worldOrder.Length != SizeX * SizeY * SizeZ) throw new ArgumentException($"Expected room for {SizeX * SizeY * SizeZ} blocks.", nameof(worldOrder));
        _flat.CopyTo(worldOrder);
    }

    /// <summary>
    /// Marks the chunk of block (x, y, z) and every chunk holding one of the block's 26 neighbours:
    /// a neighbour's faces are culled against the block and its corner shading samples it, across
    /// faces, edges and corners alike. A block on a chunk's corner touches up to seven other chunks.
    /// </summary>
    private void TouchChunkAndNeighbours(int x, int y, int z)
    {
        int lx = x & VoxelChunk.Mask, ly = y & VoxelChunk.Mask, lz = z & VoxelChunk.Mask;
        int dx = lx == 0 ? -1 : lx == VoxelChunk.Mask ? 1 : 0;
        int dy = ly == 0 ? -1 : ly == VoxelChunk.Mask ? 1 : 0;
        int dz = lz == 0 ? -1 : lz == VoxelChunk.Mask ? 1 : 0;
        for (int ox = 0; ox <= Math.Abs(dx); ox++)
            for (int oy = 0; oy <= Math.Abs(dy); oy++)
                for (int oz = 0; oz <= Math.Abs(dz); oz++)
                    TouchChunkAt(x + ox * dx, y + oy * dy, z + oz * dz);
    }

    private void TouchChunkAt(int x, int y, int z)
    {
        if (!InBounds(x, y, z)) return;
        TouchChunk(ChunkIndex(x >> VoxelChunk.Shift, y >> VoxelChunk.Shift, z >> VoxelChunk.Shift));
    }

    private void TouchChunk(int index)
    {
        if (_dirty[index]) return;
        _dirty[index] = true;
        _dirtyList.Add(index);
    }

    private void FlushChunkEvents()
    {
        if (_dirtyList.Count == 0) return;
        // Handlers may edit again; take the list as it is now and let new edits queue anew.
        for (int i = 0; i < _dirtyList.Count; i++)
        {
            int index = _dirtyList[i];
            _dirty[index] = false;
            var chunk = _chunks[index];
            chunk.Version++;
        }
        var handler = ChunkChanged;
        int count = _dirtyList.Count;
        Span<int> small = count <= 256 ? stackalloc int[count] : new int[count];
        for (int i = 0; i < count; i++) small[i] = _dirtyList[i];
        _dirtyList.Clear();
        if (handler is null) return;
        foreach (int index in small) handler(_chunks[index]);
    }
}
