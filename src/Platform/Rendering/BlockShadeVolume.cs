using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Platform.Rendering;

/// <summary>
/// The corner shading of every block face, kept as an image the fragment shader samples, so the
/// mesher can merge faces whatever their shading. A face's shading depends only on the cell in
/// front of it and the face's axis: for each cell (the grid plus a one-cell border of air) and
/// each axis (x, y, z in the red, green and blue bytes) the pixel holds the four corner levels
/// of a face looking into that cell, two bits each (3 = open), exactly as
/// the mesher computes them for vertex colours (<see cref="ChunkMesher.CornerLevel"/>). Corner 0 is at (−u, −v), 1 at (+u, −v),
/// 2 at (+u, +v), 3 at (−u, +v), with u = axis + 1 and v = axis + 2 (mod 3).
/// Layout: one tile of (SizeX + 2) × (SizeZ + 2) pixels per layer y = −1 .. SizeY, tiles in rows of
/// <see cref="TilesAcross"/>. Block edits update the cells around the block and grow a dirty box
/// that the drawer uploads (<see cref="TakeDirty"/>).
/// </summary>
public sealed class BlockShadeVolume : IDisposable
{
    private readonly VoxelGrid _grid;
    private readonly bool[] _occludes = new bool[BlockPalette.MaxKinds];
    private int _paletteCount = -1;
    private int _x0 = int.MaxValue, _y0 = int.MaxValue, _z0 = int.MaxValue, _x1 = int.MinValue, _y1 = int.MinValue, _z1 = int.MinValue;   // dirty box, empty when x0 > x1
    // Occluders with a two-cell border of air, so every neighbour of a shaded cell is in the array.
    private readonly byte[] _occ;
    private readonly int _ox, _oxz;   // strides of the occluder array along z and y
    private readonly int[] _stride;   // along x, y, z

    public BlockShadeVolume(VoxelGrid grid)
    {
        _grid = grid ?? throw new ArgumentNullException(nameof(grid));
        TileWidth = grid.SizeX + 2;
        TileHeight = grid.SizeZ + 2;
        int tiles = grid.SizeY + 2;
        TilesAcross = (int)Math.Ceiling(Math.Sqrt(tiles));
        Width = TilesAcross * TileWidth;
        Height = (tiles + TilesAcross - 1) / TilesAcross * TileHeight;
        Pixels = new byte[Width * Height * 4];
        _ox = grid.SizeX + 4;
        _oxz = _ox * (grid.SizeZ + 4);
        _occ = new byte[_oxz * (grid.SizeY + 4)];
        _stride = [1, _oxz, _ox];
        _grid.BlockChanged += OnBlockChanged;
        _grid.ChunkChanged += OnChunkChanged;
        _revision = grid.Revision;
        Rebuild();
    }

    public int TileWidth { get; }
    public int TileHeight { get; }
    public int TilesAcross { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA, <see cref="Width"/> × <see cref="Height"/>, rows top to bottom.</summary>
    public byte[] Pixels { get; }
    private long _revision;

    /// <summary>Byte offset of cell (x, y, z) in <see cref="Pixels"/>; each coordinate may be one outside the grid.</summary>
    public int PixelOffset(int x, int y, int z)
    {
        int tile = y + 1;
        int px = tile % TilesAcross * TileWidth + x + 1;
        int py = tile / TilesAcross * TileHeight + z + 1;
        return (py * Width + px) * 4;
    }

    /// <summary>The packed corner levels of a face along <paramref name="axis"/> (0 x, 1 y, 2 z) that looks into cell (x, y, z).</summary>
    public int Shade(int x, int y, int z, int axis) => Pixels[PixelOffset(x, y, z) + axis];

    /// <summary>Recomputes every cell (a new map, a changed palette).</summary>
    public void Rebuild()
    {
        PreparePalette();
        Parallel.For(0, _grid.SizeY, y =>
        {
            for (int z = 0; z < _grid.SizeZ; z++)
                for (int x = 0; x < _grid.SizeX; x++) _occ[OccIndex(x, y, z)] = _occludes[_grid.GetBlock(x, y, z)] ? (byte)1 : (byte)0;
        });
        Parallel.For(-1, _grid.SizeY + 1, y =>
        {
            for (int z = -1; z <= _grid.SizeZ; z++)
                for (int x = -1; x <= _grid.SizeX; x++) Compute(x, y, z);
        });
        MarkDirty(-1, -1, -1, _grid.SizeX, _grid.SizeY, _grid.SizeZ);
    }

    /// <summary>
    /// The box of cells changed since the last call (inclusive, in grid coordinates, each may be one
    /// outside the grid); false when nothing changed.
    /// </summary>
    public bool TakeDirty(out (int X0, int Y0, int Z0, int X1, int Y1, int Z1) box)
    {
        box = (_x0, _y0, _z0, _x1, _y1, _z1);
        if (_x0 > _x1) return false;
        _x0 = _y0 = _z0 = int.MaxValue;
        _x1 = _y1 = _z1 = int.MinValue;
        return true;
    }

    private void OnBlockChanged(BlockCoord b, byte before, byte after)
    {
        _revision = _grid.Revision;
        if (PreparePalette()) { Rebuild(); return; }
        if (_occludes[before] == _occludes[after]) return;
        _occ[OccIndex(b.X, b.Y, b.Z)] = _occludes[after] ? (byte)1 : (byte)0;
        for (int y = b.Y - 1; y <= b.Y + 1; y++)
            for (int z = b.Z - 1; z <= b.Z + 1; z++)
                for (int x = b.X - 1; x <= b.X + 1; x++)
                    if (x >= -1 && y >= -1 && z >= -1 && x <= _grid.SizeX && y <= _grid.SizeY && z <= _grid.SizeZ) Compute(x, y, z);
        MarkDirty(b.X - 1, b.Y - 1, b.Z - 1, b.X + 1, b.Y + 1, b.Z + 1);
    }

    /// <summary>A whole load (no block events, the revision moved) recomputes everything.</summary>
    private void OnChunkChanged(VoxelChunk chunk)
    {
        if (_grid.Revision == _revision) return;
        _revision = _grid.Revision;
        Rebuild();
    }

    private bool PreparePalette()
    {
        var palette = _grid.Palette;
        if (palette.Count == _paletteCount) return false;
        _paletteCount = palette.Count;
        for (int id = 0; id < BlockPalette.MaxKinds; id++)
            _occludes[id] = id > 0 && id < palette.Count && ChunkMesher.Occludes(palette[(byte)id]);
        return true;
    }

    private int OccIndex(int x, int y, int z) => ((y + 2) * (_grid.SizeZ + 4) + z + 2) * _ox + x + 2;

    private void Compute(int x, int y, int z)
    {
        int o = PixelOffset(x, y, z);
        int cell = OccIndex(x, y, z);
        for (int axis = 0; axis < 3; axis++)
        {
            int su = _stride[(axis + 1) % 3], sv = _stride[(axis + 2) % 3];
            int packed = 0;
            for (int c = 0; c < 4; c++)
            {
                int du = c == 1 || c == 2 ? su : -su;
                int dv = c >= 2 ? sv : -sv;
                packed |= ChunkMesher.CornerLevel(_occ[cell + du] != 0, _occ[cell + dv] != 0, _occ[cell + du + dv] != 0) << (c * 2);
            }
            Pixels[o + axis] = (byte)packed;
        }
        Pixels[o + 3] = 255;
    }

    private void MarkDirty(int x0, int y0, int z0, int x1, int y1, int z1)
    {
        _x0 = Math.Min(_x0, Math.Max(-1, x0)); _y0 = Math.Min(_y0, Math.Max(-1, y0)); _z0 = Math.Min(_z0, Math.Max(-1, z0));
        _x1 = Math.Max(_x1, Math.Min(_grid.SizeX, x1)); _y1 = Math.Max(_y1, Math.Min(_grid.SizeY, y1)); _z1 = Math.Max(_z1, Math.Min(_grid.SizeZ, z1));
    }

    public void Dispose()
    {
        _grid.BlockChanged -= OnBlockChanged;
        _grid.ChunkChanged -= OnChunkChanged;
    }
}
