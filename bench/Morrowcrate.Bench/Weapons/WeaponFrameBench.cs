using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Content.Weapons;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Bench.Weapons;

// The bench has a World folder (namespace) of its own; this is the engine's world.
using World = Morrowcrate.Platform.World;

/// <summary>
/// What the held weapon costs per frame on the arena map: idle (the target ray only), holding
/// fire on the rifle (its bullets flying), and a frame with one replayed shot on a remote model.
/// </summary>
[MemoryDiagnoser]
public class WeaponFrameBench
{
    private World _world = null!;
    private ScriptedInput _input = null!;
    private WeaponScript _rifle = null!;
    private WeaponSync _model = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Seed = 3, LogLevel = Morrowcrate.Platform.Diagnostics.LogLevel.Error });
        var input = new InputSystem();
        _input = new ScriptedInput();
        input.AddSource(_input);
        _world.AddService(input);
        PhysicsSpace.For(_world).Terrain = ArenaMap.Build().Grid;

        var template = SceneObject.NewTemplate("Player");
        template.Tag = "Player";
        var holder = WeaponBuilder.Equip(template);
        var player = SceneObject.Spawn(template, new Vector3(10f, 2f, 30f), Quaternion.Identity);
        var eyes = player.Placement.Find(WeaponBuilder.EyesName)!.Owner;
        var camera = eyes.AddChild("Camera");
        camera.Add<Camera>();
        for (int i = 0; i < 3; i++) _world.Step(1f / 60f);
        _rifle = player.GetInChildren<WeaponManager>(includeInactive: true)!.SelectedWeapon!;
        _model = player.GetAllInChildren<WeaponSync>(includeInactive: true).First(s => s.Name == "M4");
        _model.Owner.SetActive(true);
        _world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void IdleFrame()
    {
        _input.Release(MouseButton.Left);
        _world.Step(1f / 60f);
    }

    [Benchmark]
    public void FiringFrame()
    {
        _rifle.machineGun.bulletsLeft = _rifle.machineGun.bulletsPerClip;
        _input.Hold(MouseButton.Left);
        _world.Step(1f / 60f);
    }

    /// <summary>A frame in which a remote model replays one shot (its harmless bullet then flies for its life).</summary>
    [Benchmark]
    public void ReplayedShotFrame()
    {
        _input.Release(MouseButton.Left);
        _model.syncMachineGun(2f);
        _world.Step(1f / 60f);
    }
}
