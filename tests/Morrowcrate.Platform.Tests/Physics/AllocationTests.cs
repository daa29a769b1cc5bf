using System.Numerics;
using Morrowcrate.Platform.Animation;
using Morrowcrate.Platform.Navigation;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;

namespace Morrowcrate.Platform.Tests.Physics;

/// <summary>The per-frame paths allocate nothing once warmed up.</summary>
public class AllocationTests
{
    /// <summary>
    /// Bytes <paramref name="repeat"/> runs of <paramref name="action"/> allocate once warmed up: the
    /// least of a few rounds of them. An allocation of the path itself shows in every round. A buffer
    /// that grows once shows in one round only: the settled pile of bodies still shifts now and then
    /// (how it settles can differ from one machine to another), and the first time it touches a new
    /// contact or trigger pair a list or table of the step reaches a new size. That is a warm-up the
    /// fixture cannot foresee, not an allocation per frame, and must not fail the check.
    /// </summary>
    internal static long Measure(Action action, int repeat = 50, int rounds = 5)
    {
        action(); action(); // warm up: caches, list growth, compiled delegates
        long least = long.MaxValue;
        for (int round = 0; round < rounds && least > 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < repeat; i++) action();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    [Fact]
    public void The_measure_sees_an_allocation_per_run_but_not_a_buffer_that_grows_once()
    {
        var grows = new List<int>();
        int runs = 0;
        // A list that grows once, a few runs into the first round: the settling case.
        Assert.Equal(0, Measure(() => { if (++runs == 10) grows.Capacity = 4096; }));
        // Anything that allocates on every run, however little, still fails the check.
        object? kept = null;
        Assert.True(Measure(() => kept = new object()) > 0);
        Assert.True(Measure(() => kept = new byte[1]) > 0);
        GC.KeepAlive(kept);
    }

    [Fact]
    public void Queries_moves_steps_paths_and_clips_do_not_allocate()
    {
        using var f = new PhysicsFixture();
        f.Grid.Fill(new(16, 1, 0), new(16, 3, 24), PhysicsFixture.Stone);
        var bodies = new List<PhysicsBody>();
        for (int i = 0; i < 20; i++)
        {
            var o = SceneObject.Create(f.World, "crate" + i);
            o.Placement.Position = new Vector3(4 + i % 5, 3 + i / 5, 20);
            o.Add<BoxShape>().Size = new Vector3(0.6f);
            bodies.Add(o.Add<PhysicsBody>());
        }
        var zone = f.AddShape<SphereShape>("zone", new Vector3(6, 2, 20)); zone.IsTrigger = true; zone.Radius = 2;
        var mover = f.AddMover(new Vector3(8.5f, 1.02f, 8.5f));
        var nav = new NavGrid(f.Grid);
        var corners = new List<Vector3>();
        var model = SceneObject.Create(f.World, "model");
        foreach (var p in new[] { "Torso", "Head", "ArmL", "ArmR", "LegL", "LegR" }) model.AddChild(p);
        var player = model.Add<ClipPlayer>();
        foreach (var c in BoxCharacterClips.CreateAll()) player.AddClip(c);
        player.Play("walk");
        var hits = new RayHit[8];
        var found = new PhysicsShape[8];
        float dir = 1f;

        Assert.Equal(0, Measure(() =>
        {
            f.Space.CastRay(new Vector3(2, 5, 2), Vector3.Normalize(new Vector3(1, -0.3f, 0.7f)), out _);
            f.Space.CastRayAll(new Vector3(6, 10, 20), -Vector3.UnitY, hits);
            f.Space.CastSphere(new Vector3(8.5f, 1.02f, 8.5f), 0.4f, Vector3.UnitY, out _, 2f);
            f.Space.OverlapSphere(new Vector3(6, 2, 20), 3f, found);
            f.Space.CheckSphere(new Vector3(6, 2, 20), 1f);
        }));
        Assert.Equal(0, Measure(() =>
        {
            dir = -dir;
            mover.Move(new Vector3(0.1f * dir, -0.3f, 0.05f));
        }));
        for (int i = 0; i < 200; i++) f.Space.Step(0.02f); // let the pile form and settle so contact buffers reach their size
        Assert.Equal(0, Measure(() => { foreach (var b in bodies) b.Wake(); f.Space.Step(0.02f); }));
        Assert.Equal(0, Measure(() => player.Sample()));
        Assert.Equal(0, Measure(() => nav.FindPath(new Vector3(8.5f, 1, 8.5f), new Vector3(24.5f, 1, 8.5f), corners)));
    }
}
