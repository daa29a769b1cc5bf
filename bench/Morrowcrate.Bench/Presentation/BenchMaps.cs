/*
 * Supplies the voxel map that benchmarks run on, with a name for their output. Largest tries the
 * environment variable, then walks up the parent folders for the shipped file, and falls back to
 * Generate when there is no file to load. Generate fills a flat byte array in three passes,
 * terrain, buildings, then crates, and loads it into the grid once at the end. The seed and the
 * order of random draws fix the result, so an added draw changes what follows it.
 */
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Bench.Presentation;

/// <summary>
/// The map the presentation benchmarks use: the shipped largest map when it can be found
/// (MORROWCRATE_BENCH_MAP, or src/Game/content/maps/refinery.mcmap above the working folder),
/// else a generated 256x64x256 terrain-and-buildings map of the same size.
/// </summary>
public static class BenchMaps
{
    public static (VoxelGrid Grid, string Name) Largest()
    {
        var path = Environment.GetEnvironmentVariable("MORROWCRATE_BENCH_MAP");
        if (string.IsNullOrEmpty(path)) path = FindShipped("refinery.mcmap");
        // A path from the variable that does not exist leads to the generated map, not to the
        // search.
        if (path is not null && File.Exists(path))
        {
            var map = MapFile.Load(path);
            return (map.Grid, $"{map.Name} ({map.Grid.SizeX}x{map.Grid.SizeY}x{map.Grid.SizeZ}, {Path.GetFileName(path)})");
        }
        return (Generate(256, 64, 256, seed: 7), "generated terrain and buildings (256x64x256)");
    }

    private static string? FindShipped(string file)
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "src", "Game", "content", "maps", file);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Rolling terrain of grass over dirt and stone, with brick and concrete buildings (hollow, windowed, roofed) and crates.</summary>
    public static VoxelGrid Generate(int sx, int sy, int sz, int seed)
    {
        var p = new BlockPalette();
        byte stone = p.Add("stone", 0x8A8A90FF, BlockFlags.Solid);
        byte dirt = p.Add("dirt", 0x7A5838FF, BlockFlags.Solid);
        byte grass = p.Add("grass", 0x60A048FF, BlockFlags.Solid);
        byte brick = p.Add("brick", 0xA04A38FF, BlockFlags.Solid);
        byte concrete = p.Add("concrete", 0xA9A9A3FF, BlockFlags.Solid);
        byte wood = p.Add("wood", 0x8B5E34FF, BlockFlags.Solid);
        byte crate = p.Add("crate", 0xB08850FF, BlockFlags.Solid);
        byte glass = p.Add("glass", 0xBFE3FF80, BlockFlags.Solid | BlockFlags.Transparent);
        var g = new VoxelGrid(sx, sy, sz, p);
        var rng = new Random(seed);
        var heights = new int[sx, sz];
        var blocks = new byte[sx * sy * sz];
        // x runs fastest, then z, then y.
        int Idx(int x, int y, int z) => (y * sz + z) * sx + x;
        for (int x = 0; x < sx; x++)
        for (int z = 0; z < sz; z++)
        {
            double h = 8 + 3 * Math.Sin(x * 0.045) + 2.5 * Math.Cos(z * 0.06) + 1.5 * Math.Sin((x + z) * 0.11);
            // The waves stay between 1 and 15. The upper clamp leaves air for buildings, and an sy
            // below 22 makes Clamp throw.
            int top = Math.Clamp((int)h, 2, sy - 20);
            heights[x, z] = top;
            // With top at 10: grass at 10, dirt at 9 and 8, stone from 7 down.
            for (int y = 0; y <= top; y++) blocks[Idx(x, y, z)] = y == top ? grass : y > top - 3 ? dirt : stone;
        }
        for (int b = 0; b < 60; b++)
        {
            int w = rng.Next(6, 16), d = rng.Next(6, 16), h = rng.Next(4, 14);
            int x0 = rng.Next(2, sx - w - 2), z0 = rng.Next(2, sz - d - 2);
            // The centre column alone sets the floor, so on a slope a building cuts into higher
            // ground and hangs over lower ground.
            int floor = heights[x0 + w / 2, z0 + d / 2] + 1;
            byte wall = rng.Next(2) == 0 ? brick : concrete;
            for (int x = x0; x < x0 + w; x++)
            for (int z = z0; z < z0 + d; z++)
            for (int y = floor; y < Math.Min(sy - 1, floor + h); y++)
            {
                bool edge = x == x0 || z == z0 || x == x0 + w - 1 || z == z0 + d - 1;
                bool roof = y == floor + h - 1;
                bool window = edge && !roof && y % 3 == 1 && (x + z) % 4 == 1;
                // The 0 written inside clears terrain and any earlier building that overlaps.
                blocks[Idx(x, y, z)] = roof ? wood : edge ? (window ? glass : wall) : (byte)0;
            }
        }
        for (int c = 0; c < 300; c++)
        {
            int x = rng.Next(1, sx - 2), z = rng.Next(1, sz - 2);
            int y = heights[x, z] + 1;
            // heights knows terrain only, so a building may already fill this cell.
            if (blocks[Idx(x, y, z)] == 0) blocks[Idx(x, y, z)] = crate;
        }
        g.LoadBlocks(blocks);
        return g;
    }
}
