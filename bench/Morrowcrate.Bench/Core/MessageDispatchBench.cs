using BenchmarkDotNet.Attributes;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Storage;

namespace Morrowcrate.Bench.Core;

// The bench has a World folder (namespace) of its own; this is the engine's world.
using World = Morrowcrate.Platform.World;

public sealed class Target : Component
{
    public float Total;
    public void ApplyDamage(float amount) => Total += amount;
}

/// <summary>A by-name message to one object (cached receiver) against a direct method call.</summary>
[MemoryDiagnoser]
public class MessageDispatchBench
{
    private World _world = null!;
    private SceneObject _obj = null!;
    private Target _target = null!;
    private readonly object _boxedAmount = 5f;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Logger = new Logger(LogLevel.Warning), Preferences = PreferenceStore.InMemory() });
        _obj = SceneObject.Create(_world, "Bot");
        _obj.Add<Target>();
        _target = _obj.Get<Target>()!;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public void DirectCall() => _target.ApplyDamage(5f);

    [Benchmark]
    public void ByNameMessage() => _obj.Notify("ApplyDamage", _boxedAmount);
}
