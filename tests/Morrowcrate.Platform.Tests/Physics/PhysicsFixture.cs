/*
 * Builds the small world the physics tests run in, with a voxel grid attached to its physics space
 * as terrain. Tests add movers and shapes through the helpers, advance time with Run or
 * World.Step, and dispose the fixture to dispose the world. A fixed seed is used for each world.
 */
using System.Numerics;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Platform.Tests.Physics;

/// <summary>A fresh world with a 32x16x32 grid whose floor is the layer y = 0 (walking surface at y = 1).</summary>
public sealed class PhysicsFixture : IDisposable
{
    /// <summary>
    /// Block ids as the palette numbers them; the constructor must add the blocks in this same
    /// order.
    /// </summary>
    public const byte Stone = 1, Ladder = 2, Trigger = 3;

    public PhysicsFixture(int sizeX = 32, int sizeY = 16, int sizeZ = 32, bool floor = true)
    {
        World = new World(new WorldOptions { Seed = 1, LogLevel = LogLevel.Warning });
        var palette = new BlockPalette();
        palette.Add("stone", 0x808080FF, BlockFlags.Solid);
        palette.Add("ladder", 0x806040FF, BlockFlags.Ladder);
        palette.Add("zone", 0x00FF0040, BlockFlags.Trigger);
        Grid = new VoxelGrid(sizeX, sizeY, sizeZ, palette);
        if (floor) Grid.Fill(new(0, 0, 0), new(sizeX - 1, 0, sizeZ - 1), Stone);
        Space = PhysicsSpace.For(World);
        Space.Terrain = Grid;
    }

    public World World { get; }
    public VoxelGrid Grid { get; }
    public PhysicsSpace Space { get; }

    public CharacterMover AddMover(Vector3 feet, float height = 1.8f, float radius = 0.4f, float step = 0.3f)
    {
        var o = SceneObject.Create(World, "player");
        o.Placement.Position = feet;
        var m = o.Add<CharacterMover>();
        // Centring the capsule at half its height makes the object's position the point at its
        // feet.
        m.Radius = radius; m.Height = height; m.Center = new Vector3(0, height / 2, 0); m.StepOffset = step;
        return m;
    }

    public T AddShape<T>(string name, Vector3 position, Quaternion? rotation = null, int layer = 0) where T : PhysicsShape, new()
    {
        var o = SceneObject.Create(World, name);
        o.Layer = layer;
        // Posed before the shape is added; callers set the size on the returned shape.
        o.Placement.SetPose(position, rotation ?? Quaternion.Identity);
        return o.Add<T>();
    }

    /// <summary>Runs whole frames of <paramref name="seconds"/> of simulated time in fixed steps.</summary>
    public void Run(float seconds, float frame = 0.02f)
    {
        // Rounded, not cut off, because a float quotient just below a whole number would lose a
        // frame.
        int frames = (int)MathF.Round(seconds / frame);
        for (int i = 0; i < frames; i++) World.Step(frame);
    }

    public void Dispose() => World.Dispose();
}
