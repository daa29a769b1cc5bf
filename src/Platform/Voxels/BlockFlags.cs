namespace Morrowcrate.Platform.Voxels;

/// <summary>What a block kind does in the simulation and how the renderer treats it.</summary>
[Flags]
public enum BlockFlags : byte
{
    None = 0,
    /// <summary>Blocks movement, bodies and rays.</summary>
    Solid = 1 << 0,
    /// <summary>Climbable: characters inside it may climb.</summary>
    Ladder = 1 << 1,
    /// <summary>Reported to overlap queries as a trigger volume, never blocks movement.</summary>
    Trigger = 1 << 2,
    /// <summary>Water and the like: not solid, slows and buoys what is inside.</summary>
    Liquid = 1 << 3,
    /// <summary>Drawn see-through; neighbouring faces are not culled against it.</summary>
    Transparent = 1 << 4,
}
