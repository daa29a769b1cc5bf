/*
 * Measures ray casts against the arena's blocks. Setup builds the world and draws all origins and
 * directions from a fixed seed, so VoxelRay times only the casts and repeats the same rays on each
 * call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Physics;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Bench.Simulation;

/// <summary>Ray casts against the blocks of the largest map: random origins inside it, random directions, up to 100 m.</summary>
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class RaycastBench
{
    /// <summary>
    /// Also given as OperationsPerInvoke, so the reported time is for one ray and not for the whole
    /// batch.
    /// </summary>
    private const int Rays = 4096;
    private Platform.World _world = null!;
    private PhysicsSpace _space = null!;
    private readonly Vector3[] _origins = new Vector3[Rays];
    private readonly Vector3[] _dirs = new Vector3[Rays];

    [GlobalSetup]
    public void Setup()
    {
        _world = new Platform.World(new WorldOptions { Seed = 1, LogLevel = LogLevel.Error });
        _world.UseMap(ArenaMap.Build());
        _space = PhysicsSpace.For(_world);
        var rng = new Random(11);
        for (int i = 0; i < Rays; i++)
        {
            // x and z run from 2 to 254 and y from 2.5 to 22.5: inside the border walls and above
            // the ground, whose surface is at y 2. The numbers assume the default 256 map.
            _origins[i] = new Vector3(2 + rng.NextSingle() * 252, 2.5f + rng.NextSingle() * 20, 2 + rng.NextSingle() * 252);
            // y runs from -0.8 to 0.4, so more rays point down than up.
            var d = new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 1.2f - 0.8f, rng.NextSingle() * 2 - 1);
            _dirs[i] = Vector3.Normalize(d);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(OperationsPerInvoke = Rays)]
    public int VoxelRay()
    {
        int hits = 0;
        for (int i = 0; i < Rays; i++)
            if (_space.CastRay(_origins[i], _dirs[i], out _, 100f)) hits++;
        // Returning the count keeps the casts from being optimised away as unused work.
        return hits;
    }
}
