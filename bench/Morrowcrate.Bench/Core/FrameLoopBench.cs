using BenchmarkDotNet.Attributes;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Storage;

namespace Morrowcrate.Bench.Core;

// The bench has a World folder (namespace) of its own; this is the engine's world.
using World = Morrowcrate.Platform.World;

public sealed class Spinner : Component
{
    public float Angle;
    protected internal override void OnFrame() => Angle += 90f * World.Clock.Delta;
}

/// <summary>Cost of one whole frame with 10,000 objects carrying one per-frame hook each.</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private World _world = null!;

    [Params(10_000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Seed = 1, Logger = new Logger(LogLevel.Warning), Preferences = PreferenceStore.InMemory() });
        for (int i = 0; i < Objects; i++) SceneObject.Create(_world, $"Spinner{i}").Add<Spinner>();
        for (int i = 0; i < 10; i++) _world.Step(1f / 60f);  // warm: start every component
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Frame() => _world.Step(1f / 60f);
}
