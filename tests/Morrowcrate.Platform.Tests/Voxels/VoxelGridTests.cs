/*
 * Checks how a voxel grid stores blocks in chunks of 16 cells a side and reports changes to them.
 * Single edits are tested for bounds, return values and the set of chunks they announce through
 * ChunkChanged. Nested batches must hold those reports back until the outermost one is disposed.
 * Bulk loading and copying are checked against a flat array in world order.
 */
using System.Numerics;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Platform.Tests.Voxels;

public class VoxelGridTests
{
    /// <summary>
    /// The default sizes are not multiples of 16, so the last chunk on each axis is only partly
    /// used: 40 cells need three chunks, which span x 0 to 47.
    /// </summary>
    private static VoxelGrid NewGrid(int x = 40, int y = 20, int z = 36) => new(x, y, z, TestYard.Palette());

    [Fact]
    public void Set_and_get_round_trip_across_chunk_seams_and_outside_reads_air()
    {
        var g = NewGrid();
        Assert.Equal(3, g.ChunksX); Assert.Equal(2, g.ChunksY); Assert.Equal(3, g.ChunksZ);
        var cells = new[] { (0, 0, 0), (15, 15, 15), (16, 0, 16), (39, 19, 35), (17, 3, 31) };
        foreach (var (x, y, z) in cells) Assert.True(g.SetBlock(x, y, z, TestYard.Wood));
        foreach (var (x, y, z) in cells) Assert.Equal(TestYard.Wood, g.GetBlock(x, y, z));
        Assert.Equal(0, g.GetBlock(1, 0, 0));
        Assert.Equal(0, g.GetBlock(-1, 0, 0));
        Assert.Equal(0, g.GetBlock(40, 0, 0));       // past the bounds but inside the last chunk
        Assert.False(g.SetBlock(40, 0, 0, TestYard.Stone));
        Assert.False(g.SetBlock(0, -1, 0, TestYard.Stone));
        // False means that nothing changed, whether the cell is out of bounds or already holds
        // that id; an undeclared id such as 200 throws instead.
        Assert.False(g.SetBlock(0, 0, 0, TestYard.Wood)); // unchanged
        Assert.True(g.IsSolid(16, 0, 16));
        Assert.Equal(TestYard.Wood, g.GetBlockAt(new Vector3(16.99f, 0.5f, 16.01f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => g.SetBlock(1, 1, 1, 200));
    }

    [Fact]
    public void Chunk_view_uses_local_index_order_and_counts_filled_blocks()
    {
        var g = NewGrid();
        // World (18, 5, 20) lies in chunk (1, 0, 1), at local position (18 - 16, 5, 20 - 16) = (2,
        // 5, 4).
        g.SetBlock(18, 5, 20, TestYard.Glass);
        var chunk = g.ChunkAt(new ChunkCoord(1, 0, 1))!;
        Assert.Equal(1, chunk.FilledCount);
        Assert.Equal(TestYard.Glass, chunk.Blocks[VoxelChunk.LocalIndex(2, 5, 4)]);
        Assert.Equal(TestYard.Glass, chunk[2, 5, 4]);
        // The chunk fetched earlier is a live view, so it shows this edit without being fetched
        // again.
        g.SetBlock(18, 5, 20, BlockPalette.Air);
        Assert.True(chunk.IsEmpty);
        Assert.Null(g.ChunkAt(new ChunkCoord(3, 0, 0)));
    }

    /// <summary>
    /// A block at local 0 or 15 on an axis also touches the chunk across that seam, if there is
    /// one. Each such axis doubles the count: (15, 5, 15) touches seams in x and z and gives 2 * 2
    /// = 4 chunks. The last row has local position (7, 3, 3), so it touches none.
    /// </summary>
    public static TheoryData<int, int, int, string> ChunkEventCases => new()
    {
        { 5, 5, 5, "0,0,0" },                          // interior: own chunk only
        { 16, 5, 5, "1,0,0 0,0,0" },                   // low x face: also the chunk below in x
        { 14, 15, 5, "0,0,0 0,1,0" },                  // high y face
        { 15, 5, 15, "0,0,0 1,0,0 0,0,1 1,0,1" },      // edge: the two face neighbours and the one across the edge
        { 15, 15, 15, "0,0,0 1,0,0 0,1,0 0,0,1 1,1,0 1,0,1 0,1,1 1,1,1" }, // corner: all seven around it
        { 16, 16, 16, "1,1,1 0,1,1 1,0,1 1,1,0 0,0,1 0,1,0 1,0,0 0,0,0" }, // the opposite corner of the same meeting point
        { 16, 0, 31, "1,0,1 0,0,1 1,0,2 0,0,2" },      // edge on the bottom of the grid: nothing below
        { 39, 19, 35, "2,1,2" },                       // last block; neighbours are outside
    };

    [Theory, MemberData(nameof(ChunkEventCases))]
    public void A_change_reports_every_chunk_whose_faces_or_shading_see_the_block(int x, int y, int z, string expected)
    {
        var g = NewGrid();
        var seen = new List<string>();
        g.ChunkChanged += c => seen.Add($"{c.Coord.X},{c.Coord.Y},{c.Coord.Z}");
        g.SetBlock(x, y, z, TestYard.Stone);
        // Sorting leaves the order of events open, but a chunk reported twice still fails because
        // the list keeps duplicates.
        Assert.Equal(expected.Split(' ').OrderBy(s => s), seen.OrderBy(s => s));
    }

    [Fact]
    public void Batched_edits_report_each_chunk_once_when_the_outer_batch_ends()
    {
        var g = NewGrid();
        var seen = new List<ChunkCoord>();
        var blocks = new List<(BlockCoord, byte, byte)>();
        g.ChunkChanged += c => seen.Add(c.Coord);
        g.BlockChanged += (b, before, after) => blocks.Add((b, before, after));
        using (g.BeginEdits())
        {
            using (g.BeginEdits()) g.Fill(new(1, 1, 1), new(3, 3, 3), TestYard.Stone);
            // The inner batch has ended by now, yet no chunk is reported while the outer one is
            // open.
            Assert.Empty(seen);
            g.SetBlock(2, 2, 2, TestYard.Grass);
        }
        Assert.Equal([new ChunkCoord(0, 0, 0)], seen);
        // Block events are not merged: 27 from the 3 * 3 * 3 fill plus one for the grass that
        // replaces a stone. That replacement leaves the filled count at 27.
        Assert.Equal(28, blocks.Count);
        Assert.Equal((new BlockCoord(2, 2, 2), TestYard.Stone, TestYard.Grass), blocks[^1]);
        var chunk = g.ChunkAt(new ChunkCoord(0, 0, 0))!;
        Assert.Equal(27, chunk.FilledCount);
        Assert.Equal(1, chunk.Version);
    }

    [Fact]
    public void Load_and_copy_blocks_use_world_order()
    {
        var g = NewGrid(17, 2, 3);
        var data = new byte[17 * 2 * 3];
        // The index is (y * SizeZ + z) * SizeX + x, so x runs fastest, then z, then y. Here it is
        // (1 * 3 + 2) * 17 + 16 = 101, the last element.
        data[(1 * 3 + 2) * 17 + 16] = TestYard.Wood; // (16, 1, 2)
        data[0] = TestYard.Stone;
        int events = 0;
        g.ChunkChanged += _ => events++;
        g.LoadBlocks(data);
        Assert.Equal(TestYard.Wood, g.GetBlock(16, 1, 2));
        Assert.Equal(TestYard.Stone, g.GetBlock(0, 0, 0));
        // A width of 17 makes two chunks, each reported once. Setting the same two blocks singly
        // would give three events, since x = 16 lies on the seam.
        Assert.Equal(2, events);
        var back = new byte[data.Length];
        g.CopyBlocks(back);
        Assert.Equal(data, back);
        // Id 99 is not in the palette, so the load must refuse the array. This comes after the
        // comparison above, which needs the data unchanged.
        data[5] = 99;
        Assert.Throws<ArgumentException>(() => g.LoadBlocks(data));
    }
}
