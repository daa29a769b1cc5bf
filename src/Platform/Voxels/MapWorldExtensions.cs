using Morrowcrate.Platform.Navigation;
using Morrowcrate.Platform.Physics;

namespace Morrowcrate.Platform.Voxels;

/// <summary>Puts a loaded map into a world: its grid becomes the physics terrain and the nav grid is baked from it.</summary>
public static class MapWorldExtensions
{
    /// <summary>
    /// Registers <paramref name="map"/> (and its grid) as services of <paramref name="world"/>, makes the
    /// grid the physics terrain and bakes a nav grid for <paramref name="agent"/> (the default profile when null).
    /// A previous map's nav grid stops following block changes.
    /// </summary>
    public static BlockMap UseMap(this World world, BlockMap map, NavAgentProfile? agent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(map);
        world.AddService(map);
        world.AddService(map.Grid);
        PhysicsSpace.For(world).Terrain = map.Grid;
        var nav = NavSystem.For(world);
        nav.Grid?.Detach();
        nav.Grid = new NavGrid(map.Grid, agent);
        return map;
    }
}
