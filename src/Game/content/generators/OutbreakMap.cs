using Morrowcrate.Platform.Voxels;
using static Morrowcrate.Game.Content.MapBlocks;

namespace Morrowcrate.Game.Content;

/// <summary>
/// A zombie-survival map: a walled compound at night with gaps the horde pours through, ruined
/// houses inside, a watchtower, team spawns inside the compound and "waveSpawn" points in the
/// woods around it.
/// </summary>
public static class OutbreakMap
{
    public const string SceneName = "Outbreak";
    public const int SizeX = 96, SizeY = 32, SizeZ = 96;
    private const int Ground = 3;

    public static BlockMap Build()
    {
        var c = new MapCanvas("Outbreak", SizeX, SizeY, SizeZ, new MapAtmosphere
        {
            SkyColor = 0x141A2AFF, HorizonColor = 0x2E3446FF, FogColor = 0x262C38FF, FogStart = 12, FogEnd = 60,
            SunDirection = System.Numerics.Vector3.Normalize(new System.Numerics.Vector3(0.3f, -1f, 0.5f)),
            SunColor = 0x8090B0FF, AmbientColor = 0x303848FF,
        });
        c.Box(0, 0, 0, SizeX - 1, 0, SizeZ - 1, Bedrock);
        c.Box(0, 1, 0, SizeX - 1, 1, SizeZ - 1, Dirt);
        c.Box(0, 2, 0, SizeX - 1, 2, SizeZ - 1, Moss);                  // surface at y = 3
        c.Walls(0, Ground, 0, SizeX - 1, Ground + 6, SizeZ - 1, DarkStone);

        // the compound wall, with four gaps
        c.Walls(24, Ground, 24, 71, Ground + 3, 71, DarkStone);
        c.Clear(46, Ground, 24, 49, Ground + 3, 24);
        c.Clear(46, Ground, 71, 49, Ground + 3, 71);
        c.Clear(24, Ground, 46, 24, Ground + 3, 49);
        c.Clear(71, Ground, 46, 71, Ground + 3, 49);
        c.Box(25, 2, 25, 70, 2, 70, Stone);
        // ruined houses (one storey, holes in the walls)
        c.House(30, 30, 10, 9, Ground, 1, Brick, Roof);
        c.Clear(30, Ground, 34, 30, Ground + 1, 35);
        c.House(56, 30, 9, 9, Ground, 2, Plank, Roof);
        c.House(30, 56, 9, 10, Ground, 2, Brick, Roof);
        // watchtower in the middle
        c.Box(46, Ground, 46, 49, Ground + 7, 49, Wood);
        c.Clear(47, Ground, 47, 48, Ground + 6, 48);
        c.Box(45, Ground + 8, 45, 50, Ground + 8, 50, Plank);
        c.Walls(45, Ground + 9, 45, 50, Ground + 9, 50, Wood);
        c.Clear(47, Ground + 8, 47, 47, Ground + 8, 47);
        c.Ladder(47, Ground, Ground + 8, 47, 270f);
        c.Clear(47, Ground, 46, 47, Ground + 1, 46);                    // way in to the ladder
        // barricades
        c.Crates(44, Ground, 28, 3);
        c.Crates(44, Ground, 67, 3);
        c.Crates(28, Ground, 44, 2);
        c.Crates(66, Ground, 50, 2);
        // dead woods outside the wall
        for (int i = 0; i < 40; i++)
        {
            int x = 3 + (int)(MapCanvas.Hash(i, 1, 31) * (SizeX - 8)), z = 3 + (int)(MapCanvas.Hash(i, 2, 31) * (SizeZ - 8));
            if (x > 20 && x < 76 && z > 20 && z < 76) continue;
            c.Box(x, Ground, z, x, Ground + 4, z, Wood);
        }

        for (int i = 0; i < 4; i++) c.Swat(52 + i, 52, 0f, Ground);
        for (int i = 0; i < 4; i++) c.Swat(52 + i, 54, 0f, Ground);
        for (int i = 0; i < 4; i++) c.Mercenary(8 + i * 2, 8, 45f, Ground);
        for (int i = 0; i < 4; i++) c.Mercenary(SizeX - 9 - i * 2, SizeZ - 9, 225f, Ground);
        foreach (var (x, z) in new[] { (6, 48), (89, 48), (48, 6), (48, 89), (10, 10), (85, 85), (10, 85), (85, 10), (20, 60), (76, 36) })
            c.SpawnOnGround(Match.SceneTags.WaveSpawn, x, z, 0f, Ground);
        return c.Map;
    }
}
