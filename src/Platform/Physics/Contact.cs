using System.Numerics;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Platform.Physics;

/// <summary>
/// A touching pair as seen from one side: <see cref="Shape"/> is this side's shape, <see cref="Other"/>
/// the other (null for the terrain, then <see cref="Block"/> names a touched block). The normal
/// points from the other side towards this one.
/// </summary>
public readonly struct Contact
{
    public Contact(PhysicsShape shape, PhysicsShape? other, Vector3 point, Vector3 normal, Vector3 relativeVelocity, BlockCoord block)
    {
        Shape = shape; Other = other; Point = point; Normal = normal; RelativeVelocity = relativeVelocity; Block = block;
    }

    public PhysicsShape Shape { get; }
    public PhysicsShape? Other { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    /// <summary>Velocity of this side relative to the other at first contact.</summary>
    public Vector3 RelativeVelocity { get; }
    public BlockCoord Block { get; }
    public bool IsTerrain => Other is null;
    public PhysicsBody? Body => Shape.Body;
    public PhysicsBody? OtherBody => Other?.Body;
    public Objects.SceneObject? OtherObject => Other?.Owner;
}
