using System.Numerics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Character;

/// <summary>What the motor needs of the capsule it drives and of the world around it.</summary>
public interface ICharacterCapsule
{
    float Height { get; set; }
    Vector3 Center { get; set; }
    float Radius { get; }
    float StepOffset { get; }
    /// <summary>Steepest walkable ground, degrees.</summary>
    float SlopeLimit { get; }
    bool IsAlive { get; }
    /// <summary>Moves by <paramref name="offset"/>, sliding along colliders; each contact goes to <paramref name="motor"/>.</summary>
    CollisionFlags Move(Vector3 offset, FPScontroller? motor = null);
    /// <summary>Sphere cast straight up from <paramref name="origin"/>, ignoring the player's own colliders.</summary>
    bool ProbeUp(Vector3 origin, float radius, float length);
}

/// <summary>Sides of the capsule that touched something during a move.</summary>
[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>A loose physics body the capsule can push.</summary>
public interface IPushableBody
{
    bool IsKinematic { get; }
    Vector3 Velocity { get; set; }
}

/// <summary>One collider touched during a capsule move.</summary>
public readonly record struct CapsuleContact(Vector3 Normal, Vector3 Point, Vector3 MoveDirection, SceneObject? Collider, IPushableBody? Body);
