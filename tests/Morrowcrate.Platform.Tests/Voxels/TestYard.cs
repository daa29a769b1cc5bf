using System.Numerics;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Platform.Tests.Voxels;

/// <summary>
/// Builds the small test map shipped as src/Game/content/maps/testyard.mcmap: a walled 32x16x32
/// yard with a stone floor, a staircase of one-block steps, a ramp-free raised deck, a low tunnel,
/// a ladder column and the spawn, bot, wave and pickup points the match code looks for.
/// </summary>
public static class TestYard
{
    public const byte Stone = 1, Grass = 2, Wood = 3, Ladder = 4, Glass = 5, Water = 6;

    public static BlockPalette Palette()
    {
        var p = new BlockPalette();
        p.Add("stone", 0x7F7F86FF, BlockFlags.Solid);
        p.Add("grass", 0x5DA044FF, BlockFlags.Solid);
        p.Add("wood", 0x9A6B3FFF, BlockFlags.Solid);
        p.Add("ladder", 0xB08850FF, BlockFlags.Ladder | BlockFlags.Transparent);
        p.Add("glass", 0xBFE3FF80, BlockFlags.Solid | BlockFlags.Transparent);
        p.Add("water", 0x3A6EC8A0, BlockFlags.Liquid | BlockFlags.Transparent);
        return p;
    }

    public static BlockMap Build()
    {
        var g = new VoxelGrid(32, 16, 32, Palette());
        g.Fill(new(0, 0, 0), new(31, 0, 31), Stone);             // bedrock floor
        g.Fill(new(1, 1, 1), new(30, 1, 30), Grass);             // walkable surface at y = 2
        g.Fill(new(0, 1, 0), new(31, 5, 0), Stone);              // outer walls
        g.Fill(new(0, 1, 31), new(31, 5, 31), Stone);
        g.Fill(new(0, 1, 0), new(0, 5, 31), Stone);
        g.Fill(new(31, 1, 0), new(31, 5, 31), Stone);
        for (int s = 0; s < 4; s++)                               // stairs up along +x to a deck at y = 6
            g.Fill(new(20 + s, 2, 4), new(20 + s, 2 + s, 7), Wood);
        g.Fill(new(24, 2, 4), new(29, 5, 12), Wood);              // raised deck, top surface y = 6
        g.Fill(new(8, 2, 20), new(14, 4, 24), Stone);             // tunnel block...
        g.Fill(new(8, 2, 21), new(14, 2, 23), BlockPalette.Air);  // ...with a 1 m high crawl space
        g.Fill(new(16, 2, 14), new(16, 5, 14), Ladder);           // ladder column against a pillar
        g.Fill(new(17, 2, 14), new(17, 6, 14), Stone);
        g.Fill(new(4, 2, 26), new(6, 3, 26), Glass);              // a glass pane
        g.Fill(new(2, 1, 12), new(5, 1, 15), Water);              // a shallow pool
        var map = new BlockMap("Test Yard", g, atmosphere: new MapAtmosphere { FogStart = 30, FogEnd = 120 });
        map.AddPoint(new MapPoint("SWAT", new Vector3(4.5f, 2f, 4.5f), 45f, "swat1"));
        map.AddPoint(new MapPoint("SWAT", new Vector3(6.5f, 2f, 4.5f), 45f, "swat2"));
        map.AddPoint(new MapPoint("Mercenary", new Vector3(27.5f, 2f, 27.5f), 225f, "merc1"));
        map.AddPoint(new MapPoint("Mercenary", new Vector3(25.5f, 2f, 27.5f), 225f, "merc2"));
        map.AddPoint(new MapPoint("BotSpawn", new Vector3(16.5f, 2f, 27.5f), 180f, "bot1"));
        map.AddPoint(new MapPoint("waveSpawn", new Vector3(2.5f, 2f, 28.5f), 0f, "wave1"));
        map.AddPoint(new MapPoint("waveSpawn", new Vector3(28.5f, 2f, 2.5f), 0f, "wave2"));
        map.AddPoint(new MapPoint("Pickup", new Vector3(26.5f, 6f, 8.5f), 0f, "deckPickup",
            properties: new Dictionary<string, string> { ["weapon"] = "Shotgun", ["respawn"] = "20" }));
        map.AddPoint(new MapPoint("Ladder", new Vector3(16.5f, 4f, 14.5f), 90f, "ladder1", new Vector3(1f, 4f, 1f)));
        return map;
    }

    /// <summary>Path of a file under the repository root, found by walking up to the solution file.</summary>
    public static string RepoPath(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Morrowcrate.slnx"))) return Path.Combine(dir.FullName, relative);
        throw new DirectoryNotFoundException("Repository root not found.");
    }

    public const string ShippedPath = "src/Game/content/maps/testyard.mcmap";
}
