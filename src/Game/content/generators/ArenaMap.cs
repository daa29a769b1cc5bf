using Morrowcrate.Platform.Voxels;
using static Morrowcrate.Game.Content.MapBlocks;

namespace Morrowcrate.Game.Content;

/// <summary>A small walled concrete arena for two to six players: a raised centre deck with ladders, pillars and crate cover.</summary>
public static class ArenaMap
{
    public const string SceneName = "Arena";
    public const int SizeX = 48, SizeY = 24, SizeZ = 48;

    public static BlockMap Build()
    {
        var c = new MapCanvas("Concrete Arena", SizeX, SizeY, SizeZ, new MapAtmosphere
        {
            SkyColor = 0x6F9FE0FF, HorizonColor = 0xD8E4F0FF, FogEnabled = true, FogColor = 0xC8D4E4FF, FogStart = 40, FogEnd = 110,
        });
        c.Box(0, 0, 0, SizeX - 1, 0, SizeZ - 1, Bedrock);
        c.Box(0, 1, 0, SizeX - 1, 1, SizeZ - 1, Concrete);              // floor, surface at y = 2
        c.Walls(0, 2, 0, SizeX - 1, 9, SizeZ - 1, Stone);               // outer walls
        c.Box(0, 10, 0, SizeX - 1, 10, 0, Hazard);
        c.Box(0, 10, SizeZ - 1, SizeX - 1, 10, SizeZ - 1, Hazard);

        // stripe markings of the two halves
        c.Box(3, 1, 3, 8, 1, SizeZ - 4, Hazard);
        c.Box(SizeX - 9, 1, 3, SizeX - 4, 1, SizeZ - 4, Brick);

        // centre deck: 12 x 12, top surface at y = 6, open underneath in a cross
        c.Box(18, 2, 18, 29, 5, 29, Concrete);
        c.Clear(18, 2, 22, 29, 4, 25);
        c.Clear(22, 2, 18, 25, 4, 29);
        c.Walls(18, 6, 18, 29, 6, 29, Metal);                           // knee-high rail
        c.Clear(20, 6, 18, 20, 6, 18);
        c.Clear(27, 6, 29, 27, 6, 29);
        c.Ladder(20, 2, 6, 17, 0f);                                   // climb onto the deck from the south...
        c.Ladder(27, 2, 6, 30, 180f);                                     // ...and from the north

        // pillars and cover
        foreach (var (px, pz) in new[] { (10, 10), (37, 10), (10, 37), (37, 37) })
            c.Box(px, 2, pz, px + 1, 8, pz + 1, Stone);
        c.Crates(12, 2, 23, 4);
        c.Crates(32, 2, 24, 4);
        c.Crates(22, 2, 8, 4);
        c.Crates(22, 2, 39, 4);
        c.Box(14, 2, 14, 15, 3, 14, Metal);
        c.Box(32, 2, 33, 33, 3, 33, Metal);
        c.Box(14, 2, 33, 14, 3, 34, Metal);
        c.Box(33, 2, 14, 33, 3, 15, Metal);

        // side balconies along the walls with ladders
        c.Box(1, 2, 20, 3, 4, 27, Concrete);
        c.Ladder(4, 2, 5, 23, 270f);
        c.Box(SizeX - 4, 2, 20, SizeX - 2, 4, 27, Concrete);
        c.Ladder(SizeX - 5, 2, 5, 24, 90f);

        for (int i = 0; i < 3; i++) c.Swat(4 + i * 2, 6, 45f);
        c.Swat(5, 12, 90f);
        for (int i = 0; i < 3; i++) c.Mercenary(SizeX - 5 - i * 2, SizeZ - 7, 225f);
        c.Mercenary(SizeX - 6, SizeZ - 13, 270f);
        foreach (var (bx, bz) in new[] { (6, 40), (41, 7), (24, 12), (24, 35), (12, 30), (35, 18) })
            c.SpawnOnGround(MapCanvas.BotSpawnTag, bx, bz, 0f, 5);
        c.Point(MapCanvas.PickupTag, 23.5f, 6f, 23.5f, properties: new Dictionary<string, string> { ["weapon"] = "Shotgun" });
        return c.Map;
    }
}
