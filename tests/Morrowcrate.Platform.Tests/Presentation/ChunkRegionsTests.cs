/*
 * Tests how ChunkRegions groups a view's chunk meshes into larger draws. NewView builds a meshed
 * map for each test; Gather joins the meshes of a region's chunks, and the tests compare the
 * result with the chunk meshes themselves. Visibility goes in two steps: CollectVisible picks
 * regions for a frustum and settles which chunks are in view, and only then do IsMemberVisible and
 * CollectVisibleMembers answer for it. Chunks inside a region are addressed by their position in
 * its Chunks list, not by chunk index.
 */
using System.Numerics;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Platform.Tests.Presentation;

public class ChunkRegionsTests
{
    // 96 x 32 x 80 blocks = 6 x 2 x 5 chunks: regions of 4 x 4 columns make a 2 x 2 set, the far ones partial.
    private static (VoxelWorldView View, ChunkRegions Regions, byte Stone) NewView()
    {
        var palette = new BlockPalette();
        byte stone = palette.Add("stone", 0x808080FF, BlockFlags.Solid);
        palette.Add("glass", 0xBFE3FF80, BlockFlags.Solid | BlockFlags.Transparent);
        var grid = new VoxelGrid(96, 32, 80, palette);
        grid.Fill(new(0, 0, 0), new(95, 0, 79), stone);
        for (int x = 3; x < 96; x += 13) grid.Fill(new(x, 1, 5), new(x + 2, 20, 7), stone);   // pillars in every column of chunks
        // The literal 2 is glass, the second block added to the palette.
        grid.Fill(new(40, 1, 40), new(41, 2, 41), 2);                                         // see-through blocks
        var view = new VoxelWorldView(grid);
        view.RebuildAll(parallel: false);
        return (view, new ChunkRegions(view), stone);
    }

    [Fact]
    public void Every_chunk_belongs_to_one_region_whose_bounds_hold_it()
    {
        var (view, regions, _) = NewView();
        Assert.Equal(4, regions.Regions.Count);
        var seen = regions.Regions.SelectMany(r => r.Chunks).OrderBy(c => c).ToArray();
        // Sorted, the regions' lists must be exactly 0 to 59 (6 × 2 × 5 chunks), so a chunk left
        // out or listed twice fails.
        Assert.Equal(Enumerable.Range(0, view.Grid.ChunkCount), seen);
        foreach (var r in regions.Regions)
            foreach (int c in r.Chunks)
            {
                Assert.Equal(r.Index, regions.RegionOf(c));
                var b = view.Meshes[c].Bounds;
                // Taking the minimum or maximum with the chunk's bounds leaves the region's own
                // unchanged only if the chunk lies inside.
                Assert.True(Vector3.Min(b.Min, r.Bounds.Min) == r.Bounds.Min && Vector3.Max(b.Max, r.Bounds.Max) == r.Bounds.Max);
            }
    }

    [Fact]
    public void A_gathered_region_draws_exactly_the_faces_of_its_chunks()
    {
        var (view, regions, _) = NewView();
        int total = 0;
        MeshData opaque = new(), clear = new();
        foreach (var r in regions.Regions)
        {
            // The same two meshes take every region in turn, and the check below expects only this
            // region's triangles, so Gather has to replace what they held.
            regions.Gather(r.Index, opaque, clear);
            var expected = r.Chunks.SelectMany(c => Triangles(view.Meshes[c].Opaque)).OrderBy(t => t).ToArray();
            Assert.Equal(expected, Triangles(opaque).OrderBy(t => t).ToArray());
            Assert.Equal(opaque.VertexCount, opaque.Uvs2.Count);   // the block tile stream stays aligned with the corners
            total += clear.QuadCount;
        }
        Assert.Equal(view.Meshes.Sum(m => m.SeeThrough.QuadCount), total);
    }

    [Fact]
    public void A_remeshed_chunk_makes_only_its_region_stale_until_gathered_again()
    {
        var (view, regions, stone) = NewView();
        MeshData opaque = new(), clear = new();
        // Staleness is measured against the last Gather, so all regions are gathered first to
        // start from a known state.
        foreach (var r in regions.Regions) regions.Gather(r.Index, opaque, clear);
        Assert.All(regions.Regions, r => Assert.False(regions.IsStale(r.Index)));
        // On x and z, 70 is 6 blocks into the chunk that starts at 64, so no neighbour chunk
        // shares faces or shading with the block.
        view.Grid.SetBlock(70, 10, 70, stone);   // inside one chunk, far from its faces
        while (view.StaleCount > 0) view.Update(Vector3.Zero);
        int changed = regions.RegionOf(view.Grid.ChunkAt(new BlockCoord(70, 10, 70).Chunk)!.Index);
        Assert.Equal([changed], regions.Regions.Where(r => regions.IsStale(r.Index)).Select(r => r.Index));
        regions.Gather(changed, opaque, clear);
        Assert.False(regions.IsStale(changed));
    }

    [Fact]
    public void Visible_regions_come_nearest_first_and_hidden_ones_are_left_out()
    {
        var (_, regions, _) = NewView();
        var eye = new Vector3(10, 10, 10);
        var wide = new Frustum(Matrix4x4.CreateLookAt(eye, new Vector3(90, 5, 70), Vector3.UnitY) * Matrix4x4.CreatePerspectiveFieldOfView(1.5f, 1f, 0.1f, 500f));
        var found = new List<int>();
        regions.CollectVisible(wide, eye, 500f, found);
        Assert.Equal(0, found[0]);                      // the eye's own region first
        Assert.Equal(3, found[^1]);                     // the far corner last
        Assert.Equal(found.Count, found.Distinct().Count());
        regions.CollectVisible(wide, eye, 20f, found);  // a short draw distance keeps only the eye's region
        // The list still held the earlier result, so CollectVisible must clear it. The other
        // regions begin at 64, which is 54 blocks from the eye at 10 and beyond the 20 allowed.
        Assert.Equal([0], found);
        var away = new Frustum(Matrix4x4.CreateLookAt(eye, eye - new Vector3(1, 0, 1), Vector3.UnitY) * Matrix4x4.CreatePerspectiveFieldOfView(0.5f, 1f, 0.1f, 500f));
        regions.CollectVisible(away, eye, 500f, found);
        Assert.DoesNotContain(3, found);
    }

    [Fact]
    public void A_region_names_where_each_chunk_starts_and_which_of_its_chunks_are_in_view()
    {
        var (view, regions, _) = NewView();
        MeshData opaque = new(), clear = new();
        List<int> opaqueStarts = new(), clearStarts = new();
        var eye = new Vector3(10, 10, 10);
        var narrow = new Frustum(Matrix4x4.CreateLookAt(eye, new Vector3(40, 10, 10), Vector3.UnitY) * Matrix4x4.CreatePerspectiveFieldOfView(0.4f, 1f, 0.1f, 500f));
        var found = new List<int>();
        // This call has to come first: IsMemberVisible below reports on the frustum given here.
        regions.CollectVisible(narrow, eye, 500f, found);
        var inView = new List<int>();
        view.CollectVisible(narrow, eye, 500f, inView);
        foreach (var r in regions.Regions)
        {
            // Gather fills the start lists with one entry per member, counted in indices, not in
            // vertices or triangles.
            regions.Gather(r.Index, opaque, clear, opaqueStarts, clearStarts);
            Assert.Equal(r.Chunks.Count, opaqueStarts.Count);
            for (int m = 0; m < r.Chunks.Count; m++)
            {
                // Each chunk's triangles sit between its start and the next one's.
                int from = opaqueStarts[m], to = m + 1 < r.Chunks.Count ? opaqueStarts[m + 1] : opaque.Indices.Count;
                Assert.Equal(view.Meshes[r.Chunks[m]].Opaque.Indices.Count, to - from);
                int cfrom = clearStarts[m], cto = m + 1 < r.Chunks.Count ? clearStarts[m + 1] : clear.Indices.Count;
                Assert.Equal(view.Meshes[r.Chunks[m]].SeeThrough.Indices.Count, cto - cfrom);
                // The view's own chunk culling is the reference. The loop runs over all regions,
                // so members of a region that CollectVisible left out must report false.
                Assert.Equal(inView.Contains(r.Chunks[m]), regions.IsMemberVisible(r.Index, m));
            }
        }
        // A narrow view down one row of chunks leaves most chunks of the regions it touches out.
        int shown = regions.Regions.Sum(r => Enumerable.Range(0, r.Chunks.Count).Count(m => regions.IsMemberVisible(r.Index, m)));
        // Only chunks of the regions found are counted, since this measures the culling inside
        // regions and not that of whole regions.
        int inShownRegions = found.Sum(i => regions.Regions[i].Chunks.Count);
        Assert.True(shown > 0 && shown < inShownRegions / 2, $"{shown} of {inShownRegions} chunks in view");
    }

    [Theory]
    [InlineData(10f, 10f, 10f)]     // inside the first region, looking across the map
    [InlineData(90f, 28f, 75f)]     // high over the far corner, looking back
    public void A_regions_chunks_in_view_come_nearest_first_and_only_those(float x, float y, float z)
    {
        var (view, regions, _) = NewView();
        var eye = new Vector3(x, y, z);
        var frustum = new Frustum(Matrix4x4.CreateLookAt(eye, new Vector3(48, 0, 40), Vector3.UnitY) * Matrix4x4.CreatePerspectiveFieldOfView(1.2f, 1f, 0.1f, 500f));
        var found = new List<int>();
        regions.CollectVisible(frustum, eye, 500f, found);
        var members = new List<int>();
        foreach (int r in found)
        {
            regions.CollectVisibleMembers(r, eye, members);
            var chunks = regions.Regions[r].Chunks;
            var expected = Enumerable.Range(0, chunks.Count).Where(m => regions.IsMemberVisible(r, m)).ToArray();
            // Sorting both sides compares which members are returned; their order is checked
            // separately below.
            Assert.Equal(expected.OrderBy(m => m), members.OrderBy(m => m));
            // Distance to the nearest point of the chunk's mesh bounds, 0 with the eye inside. An
            // eye at x = 10 before bounds from 16 to 32 clamps to 16.
            float Distance(int m) => Vector3.Distance(Vector3.Clamp(eye, view.Meshes[chunks[m]].Bounds.Min, view.Meshes[chunks[m]].Bounds.Max), eye);
            for (int i = 1; i < members.Count; i++)
                Assert.True(Distance(members[i - 1]) <= Distance(members[i]), $"member {members[i - 1]} drawn before the nearer {members[i]}");
        }
        // The far corner region, seen from the first one, holds chunks at several distances to put in order.
        Assert.Contains(found, r => { regions.CollectVisibleMembers(r, eye, members); return members.Count > 2; });
    }

    /// <summary>
    /// Writes each triangle as the positions and colours of its corners. Index values are left out
    /// because joining meshes shifts them, and the corner order is kept, so a flipped triangle
    /// would not match.
    /// </summary>
    private static IEnumerable<string> Triangles(MeshData m)
    {
        for (int t = 0; t < m.Indices.Count; t += 3)
            yield return string.Join(";", Enumerable.Range(0, 3).Select(k => m.Indices[t + k]).Select(i => $"{m.Positions[i]}{m.Colors[i]}"));
    }
}
