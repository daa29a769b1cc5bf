using System.Numerics;
using BenchmarkDotNet.Attributes;
using Morrowcrate.Game.Character;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;
using Morrowcrate.Platform.Storage;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Bench.Character;

// The bench has a World folder (namespace) of its own; this is the engine's world.
using World = Morrowcrate.Platform.World;

/// <summary>
/// One frame of a block yard with the local first-person player walking in a circle: movement
/// input, look, the motor's capsule move and head-room probe, the control gate and the physics step.
/// </summary>
[MemoryDiagnoser]
public class MotorFrameBench
{
    private World _world = null!;
    private readonly WalkInCircle _input = new();
    private FPScontroller _motor = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Seed = 1, Logger = new Logger(LogLevel.Warning), Preferences = PreferenceStore.InMemory() });
        var input = new InputSystem();
        input.AddSource(_input);
        _world.AddService(input);
        var palette = new BlockPalette();
        palette.Add("stone", 0x808080FF, BlockFlags.Solid);
        var grid = new VoxelGrid(64, 16, 64, palette);
        grid.Fill(new BlockCoord(0, 0, 0), new BlockCoord(63, 0, 63), 1);
        PhysicsSpace.For(_world).Terrain = grid;
        SceneObject.Create(_world, "Controls").Tag = "EnableHelper";
        var player = SceneObject.Create(_world, "Player");
        player.Placement.Position = new Vector3(32f, 1f, 32f);
        _motor = FirstPersonRig.Attach(player);
        for (int i = 0; i < 120; i++) Frame();
        if (!_motor.grounded || !_motor.Walking) throw new InvalidOperationException("The player should be walking on the yard's floor.");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Frame()
    {
        _world.Step(1f / 60f);
    }

    /// <summary>Holds W and moves the mouse right a little every frame (turn 2° a frame: a circle of about 3 m).</summary>
    private sealed class WalkInCircle : IInputSource
    {
        public void Poll(InputFrame frame)
        {
            frame.Keys[(int)Key.W] = true;
            frame.MouseDelta += new Vector2(10f, 0f);
        }
    }
}
