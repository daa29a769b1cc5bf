/*
 * Checks the ray, sphere and capsule queries of the physics space against blocks and shapes. Tests
 * build their own PhysicsFixture, place blocks in its grid or shapes in its world, query f.Space
 * and compare the hit with distances worked out by hand. A block (x, y, z) fills the unit cell
 * from x, y, z to x + 1, y + 1, z + 1, so the fixture's floor of blocks at y = 0 has its surface
 * at y = 1. The random test at the end instead compares the grid walk with a plain loop over the
 * solid blocks.
 */
using System.Numerics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Physics;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Platform.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Apart from the first row, the rays meet the pillar the test builds, with faces at x = 10 and
    /// 11, z = 8 and 9 and its top at y = 5. From x = 20.5 towards -x the face at 11 is 9.5 away.
    /// The diagonal needs 3.5 in x to reach x = 10, by which time y has dropped from 7.8 to 4.3, so
    /// it lands in block y = 4 after 3.5 * sqrt(2). A ray starting inside a block reports distance
    /// 0 and a normal pointing back against the ray.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3, int, int, int> VoxelRays => new()
    {
        // origin, direction, distance, normal, block
        { new(4.5f, 5f, 4.5f), -Vector3.UnitY, 4f, Vector3.UnitY, 4, 0, 4 },                     // down onto the floor
        { new(0.25f, 2.5f, 8.5f), Vector3.UnitX, 9.75f, -Vector3.UnitX, 10, 2, 8 },             // into a -x face
        { new(20.5f, 2.5f, 8.5f), -Vector3.UnitX, 9.5f, Vector3.UnitX, 10, 2, 8 },              // into a +x face
        { new(10.5f, 2.5f, 0.5f), Vector3.UnitZ, 7.5f, -Vector3.UnitZ, 10, 2, 8 },              // -z face
        { new(10.5f, 2.5f, 20f), -Vector3.UnitZ, 11f, Vector3.UnitZ, 10, 2, 8 },                // +z face
        { new(10.5f, 8f, 8.5f), -Vector3.UnitY, 3f, Vector3.UnitY, 10, 4, 8 },                  // top face
        { new(6.5f, 7.8f, 8.5f), Vector3.Normalize(new Vector3(1, -1, 0)), MathF.Sqrt(2) * 3.5f, -Vector3.UnitX, 10, 4, 8 }, // diagonal, lands on a side
        { new(-5f, 2.5f, 8.5f), Vector3.UnitX, 15f, -Vector3.UnitX, 10, 2, 8 },                 // starts outside the grid
        { new(10.5f, 2.5f, 8.5f), Vector3.UnitX, 0f, -Vector3.UnitX, 10, 2, 8 },                // starts inside a block
    };

    [Theory, MemberData(nameof(VoxelRays))]
    public void Ray_hits_block_faces_with_exact_distance_and_normal(Vector3 origin, Vector3 dir, float distance, Vector3 normal, int bx, int by, int bz)
    {
        using var f = new PhysicsFixture();
        // Both corners belong to the filled range, so the pillar is four blocks high and ends at y
        // = 5.
        f.Grid.Fill(new(10, 1, 8), new(10, 4, 8), PhysicsFixture.Stone); // a pillar
        Assert.True(f.Space.CastRay(origin, dir, out var hit));
        Assert.True(hit.IsBlock);
        Assert.Equal(distance, hit.Distance, 4);
        Assert.Equal(normal, hit.Normal);
        Assert.Equal(new BlockCoord(bx, by, bz), hit.Block);
        Assert.Equal(PhysicsFixture.Stone, hit.BlockId);
        // The directions are unit vectors, so distance is in world units and the point can be
        // rebuilt from it.
        Assert.True(Vector3.Distance(origin + dir * distance, hit.Point) < 1e-4f);
    }

    [Fact]
    public void Ray_misses_past_max_distance_and_outside_the_grid()
    {
        using var f = new PhysicsFixture();
        // The floor is exactly 4 below the origin, so a limit of 3.9 stops short of it and 4.1
        // reaches it.
        Assert.False(f.Space.CastRay(new Vector3(4, 5, 4), -Vector3.UnitY, out _, 3.9f));
        Assert.True(f.Space.CastRay(new Vector3(4, 5, 4), -Vector3.UnitY, out _, 4.1f));
        Assert.False(f.Space.CastRay(new Vector3(4, 5, 4), Vector3.UnitY, out _));
        Assert.False(f.Space.CastRay(new Vector3(-10, 5, 4), -Vector3.UnitX, out _));
        // A zero direction counts as a miss, while the non-finite input below throws.
        Assert.False(f.Space.CastRay(new Vector3(4, 5, 4), Vector3.Zero, out _));
        Assert.Throws<ArgumentException>(() => f.Space.CastRay(new Vector3(4, 5, 4), new Vector3(float.NaN, 0, 0), out _));
        Assert.Throws<ArgumentException>(() => f.Space.CastRay(new Vector3(float.PositiveInfinity, 5, 4), Vector3.UnitX, out _));
        Assert.Throws<ArgumentException>(() => f.Space.CheckSphere(new Vector3(float.NaN, 5, 4), 1f));
        // Assert.Throws accepts the exact exception type only, so a negative radius and a NaN must
        // keep their different types.
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Space.CastSphere(new Vector3(4, 5, 4), -1f, Vector3.UnitX, out _));
    }

    [Fact]
    public void Ray_hits_each_shape_kind_at_its_surface()
    {
        // Without the floor, the downward rays can meet nothing but the shapes.
        using var f = new PhysicsFixture(floor: false);
        var sphere = f.AddShape<SphereShape>("sphere", new Vector3(5, 5, 5)); sphere.Radius = 1f;
        var capsule = f.AddShape<CapsuleShape>("capsule", new Vector3(10, 5, 5)); capsule.Radius = 0.5f; capsule.Height = 3f;
        var box = f.AddShape<BoxShape>("box", new Vector3(15, 5, 5), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 45f * MathX.Deg2Rad)); box.Size = new Vector3(2, 2, 2);
        f.Space.SyncPoses();

        Assert.True(f.Space.CastRay(new Vector3(5, 5, 0), Vector3.UnitZ, out var h));
        Assert.Same(sphere, h.Shape); Assert.Equal(4f, h.Distance, 4); Assert.Equal(-1f, h.Normal.Z, 4);

        Assert.True(f.Space.CastRay(new Vector3(10, 9, 5), -Vector3.UnitY, out h)); // onto the top cap
        // Height includes both caps: half of 3 puts the top at y = 6.5, which is 2.5 below the
        // start at 9.
        Assert.Same(capsule, h.Shape); Assert.Equal(2.5f, h.Distance, 4); Assert.Equal(1f, h.Normal.Y, 4);
        // The straight part runs from y = 4 to 6, so at 5.7 the ray meets the side at z = 4.5 and
        // not a cap.
        Assert.True(f.Space.CastRay(new Vector3(10, 5.7f, 0), Vector3.UnitZ, out h)); // onto the side
        Assert.Equal(4.5f, h.Distance, 4); Assert.Equal(-1f, h.Normal.Z, 4);

        // The box turned 45 degrees presents an edge along z at x = 15 - sqrt(2) towards -x... along x it presents a face at 45 degrees.
        Assert.True(f.Space.CastRay(new Vector3(15, 5, 0), Vector3.UnitZ, out h));
        // Half the diagonal of a 2 x 2 square is sqrt(2), so the edge facing the ray lies at z = 5
        // - sqrt(2). The normal is left unchecked because two faces meet there.
        Assert.Same(box, h.Shape); Assert.Equal(5f - MathF.Sqrt(2), h.Distance, 3);
        // Turning about y leaves the top face level at y = 6, hence 4 from y = 10 and a
        // straight-up normal.
        Assert.True(f.Space.CastRay(new Vector3(15, 10, 5), -Vector3.UnitY, out h));
        Assert.Equal(4f, h.Distance, 4); Assert.True(Vector3.Distance(Vector3.UnitY, h.Normal) < 1e-5f);
        // Half a unit to the +x side of the edge the ray meets a single face, whose normal is
        // split evenly between +x and -z.
        Assert.True(f.Space.CastRay(new Vector3(15.5f, 5, 0), Vector3.UnitZ, out h));
        Assert.Equal(-MathF.Sqrt(0.5f), h.Normal.Z, 3); Assert.Equal(MathF.Sqrt(0.5f), h.Normal.X, 3);
    }

    [Fact]
    public void Layer_masks_and_the_trigger_flag_filter_hits()
    {
        using var f = new PhysicsFixture();
        // Down the column from y = 10 come the trigger sphere at 6, this box at 3 on layer 3, and
        // the floor. Each query below removes or admits one of them, and the first one left must
        // be reported.
        var near = f.AddShape<BoxShape>("near", new Vector3(4.5f, 3, 4.5f), layer: 3);
        var zone = f.AddShape<SphereShape>("zone", new Vector3(4.5f, 6, 4.5f)); zone.IsTrigger = true;
        var origin = new Vector3(4.5f, 10, 4.5f);
        Assert.True(f.Space.CastRay(origin, -Vector3.UnitY, out var h));
        Assert.Same(near, h.Shape);
        Assert.True(f.Space.CastRay(origin, -Vector3.UnitY, out h, triggers: QueryTriggers.Include));
        Assert.Same(zone, h.Shape);
        Assert.True(f.Space.CastRay(origin, -Vector3.UnitY, out h, layerMask: ~LayerMask.Of(3)));
        Assert.True(h.IsBlock);
        // Nothing is on layer 7 yet. Once the terrain is moved there, the same mask finds the
        // floor and passes over the box.
        Assert.False(f.Space.CastRay(origin, -Vector3.UnitY, out _, layerMask: LayerMask.Of(7)));
        f.Space.TerrainLayer = 7;
        Assert.True(f.Space.CastRay(origin, -Vector3.UnitY, out h, layerMask: LayerMask.Of(7)));
        Assert.True(h.IsBlock);
        // Trigger and ladder blocks only with triggers included.
        f.Grid.SetBlock(4, 1, 4, PhysicsFixture.Ladder);
        // The start at y = 1.9 is already inside the ladder's cell, so the ray must leave it and
        // go on to the floor block when triggers are excluded.
        Assert.True(f.Space.CastRay(new Vector3(4.5f, 1.9f, 4.5f), -Vector3.UnitY, out h, layerMask: LayerMask.Of(7)));
        Assert.Equal(new BlockCoord(4, 0, 4), h.Block);
        Assert.True(f.Space.CastRay(new Vector3(4.5f, 1.9f, 4.5f), -Vector3.UnitY, out h, layerMask: LayerMask.Of(7), triggers: QueryTriggers.Include));
        Assert.Equal(PhysicsFixture.Ladder, h.BlockId);
    }

    [Fact]
    public void Ray_all_reports_every_shape_and_the_terrain_nearest_first_and_keeps_the_nearest_when_full()
    {
        using var f = new PhysicsFixture();
        // The centres lie at y = 2, 4, 6, 8 and 10, so s4 is the first one met from above.
        for (int i = 0; i < 5; i++) f.AddShape<SphereShape>($"s{i}", new Vector3(4.5f, 2 + i * 2, 4.5f)).Radius = 0.5f;
        var hits = new RayHit[8];
        int n = f.Space.CastRayAll(new Vector3(4.5f, 20, 4.5f), -Vector3.UnitY, hits);
        // Five spheres and one hit for the terrain: the ray does not go on to list further blocks.
        Assert.Equal(6, n);
        for (int i = 1; i < n; i++) Assert.True(hits[i].Distance >= hits[i - 1].Distance);
        Assert.Equal("s4", hits[0].Object!.Name);
        Assert.True(hits[5].IsBlock);
        // With room for two, the result must be the two nearest, at 9.5 and 11.5, whatever order
        // the shapes are visited in.
        var two = new RayHit[2];
        Assert.Equal(2, f.Space.CastRayAll(new Vector3(4.5f, 20, 4.5f), -Vector3.UnitY, two));
        Assert.Equal("s4", two[0].Object!.Name);
        Assert.Equal("s3", two[1].Object!.Name);
    }

    /// <summary>
    /// The centre stops one radius short of a flat face: 6 - 0.5 - 1 = 4.5 for the floor. In the
    /// last row the centre is 0.3 to the side of the edge at x = 10, so at first touch it is
    /// sqrt(0.25 - 0.09) = 0.4 above y = 5 and has travelled 0.6.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, float> SphereCasts => new()
    {
        // origin, direction, radius, distance travelled by the centre
        { new(4.5f, 6f, 4.5f), -Vector3.UnitY, 0.5f, 4.5f },                  // onto a face
        { new(8.5f, 2.5f, 4.5f), Vector3.UnitX, 0.5f, 1.0f },                 // into the pillar's -x face at x = 10
        { new(9.7f, 6f, 8.5f), -Vector3.UnitY, 0.5f, 6f - 5f - MathF.Sqrt(0.25f - 0.09f) },  // onto the pillar's rounded top edge
    };

    [Theory, MemberData(nameof(SphereCasts))]
    public void Sphere_cast_travels_to_first_touch(Vector3 origin, Vector3 dir, float radius, float distance)
    {
        using var f = new PhysicsFixture();
        f.Grid.Fill(new(10, 1, 4), new(10, 4, 8), PhysicsFixture.Stone);
        Assert.True(f.Space.CastSphere(origin, radius, dir, out var h));
        Assert.Equal(distance, h.Distance, 3);
        // Distance is how far the centre moves, so the contact point must lie exactly one radius
        // from the centre's end position.
        var centre = origin + dir * h.Distance;
        Assert.Equal(radius, Vector3.Distance(centre, h.Point), 3);
    }

    [Fact]
    public void Sphere_cast_rounds_block_edges_and_ignores_what_it_starts_in()
    {
        using var f = new PhysicsFixture();
        f.Grid.Fill(new(10, 1, 4), new(10, 4, 4), PhysicsFixture.Stone); // pillar, top at y = 5
        // Passing beside the top edge: the rounded corner is met later than the expanded box would say.
        var origin = new Vector3(9.8f, 8f, 5.3f);
        Assert.True(f.Space.CastSphere(origin, 0.5f, -Vector3.UnitY, out var h));
        // The nearest corner is (10, 5, 5), 0.2 away in x and 0.3 in z. That leaves sqrt(0.25 -
        // 0.04 - 0.09), about 0.346, of height at first touch and a travel of about 2.654, where a
        // box grown by the radius would stop the centre at 2.5.
        float dx = 10f - 9.8f, dz = 5.3f - 5f;
        float expected = 8f - (5f + MathF.Sqrt(0.25f - dz * dz - dx * dx));
        Assert.Equal(expected, h.Distance, 3);
        // The normal points from the corner to the centre: 0.3 / 0.5 = 0.6 in z and about 0.69 in
        // y.
        Assert.True(h.Normal.Z > 0.5f && h.Normal.Y > 0.5f);
        // Starting inside the floor: the floor is ignored, only what lies ahead counts.
        Assert.False(f.Space.CastSphere(new Vector3(4.5f, 1.2f, 4.5f), 0.4f, Vector3.UnitY, out _, 5f));
        // Head-room probe the way the stance code does it: from the feet up.
        f.Grid.Fill(new(3, 3, 3), new(5, 3, 5), PhysicsFixture.Stone);
        // The sphere starts dipped into the floor, since 1.02 - 0.4 is below 1, and must still
        // find the slab's underside at y = 3, a travel of 1.58.
        Assert.True(f.Space.CastSphere(new Vector3(4.5f, 1.02f, 4.5f), 0.4f, Vector3.UnitY, out h, 2f));
        Assert.Equal(3f - 0.4f - 1.02f, h.Distance, 3);
    }

    [Fact]
    public void Capsule_cast_and_overlaps_see_shapes_and_blocks()
    {
        using var f = new PhysicsFixture();
        var box = f.AddShape<BoxShape>("crate", new Vector3(8.5f, 1.5f, 4.5f));
        var a = new Vector3(4.5f, 1.5f, 4.5f); var b = new Vector3(4.5f, 2.5f, 4.5f);
        // The capsule's lowest point is 1.5 - 0.4 = 1.1, clear of the floor, so the crate's face
        // at x = 8 is the first thing in its way.
        Assert.True(f.Space.CastCapsule(a, b, 0.4f, Vector3.UnitX, out var h, 10f));
        Assert.Same(box, h.Shape);
        Assert.Equal(8f - 0.4f - 4.5f, h.Distance, 3);
        Assert.Equal(-1f, h.Normal.X, 3);

        Span<PhysicsShape> found = new PhysicsShape[4];
        // The centre is 0.3 from the crate's face at x = 8, so a radius of 0.35 overlaps and 0.25
        // does not.
        Assert.Equal(1, f.Space.OverlapSphere(new Vector3(7.7f, 1.5f, 4.5f), 0.35f, found));
        Assert.Same(box, found[0]);
        Assert.Equal(0, f.Space.OverlapSphere(new Vector3(7.7f, 1.5f, 4.5f), 0.25f, found));
        Assert.True(f.Space.CheckSphere(new Vector3(4.5f, 1.3f, 4.5f), 0.4f));   // dips into the floor
        Assert.False(f.Space.CheckSphere(new Vector3(4.5f, 1.5f, 4.5f), 0.4f));
        // The end at x = 8.1 is inside the crate, and with a radius of 0.1 the capsule stays above
        // the floor, so only the crate can make this true.
        Assert.True(f.Space.CheckCapsule(new Vector3(6f, 1.5f, 4.5f), new Vector3(8.1f, 1.5f, 4.5f), 0.1f));
    }
}

public class VoxelRayReferenceTests
{
    public static TheoryData<int, int, int> GridSizes => new()
    {
        { 48, 40, 48 },
        { 37, 21, 45 }, // bricks and chunks cut short at the far faces
    };

    /// <summary>The grid walk agrees with a brute-force test of the ray against every solid block, on random scenes and rays.</summary>
    [Theory, MemberData(nameof(GridSizes))]
    public void Grid_walk_matches_brute_force_on_random_rays(int sx, int sy, int sz)
    {
        using var f = new PhysicsFixture(sx, sy, sz, floor: false);
        // The fixed seed gives the same scene and rays on every run, so the ray number in a
        // failure message can be reproduced.
        var rng = new Random(17);
        // Sparse blocks, some chunks left empty so the walk skips them.
        for (int i = 0; i < 300; i++)
        {
            int x = rng.Next(sx), y = rng.Next(sy), z = rng.Next(sz);
            // Keeps x 16 to 31, y 16 to 31 free of blocks over the whole depth in z.
            if (x is >= 16 and < 32 && y is >= 16 and < 32) continue;
            f.Grid.SetBlock(x, y, z, PhysicsFixture.Stone);
        }
        var solids = new List<Vector3>();
        // Read back from the grid, so a cell drawn twice is listed once.
        for (int y = 0; y < sy; y++) for (int z = 0; z < sz; z++) for (int x = 0; x < sx; x++) if (f.Grid.IsSolid(x, y, z)) solids.Add(new Vector3(x, y, z));
        for (int r = 0; r < 2000; r++)
        {
            // Origins reach up to 6 units outside the grid in x and z and 5 in y, so rays also
            // enter from outside or miss it altogether.
            var o = new Vector3(rng.NextSingle() * (sx + 12) - 6, rng.NextSingle() * (sy + 10) - 5, rng.NextSingle() * (sz + 12) - 6);
            var d = Vector3.Normalize(new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1));
            // Every tenth ray is snapped to an axis or a diagonal. A unit vector has a component
            // of at least 0.577 in size, so rounding cannot leave zero. Adding 1e-9 does not
            // change a float of 1 or -1 but turns 0 into a tiny slope, which makes the ray nearly
            // parallel to block faces.
            if (r % 10 == 0) d = Vector3.Normalize(new Vector3(MathF.Round(d.X), MathF.Round(d.Y), MathF.Round(d.Z)) + new Vector3(1e-9f));
            float best = float.MaxValue;
            foreach (var b in solids)
            {
                var lo = b; var hi = b + Vector3.One;
                // Clamping leaves a point unchanged only inside or on the block. Nothing can be
                // nearer than 0, so the search ends.
                if (Vector3.Clamp(o, lo, hi) == o) { best = 0; break; }
                float t0 = 0, t1 = 200;
                bool hit = true;
                // Slab test: each axis gives the span of t in which the ray is between the block's
                // two faces, and the block is hit if the three spans overlap. With o.X = 4, d.X =
                // 0.5 and lo.X = 10, the x span is 12 to 14.
                for (int a = 0; a < 3 && hit; a++)
                {
                    float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
                    float la = a == 0 ? lo.X : a == 1 ? lo.Y : lo.Z, ha = a == 0 ? hi.X : a == 1 ? hi.Y : hi.Z;
                    // A ray parallel to the slab would divide by zero; it either misses outright
                    // or this axis sets no limit.
                    if (MathF.Abs(da) < 1e-12f) { if (oa < la || oa > ha) hit = false; continue; }
                    float ta = (la - oa) / da, tb = (ha - oa) / da;
                    // Going in the negative direction, the far face is met first.
                    if (ta > tb) (ta, tb) = (tb, ta);
                    t0 = MathF.Max(t0, ta); t1 = MathF.Min(t1, tb);
                    if (t0 > t1) hit = false;
                }
                if (hit && t0 < best) best = t0;
            }
            bool got = f.Space.CastRay(o, d, out var h, 200f);
            // The untouched start value means no block was hit within 200, the same limit the cast
            // gets.
            if (best == float.MaxValue) Assert.False(got, $"ray {r} from {o} along {d} hit {h}");
            else
            {
                Assert.True(got, $"ray {r} from {o} along {d} missed a block at {best}");
                Assert.True(MathF.Abs(h.Distance - best) < 1e-3f, $"ray {r}: {h.Distance} vs {best}");
            }
        }
    }
}
