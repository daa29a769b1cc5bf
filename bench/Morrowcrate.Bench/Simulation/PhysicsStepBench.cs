/*
 * Measures a physics step on a crowded arena, once with bodies kept moving and once with them left
 * to sleep. Setup spawns the movers and bodies at random open spots from a fixed seed, then calls
 * FixedStep itself to let them settle before anything is measured. FixedStep moves the characters,
 * wakes bodies if asked, and steps the space last. Headings, tick count and world carry over
 * between calls, so each measured step continues from the one before.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Bench.Simulation;

/// <summary>One fixed step of the largest map with 64 character movers walking and 500 bodies (boxes and balls).</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class PhysicsStepBench
{
    private Platform.World _world = null!;
    private PhysicsSpace _space = null!;
    private readonly List<CharacterMover> _movers = new();
    /// <summary>
    /// Velocity of the mover at the same index in _movers: horizontal, 5 units a second. The two
    /// lists must grow together.
    /// </summary>
    private readonly List<Vector3> _headings = new();
    private readonly List<PhysicsBody> _bodies = new();
    private Random _rng = null!;
    private int _tick;

    [Params(true, false)]
    public bool BodiesAwake { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new Platform.World(new WorldOptions { Seed = 1, LogLevel = LogLevel.Error });
        var map = _world.UseMap(ArenaMap.Build());
        _space = PhysicsSpace.For(_world);
        _rng = new Random(3);
        for (int i = 0; i < 64; i++)
        {
            var o = SceneObject.Create(_world, "player" + i);
            o.Placement.Position = ArenaMap.OpenSpot(map.Grid, _rng) + new Vector3(0, 0.05f, 0);
            var m = o.Add<CharacterMover>();
            m.StepOffset = 1.05f;
            _movers.Add(m);
            float a = (float)(_rng.NextDouble() * Math.PI * 2);
            _headings.Add(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 5f);
        }
        for (int i = 0; i < 500; i++)
        {
            var o = SceneObject.Create(_world, "body" + i);
            // Bodies start 1 to 4 units above the standing point, so they have to fall before they
            // rest.
            o.Placement.Position = ArenaMap.OpenSpot(map.Grid, _rng) + new Vector3(0, 1f + (float)_rng.NextDouble() * 3f, 0);
            if (i % 2 == 0) o.Add<BoxShape>().Size = new Vector3(0.5f + (float)_rng.NextDouble() * 0.5f);
            else o.Add<SphereShape>().Radius = 0.2f + (float)_rng.NextDouble() * 0.2f;
            _bodies.Add(o.Add<PhysicsBody>());
        }
        // 300 steps of 0.02 s are 6 simulated seconds. BodiesAwake already applies here, so with
        // true the sleepers are kicked during settling too.
        for (int i = 0; i < 300; i++) FixedStep(); // land everything
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void FixedStep()
    {
        const float dt = 0.02f;
        _tick++;
        for (int i = 0; i < _movers.Count; i++)
        {
            var h = _headings[i];
            // A quarter turn, from (5, 0, 0) to (0, 0, 5), once in 100 ticks for each mover.
            // Adding i staggers the turns so they don't all fall in one step.
            if ((_tick + i) % 100 == 0) _headings[i] = h = new Vector3(-h.Z, 0, h.X); // turn now and then
            var m = _movers[i];
            // The downward part is at least StepOffset, so a mover walking off a one-block ledge
            // is pressed down to the lower floor within the same move. Here 1.05 outweighs the 0.1
            // walked.
            var flags = m.Move(h * dt - new Vector3(0, MathF.Max(m.StepOffset, h.Length() * dt), 0));
            // Hitting a wall reverses the walk from the next step on.
            if ((flags & MoverFlags.Sides) != 0) _headings[i] = -h;
        }
        // Only sleeping bodies get the upward kick; those still moving are left alone.
        if (BodiesAwake)
            for (int i = 0; i < _bodies.Count; i++)
                if (_bodies[i].IsSleeping) _bodies[i].AddForce(new Vector3(0, 2.5f, 0), ForceKind.VelocityChange); // keep the whole set moving
        _space.Step(dt);
    }
}
