using System.Numerics;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Platform.Physics;

/// <summary>
/// One result of a ray, sphere or capsule cast: where it struck, the surface normal there and
/// the distance travelled. A hit on the voxel grid has no <see cref="Shape"/> and carries the
/// struck <see cref="Block"/>; a hit on a shape has <see cref="Block"/> unset.
/// </summary>
public struct RayHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public PhysicsShape? Shape;
    public BlockCoord Block;
    public byte BlockId;

    public readonly bool IsBlock => Shape is null;
    public readonly PhysicsBody? Body => Shape?.Body;
    public readonly Objects.SceneObject? Object => Shape?.Owner;

    public override readonly string ToString() =>
        IsBlock ? $"block {Block} id {BlockId} at {Point} n {Normal} d {Distance}" : $"{Shape} at {Point} n {Normal} d {Distance}";
}
