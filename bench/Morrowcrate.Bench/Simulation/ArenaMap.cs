/*
 * Builds a repeatable block arena from a seed and picks standing spots in it. Build fills boxes in
 * a fixed order, ground and border first, then buildings, then pillars, and a later fill
 * overwrites an earlier one where they overlap. It then calls OpenSpot on the finished grid for
 * the spawn points. Both draw from the same Random, so adding, removing or reordering a draw
 * changes everything generated after it for the same seed.
 */
using System.Numerics;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Bench.Simulation;

/// <summary>A generated 256x64x256 map of the size of the largest real map: a floor, walled buildings with doors, stairs to their roofs and pillars.</summary>
public static class ArenaMap
{
    /// <summary>
    /// Build passes these ids to Fill and adds the palette entries in the same order, so keep the
    /// two in step; a fill with 0 clears blocks.
    /// </summary>
    public const byte Stone = 1, Brick = 2, Wood = 3;

    public static BlockMap Build(int seed = 7, int size = 256, int height = 64)
    {
        var palette = new BlockPalette();
        palette.Add("stone", 0x808080FF, BlockFlags.Solid);
        palette.Add("brick", 0xA05040FF, BlockFlags.Solid);
        palette.Add("wood", 0x9A6B3FFF, BlockFlags.Solid);
        var g = new VoxelGrid(size, height, size, palette);
        var rng = new Random(seed);
        using (g.BeginEdits())
        {
            // Both corners are included, so the ground takes y 0 and 1 and everything standing on
            // it starts at y 2.
            g.Fill(new(0, 0, 0), new(size - 1, 1, size - 1), Stone);
            g.Fill(new(0, 2, 0), new(size - 1, 6, 0), Stone); g.Fill(new(0, 2, size - 1), new(size - 1, 6, size - 1), Stone);
            g.Fill(new(0, 2, 0), new(0, 6, size - 1), Stone); g.Fill(new(size - 1, 2, 0), new(size - 1, 6, size - 1), Stone);
            // The count scales with the area: 256 * 256 / 900 gives 72 buildings.
            for (int b = 0; b < size * size / 900; b++)
            {
                int w = rng.Next(6, 16), d = rng.Next(6, 16), h = rng.Next(4, 12);
                // The range keeps x + w at most size - 5 and x - 1, where the stairs go, at least
                // 3, so buildings stay clear of the border walls.
                int x = rng.Next(4, size - w - 4), z = rng.Next(4, size - d - 4);
                g.Fill(new(x, 2, z), new(x + w, 1 + h, z + d), Brick);
                g.Fill(new(x + 1, 2, z + 1), new(x + w - 1, h, z + d - 1), 0); // hollow inside, roof on top
                g.Fill(new(x + w / 2, 2, z), new(x + w / 2 + 1, 4, z), 0);      // a door
                // Step s is a column s + 1 blocks tall. With h = 4 the last one tops out at y 5,
                // level with the roof.
                for (int s = 0; s < Math.Min(h, 10); s++)                       // stairs up the side to the roof
                    g.Fill(new(x - 1, 2, z + s % d), new(x - 1, 2 + s, z + s % d), Wood);
            }
            for (int p = 0; p < size * size / 400; p++)
            {
                int x = rng.Next(2, size - 2), z = rng.Next(2, size - 2);
                g.Fill(new(x, 2, z), new(x, 2 + rng.Next(1, 6), z), Stone);
            }
        }
        var map = new BlockMap("Arena", g);
        for (int i = 0; i < 16; i++) map.AddPoint(new MapPoint(i % 2 == 0 ? "SWAT" : "Mercenary", OpenSpot(g, rng)));
        return map;
    }

    /// <summary>A random standing point with two open blocks above the floor.</summary>
    public static Vector3 OpenSpot(VoxelGrid g, Random rng)
    {
        // Loops until a column qualifies, so the grid must hold at least one.
        while (true)
        {
            int x = rng.Next(2, g.SizeX - 2), z = rng.Next(2, g.SizeZ - 2);
            int top = g.TopSolid(x, z, g.SizeY - 1);
            // Open arena ground has its top at y 1; the limit of 2 rules out roofs and the border
            // walls.
            if (top < 0 || top > 2) continue;
            if (g.IsSolid(x, top + 1, z) || g.IsSolid(x, top + 2, z)) continue;
            // Adding 0.5 centres the point in its column, and top + 1 is the upper face of the
            // floor block.
            return new Vector3(x + 0.5f, top + 1, z + 0.5f);
        }
    }
}
