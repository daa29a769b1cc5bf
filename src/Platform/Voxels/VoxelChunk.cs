namespace Morrowcrate.Platform.Voxels;

/// <summary>
/// A 16x16x16 window onto a <see cref="VoxelGrid"/>'s blocks. Local index of block (x, y, z)
/// is <c>(y * 16 + z) * 16 + x</c>: x runs fastest, then z, then y.
/// <see cref="Version"/> grows by one on every change so a mesher can tell stale meshes.
/// </summary>
public sealed class VoxelChunk
{
    public const int Shift = 4;
    public const int Size = 1 << Shift;
    public const int Mask = Size - 1;
    public const int Volume = Size * Size * Size;

    private readonly VoxelGrid _grid;
    private readonly int _offset;

    internal VoxelChunk(VoxelGrid grid, ChunkCoord coord, int index)
    {
        _grid = grid;
        Coord = coord;
        Index = index;
        _offset = index * Volume;
    }

    public ChunkCoord Coord { get; }
    /// <summary>Position of the chunk in the grid's chunk list.</summary>
    public int Index { get; }
    /// <summary>Number of blocks that are not air.</summary>
    public int FilledCount { get; internal set; }
    public bool IsEmpty => FilledCount == 0;
    public int Version { get; internal set; }

    /// <summary>The chunk's 4096 block ids in local index order.</summary>
    public ReadOnlySpan<byte> Blocks => new(_grid.Data, _offset, Volume);

    public static int LocalIndex(int x, int y, int z) => (((y << Shift) | z) << Shift) | x;

    public byte this[int x, int y, int z] => _grid.Data[_offset + LocalIndex(x, y, z)];
}
