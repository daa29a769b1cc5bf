/*
 * Checks the mesher's quads against counts worked out by hand and against a brute-force reference.
 * Layouts gives small block arrangements; VisibleFaces derives from the grid which unit faces
 * should show, and CoveredFaces breaks the mesher's quads back into unit faces, so merged and
 * unmerged meshes can be held against the same list. Both helpers name a face by block position
 * plus an index into Dirs and must keep that form in step. Other tests cover chunk borders,
 * shading, remeshing after an edit and triangle winding.
 */
using System.Numerics;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Platform.Tests.Presentation;

public class ChunkMesherTests
{
    /// <summary>
    /// With the default size the grid is one chunk, so Chunk(0) is the whole world of the test.
    /// </summary>
    private static (VoxelGrid Grid, byte Stone, byte Brick, byte Water) NewGrid(int sx = 16, int sy = 16, int sz = 16)
    {
        var palette = new BlockPalette();
        byte stone = palette.Add("stone", 0x808080FF, BlockFlags.Solid);
        byte brick = palette.Add("brick", 0xA04030FF, BlockFlags.Solid);
        byte water = palette.Add("water", 0x3060C0A0, BlockFlags.Liquid | BlockFlags.Transparent);
        return (new VoxelGrid(sx, sy, sz, palette), stone, brick, water);
    }

    /// <summary>Block layouts: each entry is (x, y, z, which) with which 0 = stone, 1 = brick, 2 = water.</summary>
    public static TheoryData<string, (int, int, int, int)[], int, int> Layouts => new()
    {
        { "single block", [(5, 5, 5, 0)], 6, 6 },
        { "slab 4x1x4", Box(0, 0, 0, 4, 1, 4, 0), 6, 48 },
        { "cube 3x3x3 hides its inside", Box(2, 2, 2, 3, 3, 3, 0), 6, 54 },
        { "two materials touching", [(4, 4, 4, 0), (5, 4, 4, 1)], 10, 10 },
        { "same material touching", [(4, 4, 4, 0), (5, 4, 4, 0)], 6, 10 },
        { "L-shape", [(1, 1, 1, 0), (2, 1, 1, 0), (1, 1, 2, 0)], 10, 14 },
        { "checkerboard", [(0, 0, 0, 0), (2, 0, 0, 0), (1, 0, 1, 0), (0, 0, 2, 0), (2, 0, 2, 0)], 30, 30 },
        { "water against stone", [(3, 3, 3, 0), (4, 3, 3, 2), (5, 3, 3, 2)], 6 + 5, 6 + 4 + 5 }, // stone shows through water; water hides against stone and itself
    };

    private static (int, int, int, int)[] Box(int x0, int y0, int z0, int sx, int sy, int sz, int which) =>
        (from x in Enumerable.Range(x0, sx) from y in Enumerable.Range(y0, sy) from z in Enumerable.Range(z0, sz) select (x, y, z, which)).ToArray();

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Quad_counts_and_the_meshed_surface_is_exactly_the_visible_faces(string name, (int, int, int, int)[] blocks, int greedyQuads, int naiveQuads)
    {
        var (grid, stone, brick, water) = NewGrid();
        byte[] ids = [stone, brick, water];
        foreach (var (x, y, z, which) in blocks) grid.SetBlock(x, y, z, ids[which]);
        // Merging changes how many quads there are, not which faces they cover, so one expected
        // list serves both modes.
        var expected = VisibleFaces(grid);
        foreach (bool greedy in new[] { true, false })
        {
            // Shading is off because unlike corner levels would split merged quads and upset the
            // greedy counts.
            var mesher = new ChunkMesher { Greedy = greedy, AmbientOcclusion = false };
            MeshData opaque = new(), clear = new();
            int quads = mesher.Build(grid, grid.Chunk(0), null, opaque, clear);
            // The 4x1x4 slab shows the two counts: unmerged it has 16 top, 16 bottom and 4 × 4
            // side faces, 48 in all, while merging leaves one quad per side, 6. Build's result
            // takes in both meshes, as the water layout's counts need.
            Assert.True((greedy ? greedyQuads : naiveQuads) == quads, $"{name}: {(greedy ? "greedy" : "naive")} made {quads} quads");
            var covered = CoveredFaces(opaque).Concat(CoveredFaces(clear)).ToList();
            Assert.Equal(covered.Count, covered.Distinct().Count()); // no face twice
            Assert.Equal(expected.OrderBy(f => f).ToArray(), covered.OrderBy(f => f).ToArray());
        }
    }

    [Fact]
    public void Faces_between_chunks_are_culled_against_the_neighbour_chunk()
    {
        var (grid, stone, _, _) = NewGrid(32, 16, 16);
        grid.SetBlock(15, 0, 0, stone);
        grid.SetBlock(16, 0, 0, stone);
        var mesher = new ChunkMesher { AmbientOcclusion = false };
        MeshData a = new(), b = new(), c = new();
        // Each block has 6 faces and loses the one against its neighbour, though the two lie in
        // different chunks: x = 15 ends the first and x = 16 starts the second.
        Assert.Equal(5, mesher.Build(grid, grid.ChunkAt(new ChunkCoord(0, 0, 0))!, null, a, c));
        Assert.Equal(5, mesher.Build(grid, grid.ChunkAt(new ChunkCoord(1, 0, 0))!, null, b, c));
        Assert.DoesNotContain(a.Normals, n => n == Vector3.UnitX);
    }

    [Fact]
    public void Ambient_occlusion_darkens_corners_next_to_a_wall_and_splits_faces_by_shading()
    {
        var (grid, stone, _, _) = NewGrid();
        foreach (var (x, y, z, _) in Box(0, 0, 0, 8, 1, 8, 0)) grid.SetBlock(x, y, z, stone);
        grid.SetBlock(4, 1, 4, stone); // a block standing on the floor
        MeshData plain = new(), shaded = new(), clear = new();
        int without = new ChunkMesher { AmbientOcclusion = false }.Build(grid, grid.Chunk(0), null, plain, clear);
        int with = new ChunkMesher { AmbientOcclusion = true }.Build(grid, grid.Chunk(0), null, shaded, clear);
        Assert.True(with > without, $"shading should split the floor: {with} vs {without}");
        // The floor corner at (4, 1, 4) touches the standing block: darker than the open floor corner (0, 1, 0).
        Rgba ColourAt(Vector3 p) => shaded.Colors[Enumerable.Range(0, shaded.VertexCount).First(i => shaded.Positions[i] == p && shaded.Normals[i] == Vector3.UnitY)];
        // Three floor faces meet at this point, and the cell above each has the standing block
        // beside or diagonal to it, so whichever vertex the search finds first is darkened.
        Assert.True(ColourAt(new Vector3(4, 1, 4)).R < ColourAt(new Vector3(0, 1, 0)).R);
        // The open corner keeps the full palette colour, 0x80 = 128 per channel.
        Assert.Equal(new Rgba(128, 128, 128), ColourAt(new Vector3(0, 1, 0)));
    }

    [Theory]
    [InlineData(15, 16, 15)]   // on the corner of four chunks above a floor that spans eight
    [InlineData(16, 16, 15)]
    [InlineData(15, 16, 5)]    // on an edge
    public void A_change_at_a_chunk_corner_remeshes_every_chunk_it_shades(int x, int y, int z)
    {
        // A floor whose top lies at y = 16 across all eight chunks of a 32³ grid: a block set at
        // the chunks' meeting point darkens floor corners in chunks that only touch it diagonally.
        var (grid, stone, brick, _) = NewGrid(32, 32, 32);
        foreach (var (bx, by, bz, _) in Box(0, 14, 0, 32, 2, 32, 0)) grid.SetBlock(bx, by, bz, stone);
        var view = new VoxelWorldView(grid);
        // Everything is meshed before the edit, so afterwards only chunks the view marked stale
        // are built again; a chunk it missed keeps its old mesh and fails the comparison.
        view.RebuildAll(parallel: false);
        grid.SetBlock(x, y, z, y < 16 ? BlockPalette.Air : brick);
        while (view.StaleCount > 0) view.Update(new Vector3(16, 16, 16));
        var fresh = new ChunkMesher { AmbientOcclusion = true };
        for (int i = 0; i < grid.ChunkCount; i++)
        {
            MeshData opaque = new(), clear = new();
            // The view's atlas is passed so that both builds get the same input. The comparison is
            // by sequence, so the order of vertices counts too.
            fresh.Build(grid, grid.Chunk(i), view.Atlas, opaque, clear);
            var built = view.Meshes[i].Opaque;
            var c = grid.Chunk(i).Coord;
            Assert.True(opaque.Positions.SequenceEqual(built.Positions) && opaque.Colors.SequenceEqual(built.Colors),
                $"chunk {c.X},{c.Y},{c.Z} was left as it was meshed before the change");
        }
        view.Dispose();
    }

    [Fact]
    public void Triangles_face_outwards()
    {
        var (grid, stone, _, _) = NewGrid();
        grid.SetBlock(3, 3, 3, stone);
        var m = new MeshData();
        new ChunkMesher().Build(grid, grid.Chunk(0), null, m, new MeshData());
        for (int t = 0; t < m.Indices.Count; t += 3)
        {
            var (a, b, c) = (m.Positions[m.Indices[t]], m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]]);
            // The cross product points outwards only if the corners run counter-clockwise seen
            // from outside. Exact equality holds because a single block's edges are whole numbers
            // along the axes.
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            Assert.Equal(m.Normals[m.Indices[t]], n);
        }
    }

    [Fact]
    public void An_empty_chunk_makes_nothing()
    {
        var (grid, _, _, _) = NewGrid();
        var m = new MeshData();
        Assert.Equal(0, new ChunkMesher().Build(grid, grid.Chunk(0), null, m, new MeshData()));
        Assert.True(m.IsEmpty);
    }

    // ---- independent reference: brute-force visible unit faces ---------------------

    private static readonly (int X, int Y, int Z)[] Dirs = [(1, 0, 0), (-1, 0, 0), (0, 1, 0), (0, -1, 0), (0, 0, 1), (0, 0, -1)];

    private static List<(int, int, int, int)> VisibleFaces(VoxelGrid g)
    {
        var faces = new List<(int, int, int, int)>();
        for (int x = 0; x < g.SizeX; x++)
        for (int y = 0; y < g.SizeY; y++)
        for (int z = 0; z < g.SizeZ; z++)
        {
            byte id = g.GetBlock(x, y, z);
            if (id == 0) continue;
            for (int d = 0; d < 6; d++)
            {
                // Positions outside the grid read as 0, so faces on its border count as visible.
                byte n = g.GetBlock(x + Dirs[d].X, y + Dirs[d].Y, z + Dirs[d].Z);
                bool nClear = n == 0 || g.Palette[n].IsTransparent;
                // A face shows against air, or through a transparent neighbour of another kind.
                // Stone beside water keeps its face, but water against stone or against water
                // gives none.
                if (n == 0 || (nClear && n != id)) faces.Add((x, y, z, d));
            }
        }
        return faces;
    }

    /// <summary>Unit faces covered by a mesh's quads, as (block, direction).</summary>
    private static List<(int, int, int, int)> CoveredFaces(MeshData m)
    {
        var list = new List<(int, int, int, int)>();
        for (int q = 0; q < m.Positions.Count; q += 4)
        {
            var n = m.Normals[q];
            int d = Array.IndexOf(Dirs, ((int)n.X, (int)n.Y, (int)n.Z));
            var min = Vector3.Min(Vector3.Min(m.Positions[q], m.Positions[q + 1]), Vector3.Min(m.Positions[q + 2], m.Positions[q + 3]));
            var max = Vector3.Max(Vector3.Max(m.Positions[q], m.Positions[q + 1]), Vector3.Max(m.Positions[q + 2], m.Positions[q + 3]));
            // The face plane lies on the block's outer side: step back inside along the normal.
            var inside = min - Vector3.Max(n, Vector3.Zero);
            // Only a positive normal steps back: the top of a block at y = 0 lies at 1 and goes to
            // 0, while its bottom already lies at 0.
            int x0 = (int)inside.X, y0 = (int)inside.Y, z0 = (int)inside.Z;
            // A quad is flat along its normal, so that extent is 0 and is raised to 1 to let the
            // loop run. A 4 × 4 top face has sizes 4, 1, 4 and yields 16 entries.
            int sx = Math.Max(1, (int)(max.X - min.X)), sy = Math.Max(1, (int)(max.Y - min.Y)), sz = Math.Max(1, (int)(max.Z - min.Z));
            for (int x = 0; x < sx; x++) for (int y = 0; y < sy; y++) for (int z = 0; z < sz; z++) list.Add((x0 + x, y0 + y, z0 + z, d));
        }
        return list;
    }
}
