using Morrowcrate.Platform.Voxels;
using static Morrowcrate.Game.Content.MapBlocks;

namespace Morrowcrate.Game.Content;

/// <summary>A medium town: a grid of streets, brick and plank houses of two and three storeys with roof ladders, trees and a square.</summary>
public static class TownshipMap
{
    public const string SceneName = "Township";
    public const int SizeX = 128, SizeY = 40, SizeZ = 128;
    private const int Ground = 4;

    public static BlockMap Build()
    {
        var c = new MapCanvas("Township", SizeX, SizeY, SizeZ, new MapAtmosphere
        {
            SkyColor = 0x79AEE8FF, HorizonColor = 0xE3ECF4FF, FogColor = 0xD2DDE8FF, FogStart = 50, FogEnd = 170,
        });
        c.Box(0, 0, 0, SizeX - 1, 0, SizeZ - 1, Bedrock);
        c.Box(0, 1, 0, SizeX - 1, 2, SizeZ - 1, Dirt);
        c.Box(0, 3, 0, SizeX - 1, 3, SizeZ - 1, Grass);                 // surface at y = 4
        c.Walls(0, Ground, 0, SizeX - 1, Ground + 5, SizeZ - 1, Stone);  // town wall

        // streets every 30 blocks, 4 wide
        for (int s = 10; s < SizeX - 4; s += 30)
        {
            c.Box(s, 3, 1, s + 3, 3, SizeZ - 2, Asphalt);
            c.Box(1, 3, s, SizeX - 2, 3, s + 3, Asphalt);
        }
        // square in the middle with a fountain
        c.Box(54, 3, 54, 73, 3, 73, Stone);
        c.Walls(60, Ground, 60, 67, Ground, 67, Stone);
        c.Box(61, 3, 61, 66, 3, 66, Water);
        c.Box(63, Ground, 63, 64, Ground + 3, 64, Stone);

        // a house in every block between the streets, except the square
        int index = 0;
        for (int bx = 14; bx < SizeX - 20; bx += 30)
            for (int bz = 14; bz < SizeZ - 20; bz += 30)
            {
                index++;
                if (bx == 44 && bz == 44) continue;
                float r = MapCanvas.Hash(bx, bz, 11);
                int w = 10 + (int)(r * 6), d = 9 + (int)(MapCanvas.Hash(bz, bx, 12) * 6);
                int floors = r > 0.5f ? 3 : 2;
                byte wall = index % 2 == 0 ? Brick : Plank;
                c.House(bx + 2, bz + 2, w, d, Ground, floors, wall, Roof);
                // a second, smaller house when the block has room for it
                int limit = Math.Min(bx + 25, SizeX - 6);
                if (w < 13 && bx + w + 4 + 8 <= limit) c.House(bx + w + 4, bz + 3, 8, 8, Ground, 2, wall == Brick ? Plank : Brick, Roof);
                int tx = bx + 3 + (int)(MapCanvas.Hash(bx, bz, 13) * 18), tz = bz + d + 5;
                if (tz < bz + 25 && c.Grid.GetBlock(tx, Ground, tz) == BlockPalette.Air) c.Tree(tx, Ground, tz, 5);
            }

        // ladders up the inner face of the town wall to the rampart walk on top
        c.Box(1, Ground, 1, 3, Ground + 5, SizeZ - 2, Stone);
        c.Ladder(4, Ground, Ground + 5, 64, 270f);
        c.Box(SizeX - 4, Ground, 1, SizeX - 2, Ground + 5, SizeZ - 2, Stone);
        c.Ladder(SizeX - 5, Ground, Ground + 5, 64, 90f);

        for (int i = 0; i < 6; i++) c.Swat(11 + (i % 3), 4 + i / 3 * 2, 0f, Ground);
        for (int i = 0; i < 6; i++) c.Mercenary(SizeX - 14 + (i % 3), SizeZ - 6 + i / 3 * 2 - 1, 180f, Ground);
        foreach (var (x, z) in new[] { (11, 60), (71, 11), (41, 100), (101, 41), (64, 52), (52, 75), (100, 100), (26, 11) })
            c.SpawnOnGround(MapCanvas.BotSpawnTag, x, z, 0f, Ground);
        return c.Map;
    }
}
