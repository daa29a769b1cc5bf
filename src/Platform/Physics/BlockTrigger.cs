using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Platform.Physics;

/// <summary>
/// Marks the trigger box that stands for a box of trigger-flagged terrain blocks (see
/// <see cref="PhysicsSpace.Terrain"/>): shapes entering it get the usual trigger callbacks with
/// this box's shape as the other side, and read here which blocks it covers.
/// </summary>
public sealed class BlockTrigger : Component
{
    /// <summary>Lowest block of the box.</summary>
    public BlockCoord Min { get; internal set; }
    /// <summary>Highest block of the box (inclusive).</summary>
    public BlockCoord Max { get; internal set; }

    public bool Contains(BlockCoord b) =>
        b.X >= Min.X && b.X <= Max.X && b.Y >= Min.Y && b.Y <= Max.Y && b.Z >= Min.Z && b.Z <= Max.Z;
}
