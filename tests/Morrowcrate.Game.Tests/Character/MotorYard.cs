using System.Numerics;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Game.Tests.Character;

/// <summary>
/// A block world with a stone floor (walkable surface at y = 1), its physics, the open control
/// panel, and a first-person player built the way the game builds it. Frames are as long as the
/// fixed step unless a test says otherwise, so positions and fall values are exact.
/// </summary>
internal sealed class MotorYard : IDisposable
{
    public const byte Stone = 1;
    public const float Frame = 0.02f;

    public MotorYard(int sizeX = 48, int sizeY = 48, int sizeZ = 48)
    {
        T = new TestWorld();
        var palette = new BlockPalette();
        palette.Add("stone", 0x808080FF, BlockFlags.Solid);
        Grid = new VoxelGrid(sizeX, sizeY, sizeZ, palette);
        Grid.Fill(new BlockCoord(0, 0, 0), new BlockCoord(sizeX - 1, 0, sizeZ - 1), Stone);
        Space = PhysicsSpace.For(T.World);
        Space.Terrain = Grid;
        Panel = SceneObject.Create("Controls");
        Panel.Tag = SceneTags.EnableHelper;
    }

    public MotorYard(BlockMap map)
    {
        T = new TestWorld();
        Grid = map.Grid;
        Space = PhysicsSpace.For(T.World);
        Space.Terrain = Grid;
        Panel = SceneObject.Create("Controls");
        Panel.Tag = SceneTags.EnableHelper;
    }

    public TestWorld T { get; }
    public VoxelGrid Grid { get; }
    public PhysicsSpace Space { get; }
    public SceneObject Panel { get; }
    public SceneObject Player { get; private set; } = null!;
    public FPScontroller Motor { get; private set; } = null!;
    public CharacterMover Mover => Motor.controller!;
    public Events Heard { get; private set; } = null!;
    public Vector3 Feet => Player.Placement.Position;

    /// <summary>Spawns the player with its feet at <paramref name="feet"/> and lets it settle.</summary>
    public FPScontroller Spawn(Vector3 feet, float yaw = 0f, int settleFrames = 10, Action<SceneObject>? body = null)
    {
        Player = SceneObject.Create("Player [1]");
        Player.Tag = SceneTags.Player;
        Player.Placement.Position = feet;
        Player.Placement.Rotation = Platform.Mathematics.MathX.Euler(0f, yaw, 0f);
        Heard = Player.Add<Events>();
        body?.Invoke(Player);
        Motor = FirstPersonRig.Attach(Player);
        Frames(settleFrames);
        return Motor;
    }

    public void Frames(int n) => T.Frames(n, Frame);
    public void Seconds(float s) => T.Frames((int)MathF.Round(s / Frame), Frame);

    public SceneObject Box(Vector3 center, Vector3 size, Vector3 eulerDegrees = default, string name = "Box")
    {
        var o = SceneObject.Create(name);
        o.Placement.Position = center;
        o.Placement.Rotation = Platform.Mathematics.MathX.Euler(eulerDegrees);
        var box = o.Add<BoxShape>();
        box.Size = size;
        return o;
    }

    public static float Horizontal(Vector3 v) => new Vector2(v.X, v.Z).Length();

    public void Dispose() => T.Dispose();

    /// <summary>Counts the motor's by-name notifications and records fall damage.</summary>
    internal sealed class Events : Component, IFallDamageReceiver
    {
        public int Jumps, Lands, Falls, External;
        public readonly List<float> FallDamage = new();
        public void OnJump() => Jumps++;
        public void OnLand() => Lands++;
        public void OnFall() => Falls++;
        public void OnExternalVelocity() => External++;
        public void ApplyFallDamage(float damage) => FallDamage.Add(damage);
    }
}
