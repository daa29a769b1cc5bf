using System.Numerics;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Platform.Physics;

/// <summary>
/// The engine's grid walk against the solid blocks of a <see cref="VoxelGrid"/> alone, without a
/// physics space: for code that holds a map but no world (a server checking a line of sight). The
/// grid is only read, so several threads may walk one grid that nobody edits.
/// </summary>
public static class VoxelRay
{
    /// <summary>The first solid block along a ray of unit <paramref name="direction"/>, within <paramref name="maxDistance"/>.</summary>
    public static bool Cast(VoxelGrid grid, Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit)
    {
        ArgumentNullException.ThrowIfNull(grid);
        hit = default;
        float length = direction.Length();
        if (!(length > 1e-6f) || !float.IsFinite(length) || !float.IsFinite(origin.X + origin.Y + origin.Z) || !(maxDistance >= 0)) return false;
        return VoxelCasts.CastRay(grid, origin, direction / length, maxDistance, BlockFlags.Solid, out hit);
    }

    /// <summary>Whether a solid block stands anywhere on the segment from <paramref name="from"/> to <paramref name="to"/> (a start inside one counts).</summary>
    public static bool Blocked(VoxelGrid grid, Vector3 from, Vector3 to)
    {
        var d = to - from;
        float length = d.Length();
        if (!(length > 1e-4f)) return grid.IsSolid(BlockCoord.Containing(from));
        return Cast(grid, from, d / length, length, out _);
    }
}
