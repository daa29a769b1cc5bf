namespace Morrowcrate.Platform.Voxels;

/// <summary>Coordinates of a chunk, in chunks (block coordinate >> 4).</summary>
public readonly record struct ChunkCoord(int X, int Y, int Z)
{
    /// <summary>World block coordinates of the chunk's lowest corner.</summary>
    public BlockCoord Origin => new(X * VoxelChunk.Size, Y * VoxelChunk.Size, Z * VoxelChunk.Size);
    public override string ToString() => $"chunk({X}, {Y}, {Z})";
}

/// <summary>Integer coordinates of one block; block (x, y, z) fills [x, x+1] x [y, y+1] x [z, z+1] in metres.</summary>
public readonly record struct BlockCoord(int X, int Y, int Z)
{
    public static BlockCoord Containing(System.Numerics.Vector3 p) =>
        new((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Floor(p.Z));

    public System.Numerics.Vector3 Center => new(X + 0.5f, Y + 0.5f, Z + 0.5f);
    public ChunkCoord Chunk => new(X >> VoxelChunk.Shift, Y >> VoxelChunk.Shift, Z >> VoxelChunk.Shift);
    public static BlockCoord operator +(BlockCoord a, BlockCoord b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public override string ToString() => $"({X}, {Y}, {Z})";
}
