/*
 * Changes a shape's world pose or dimensions in many ways and checks that the bounds and ray casts
 * follow after the next sync. The first test uses a three-level chain of objects and compares the
 * changed box with a fresh probe given the same world pose, so no expected bounds are written out
 * by hand. The second moves one sphere beside a still one and checks both. Neither world has a
 * floor, so rays can meet only the shapes.
 */
using System.Numerics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;

namespace Morrowcrate.Platform.Tests.Physics;

/// <summary>
/// The space re-reads a shape's pose only when its placement may have moved: every way a world pose
/// can change (the object, an ancestor, a new parent, the shape's own size and centre) must still
/// reach the bounds and the queries, and nothing else may be skipped.
/// </summary>
public class PoseSyncTests
{
    public static TheoryData<string> Changes => new()
    {
        "object moved", "ancestor moved", "ancestor turned", "ancestor scaled", "new parent", "parent's parent moved after a read", "shape resized", "shape centre moved",
    };

    [Theory, MemberData(nameof(Changes))]
    public void Bounds_and_queries_follow_every_change_of_the_world_pose(string change)
    {
        using var f = new PhysicsFixture(floor: false);
        var root = SceneObject.Create(f.World, "root");
        root.Placement.Position = new Vector3(10, 5, 10);
        var mid = SceneObject.Create(f.World, "mid", root);
        mid.Placement.LocalPosition = new Vector3(1, 0, 0);
        var holder = SceneObject.Create(f.World, "holder", mid);
        var box = holder.Add<BoxShape>();
        // Taller than wide, so a quarter turn about x swaps the y and z extents and shows in the
        // bounds; a cube's bounds would stay the same.
        box.Size = new Vector3(1, 2, 1);
        var other = SceneObject.Create(f.World, "other");
        other.Placement.Position = new Vector3(20, 5, 20);
        f.Space.SyncPoses();
        // Read after the first sync, so it holds settled bounds at (11, 5, 10).
        var before = box.Bounds;

        switch (change)
        {
            case "object moved": holder.Placement.LocalPosition = new Vector3(0, 3, 0); break;
            case "ancestor moved": root.Placement.Position += new Vector3(0, 0, 4); break;
            case "ancestor turned": mid.Placement.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); break;
            case "ancestor scaled": root.Placement.LocalScale = new Vector3(2, 2, 2); break;
            // Without keeping the world pose, the zero local position puts the holder at (20, 5,
            // 20).
            case "new parent": holder.Placement.SetParent(other.Placement, keepWorldPose: false); break;
            case "parent's parent moved after a read":
                _ = holder.Placement.Position;   // the chain refreshed outside the space's sync
                root.Placement.Position += new Vector3(3, 0, 0);
                // Reading again after the move refreshes the middle object's pose before the sync
                // runs, which must still notice that the box below it moved.
                _ = mid.Placement.Position;
                break;
            case "shape resized": box.Size = new Vector3(3, 2, 1); break;
            case "shape centre moved": box.Center = new Vector3(0, 0, 2); break;
        }
        f.Space.SyncPoses();

        // A fresh shape where the old one now stands has the bounds the old one must report.
        var probe = SceneObject.Create(f.World, "probe");
        probe.Placement.Position = holder.Placement.Position;
        probe.Placement.Rotation = holder.Placement.Rotation;
        // The probe has no parent, so the holder's accumulated world scale becomes its local
        // scale.
        probe.Placement.LocalScale = holder.Placement.LossyScale;
        var expected = probe.Add<BoxShape>();
        expected.Size = box.Size;
        expected.Center = box.Center;
        f.Space.SyncPoses();
        // Guards the comparison: a case that left the bounds unchanged would pass even with a
        // stale pose.
        Assert.NotEqual(before, box.Bounds);
        AssertNear(expected.Bounds, box.Bounds);

        // And a ray through the new place finds it.
        var centre = box.Bounds.Center;
        Assert.True(f.Space.CastRay(centre + new Vector3(0, 0, -30), Vector3.UnitZ, out var hit, 60f));
        // Box and probe coincide, so either may be reported as the nearest hit.
        Assert.True(hit.Object == holder || hit.Object == probe, $"hit {hit.Object?.Name}");
    }

    [Fact]
    public void Shapes_that_did_not_move_keep_their_bounds_and_stay_found()
    {
        using var f = new PhysicsFixture(floor: false);
        var still = f.AddShape<SphereShape>("still", new Vector3(5, 5, 5));
        var moving = f.AddShape<SphereShape>("moving", new Vector3(15, 5, 5));
        f.Space.SyncPoses();
        var stillBounds = still.Bounds;
        for (int i = 0; i < 5; i++)
        {
            moving.Placement.Position += new Vector3(0, 0, 1);
            // No explicit sync here: the step itself must pick up the move.
            f.World.Step(0.02f);
        }
        Assert.Equal(stillBounds, still.Bounds);
        // Five moves of 1 m take the centre from z = 5 to 10, and the default radius is 0.5.
        AssertNear(new Aabb(new Vector3(14.5f, 4.5f, 9.5f), new Vector3(15.5f, 5.5f, 10.5f)), moving.Bounds);
        Assert.True(f.Space.CastRay(new Vector3(5, 5, -10), Vector3.UnitZ, out var a, 40f));
        Assert.Equal(still.Owner, a.Object);
        Assert.True(f.Space.CastRay(new Vector3(15, 5, -10), Vector3.UnitZ, out var b, 40f));
        Assert.Equal(moving.Owner, b.Object);
        // From z = -10 to the near side at 9.5; a sphere left at its old place would give 14.5.
        Assert.Equal(19.5f, b.Distance, 3);
    }

    /// <summary>
    /// Compares corners with a small tolerance, since a pose reached through a parent chain can
    /// round differently from one set directly.
    /// </summary>
    private static void AssertNear(Aabb expected, Aabb actual) =>
        Assert.True(Vector3.Distance(expected.Min, actual.Min) < 1e-4f && Vector3.Distance(expected.Max, actual.Max) < 1e-4f, $"{actual.Min}..{actual.Max}, expected {expected.Min}..{expected.Max}");
}
