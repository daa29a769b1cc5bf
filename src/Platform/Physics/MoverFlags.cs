using System.Numerics;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Platform.Physics;

/// <summary>Which parts of a character mover's capsule touched something during a move.</summary>
[Flags]
public enum MoverFlags : byte
{
    None = 0,
    /// <summary>The cylinder part touched a wall.</summary>
    Sides = 1,
    /// <summary>The top cap touched a ceiling.</summary>
    Above = 2,
    /// <summary>The bottom cap touched ground.</summary>
    Below = 4,
}

/// <summary>One contact of a character mover during a move, passed to <see cref="Objects.Component.OnMoverHit"/>.</summary>
public readonly struct MoverHit
{
    public MoverHit(CharacterMover mover, Vector3 point, Vector3 normal, PhysicsShape? shape, BlockCoord block, Vector3 moveDirection, float moveLength)
    {
        Mover = mover; Point = point; Normal = normal; Shape = shape; Block = block; MoveDirection = moveDirection; MoveLength = moveLength;
    }

    public CharacterMover Mover { get; }
    public Vector3 Point { get; }
    /// <summary>Surface normal at the contact, pointing towards the mover.</summary>
    public Vector3 Normal { get; }
    /// <summary>The shape touched, or null for the terrain.</summary>
    public PhysicsShape? Shape { get; }
    /// <summary>The block touched when <see cref="Shape"/> is null.</summary>
    public BlockCoord Block { get; }
    /// <summary>Unit direction of the part of the move that made contact.</summary>
    public Vector3 MoveDirection { get; }
    /// <summary>Length of that part of the move.</summary>
    public float MoveLength { get; }
    public PhysicsBody? Body => Shape?.Body;
    public Objects.SceneObject? Object => Shape?.Owner;
    public bool IsTerrain => Shape is null;
}
