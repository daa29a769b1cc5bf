/*
 * Checks two routes to the same corner shading against each other on seeded random grids.
 * RandomGrid supplies the world, and AssertVolumeMatchesBakedShading meshes it with baked colours
 * and looks up each opaque face in the volume. The edit test keeps one volume alive while the grid
 * changes under it and compares it with a newly built one. The last test goes through
 * VoxelWorldView instead and looks at quad counts and colours.
 */
using System.Numerics;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Platform.Tests.Presentation;

/// <summary>
/// Corner shading drawn by the shader must be the picture the vertex colours gave: the volume holds,
/// for every face, the levels the mesher bakes, and stays so through block edits and whole loads.
/// </summary>
public class BlockShadeVolumeTests
{
    /// <summary>
    /// Brightness by two-bit shade level: level 0 scales the block's colour to 0.45 and level 3
    /// leaves it whole. If the mesher's own factors change, these must follow, or the baked colours
    /// stop matching.
    /// </summary>
    private static readonly float[] Light = [0.45f, 0.65f, 0.82f, 1f];

    /// <summary>A 32 × 20 × 24 grid (chunk borders inside it) of random stone, glass and air, denser low down.</summary>
    private static (VoxelGrid Grid, byte Stone, byte Glass) RandomGrid(int seed)
    {
        var palette = new BlockPalette();
        byte stone = palette.Add("stone", 0x808080FF, BlockFlags.Solid);
        byte glass = palette.Add("glass", 0xA0C0E080, BlockFlags.Solid | BlockFlags.Transparent);
        var grid = new VoxelGrid(32, 20, 24, palette);
        var rng = new Random(seed);
        for (int y = 0; y < grid.SizeY; y++)
            for (int z = 0; z < grid.SizeZ; z++)
                for (int x = 0; x < grid.SizeX; x++)
                {
                    // One draw decides each cell, so a seed gives the same grid again. Stone's
                    // share falls from 45% at y = 0 to 7% at y = 19; glass keeps 5% at every
                    // height.
                    double r = rng.NextDouble();
                    if (r < 0.45 - y * 0.02) grid.SetBlock(x, y, z, stone);
                    else if (r > 0.95) grid.SetBlock(x, y, z, glass);
                }
        return (grid, stone, glass);
    }

    /// <summary>Every opaque face meshed one quad per block face with baked shading: its corner colours must be the volume's levels.</summary>
    private static void AssertVolumeMatchesBakedShading(VoxelGrid grid, BlockShadeVolume volume)
    {
        var mesher = new ChunkMesher { Greedy = false, AmbientOcclusion = true };
        var opaque = new MeshData();
        var clear = new MeshData();
        int faces = 0;
        for (int ci = 0; ci < grid.ChunkCount; ci++)
        {
            mesher.Build(grid, grid.Chunk(ci), null, opaque, clear);
            for (int q = 0; q < opaque.VertexCount; q += 4)
            {
                var n = opaque.Normals[q];
                int axis = MathF.Abs(n.X) > 0.5f ? 0 : MathF.Abs(n.Y) > 0.5f ? 1 : 2;
                // The two in-plane axes follow the normal's axis in cyclic order: for Y (1), u is
                // Z and v is X. The corner numbers below rest on this order.
                int u = (axis + 1) % 3, v = (axis + 2) % 3;
                var centre = (opaque.Positions[q] + opaque.Positions[q + 1] + opaque.Positions[q + 2] + opaque.Positions[q + 3]) / 4;
                // Half a block along the normal reaches the middle of the cell in front: the top
                // of block (5, 5, 5) has centre (5.5, 6, 5.5) and leads to cell (5, 6, 5). Floor
                // matters at the grid's edge, where -0.5 must become -1 and a plain cast would
                // give 0.
                var front = centre + n * 0.5f;
                int fx = (int)MathF.Floor(front.X), fy = (int)MathF.Floor(front.Y), fz = (int)MathF.Floor(front.Z);
                int packed = volume.Shade(fx, fy, fz, axis);
                var block = grid.Palette[grid.GetBlock((int)MathF.Floor(centre.X - n.X * 0.5f), (int)MathF.Floor(centre.Y - n.Y * 0.5f), (int)MathF.Floor(centre.Z - n.Z * 0.5f))];
                var baseColour = new Rgba(block.R, block.G, block.B, block.A);
                for (int k = 0; k < 4; k++)
                {
                    var p = opaque.Positions[q + k] - centre;
                    bool plusU = Get(p, u) > 0, plusV = Get(p, v) > 0;
                    // Corners run round the face: 0 is (-u, -v), 1 is (+u, -v), 2 is (+u, +v) and
                    // 3 is (-u, +v). Each takes two bits, so corner 2 is read from bits 4 and 5.
                    int corner = !plusV ? (plusU ? 1 : 0) : (plusU ? 2 : 3);
                    var expected = baseColour.Scale(Light[(packed >> (corner * 2)) & 3]);
                    Assert.True(expected == opaque.Colors[q + k], $"face at {centre} normal {n}, corner {corner}: baked {opaque.Colors[q + k]}, volume gives {expected}");
                }
                faces++;
            }
        }
        Assert.True(faces > 1000, $"only {faces} faces checked");
    }

    private static float Get(Vector3 p, int axis) => axis == 0 ? p.X : axis == 1 ? p.Y : p.Z;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_volume_holds_the_shading_the_mesher_bakes_into_vertex_colours(int seed)
    {
        var (grid, _, _) = RandomGrid(seed);
        using var volume = new BlockShadeVolume(grid);
        AssertVolumeMatchesBakedShading(grid, volume);
    }

    [Fact]
    public void Edits_and_whole_loads_keep_it_equal_to_a_fresh_volume_and_report_the_changed_cells()
    {
        var (grid, stone, glass) = RandomGrid(3);
        using var volume = new BlockShadeVolume(grid);
        Assert.True(volume.TakeDirty(out _));   // all of it, for the first upload
        Assert.False(volume.TakeDirty(out _));

        // A block at a chunk corner (16, 16, 16 is shared by eight chunks), then one on the grid's edge.
        grid.SetBlock(16, 16, 16, grid.GetBlock(16, 16, 16) == stone ? (byte)0 : stone);
        Assert.True(volume.TakeDirty(out var box));
        // Both ends are inclusive: a block can shade the cells one step away on each side, so 16
        // gives 15 to 17.
        Assert.Equal((15, 15, 15, 17, 17, 17), box);
        grid.SetBlock(0, 0, 0, grid.GetBlock(0, 0, 0) == stone ? glass : stone);
        Assert.True(volume.TakeDirty(out box));
        // The volume also has cells one step outside the grid, since faces on its border look out
        // on them; hence the -1.
        Assert.Equal((-1, -1, -1, 1, 1, 1), box);
        // Glass for air changes no shading: nothing to upload.
        grid.SetBlock(5, 19, 5, 0);
        // Whether this edit changed any shading depends on what the seed put there, so the answer
        // is dropped and only the next one counts.
        volume.TakeDirty(out _);
        grid.SetBlock(5, 19, 5, glass);
        Assert.False(volume.TakeDirty(out _));
        using (grid.BeginEdits())
            for (int x = 8; x < 20; x++) grid.SetBlock(x, 3, 9, 0);
        // Pixels is compared with no TakeDirty call since the edits, so it has to be current once
        // the edit scope closes.
        using (var fresh = new BlockShadeVolume(grid)) Assert.Equal(fresh.Pixels, volume.Pixels);

        // Both grids have the same size and add stone and glass in the same order, so raw block
        // bytes mean the same in each.
        var other = RandomGrid(4).Grid;
        var blocks = new byte[grid.SizeX * grid.SizeY * grid.SizeZ];
        other.CopyBlocks(blocks);
        grid.LoadBlocks(blocks);
        using (var fresh = new BlockShadeVolume(grid)) Assert.Equal(fresh.Pixels, volume.Pixels);
        AssertVolumeMatchesBakedShading(grid, volume);
    }

    [Fact]
    public void With_shading_in_the_shader_faces_merge_across_shading_and_carry_the_plain_colour()
    {
        var (grid, _, _) = RandomGrid(5);
        var view = new VoxelWorldView(grid);
        view.RebuildAll(parallel: false);
        int baked = view.TotalQuads;
        view.ShadeInShader = true;
        Assert.NotNull(view.ShadeVolume);
        view.RebuildAll(parallel: false);
        int merged = view.TotalQuads;
        // Faces whose baked corner colours differ can't share a quad; with plain colours they can,
        // so the count must fall.
        Assert.True(merged < baked, $"{merged} quads with shading in the shader, {baked} baked");
        var plain = new HashSet<Rgba>();
        for (int id = 1; id < grid.Palette.Count; id++) { var k = grid.Palette[(byte)id]; plain.Add(new Rgba(k.R, k.G, k.B, k.A)); }
        foreach (var m in view.Meshes) Assert.All(m.Opaque.Colors, c => Assert.Contains(c, plain));
        view.ShadeInShader = false;
        Assert.Null(view.ShadeVolume);
        view.Dispose();
    }
}
