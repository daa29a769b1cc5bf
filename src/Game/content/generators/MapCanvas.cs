using System.Numerics;
using Morrowcrate.Game.Match;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Game.Content;

/// <summary>
/// Drawing helpers for building a map in code: boxes, shells, houses, ladders, trees and the
/// tagged points (team spawns, bot and wave spawns, ladder volumes) the match code looks for.
/// Coordinates are block coordinates, boxes inclusive at both ends.
/// </summary>
public sealed class MapCanvas
{
    public const string BotSpawnTag = "BotSpawn";
    public const string LadderTag = "Ladder";
    public const string PickupTag = "Pickup";

    private readonly Dictionary<string, int> _pointCounts = new(StringComparer.Ordinal);

    public MapCanvas(string name, int sizeX, int sizeY, int sizeZ, MapAtmosphere atmosphere)
    {
        Grid = new VoxelGrid(sizeX, sizeY, sizeZ, MapBlocks.Palette());
        Map = new BlockMap(name, Grid, atmosphere: atmosphere);
    }

    public VoxelGrid Grid { get; }
    public BlockMap Map { get; }

    public void Box(int x0, int y0, int z0, int x1, int y1, int z1, byte id) => Grid.Fill(new(x0, y0, z0), new(x1, y1, z1), id);

    /// <summary>Four walls of a box (no floor or ceiling).</summary>
    public void Walls(int x0, int y0, int z0, int x1, int y1, int z1, byte id)
    {
        Box(x0, y0, z0, x1, y1, z0, id);
        Box(x0, y0, z1, x1, y1, z1, id);
        Box(x0, y0, z0, x0, y1, z1, id);
        Box(x1, y0, z0, x1, y1, z1, id);
    }

    public void Clear(int x0, int y0, int z0, int x1, int y1, int z1) => Box(x0, y0, z0, x1, y1, z1, BlockPalette.Air);

    /// <summary>The y a character stands at on column (x, z): one above the highest solid block, searching down from <paramref name="fromY"/>.</summary>
    public int Surface(int x, int z, int fromY = int.MaxValue) => Grid.TopSolid(x, z, fromY) + 1;

    /// <summary>Adds a point at the centre of block column (x, z) standing at height y; names count up per tag ("SWAT1", "SWAT2"...).</summary>
    public MapPoint Point(string tag, float x, float y, float z, float yaw = 0f, Vector3 size = default, IReadOnlyDictionary<string, string>? properties = null)
    {
        int n = _pointCounts.TryGetValue(tag, out var c) ? c + 1 : 1;
        _pointCounts[tag] = n;
        var p = new MapPoint(tag, new Vector3(x, y, z), yaw, tag + n, size, properties);
        Map.AddPoint(p);
        return p;
    }

    /// <summary>
    /// A spawn point standing on the ground of block column (x, z), facing the middle of the map.
    /// <paramref name="yaw"/> is used only where the middle is straight overhead.
    /// </summary>
    public MapPoint SpawnOnGround(string tag, int x, int z, float yaw, int fromY = int.MaxValue)
    {
        float cx = Grid.SizeX / 2f, cz = Grid.SizeZ / 2f, px = x + 0.5f, pz = z + 0.5f;
        float facing = MathF.Abs(cx - px) + MathF.Abs(cz - pz) < 1f ? yaw : YawToward(px, pz, cx, cz);
        return Point(tag, px, Surface(x, z, fromY), pz, facing);
    }

    /// <summary>The heading (degrees about +Y, 0 looking along −z) that looks from one point of the ground toward another.</summary>
    public static float YawToward(float fromX, float fromZ, float toX, float toZ)
    {
        float deg = MathF.Atan2(-(toX - fromX), -(toZ - fromZ)) * 180f / MathF.PI;
        return MathF.Round(deg < 0 ? deg + 360f : deg, 1);
    }

    public void TeamSpawn(string team, int x, int z, float yaw, int fromY = int.MaxValue) => SpawnOnGround(team, x, z, yaw, fromY);
    public void Swat(int x, int z, float yaw, int fromY = int.MaxValue) => SpawnOnGround(TeamNames.SWAT, x, z, yaw, fromY);
    public void Mercenary(int x, int z, float yaw, int fromY = int.MaxValue) => SpawnOnGround(TeamNames.Mercenary, x, z, yaw, fromY);

    /// <summary>
    /// A ladder column at (x, z) from y0 to y1 against a wall; <paramref name="yaw"/> points from
    /// the wall toward the climber. Adds the ladder blocks and a "Ladder" volume point.
    /// </summary>
    public void Ladder(int x, int y0, int y1, int z, float yaw)
    {
        Box(x, y0, z, x, y1, z, MapBlocks.Ladder);
        int h = y1 - y0 + 1;
        Point(LadderTag, x + 0.5f, y0 + h / 2f, z + 0.5f, yaw, new Vector3(1f, h, 1f));
    }

    /// <summary>
    /// A house: walls of <paramref name="wall"/> on a floor at <paramref name="y0"/>, a door in the
    /// middle of the front (−z side), windows on every side, one storey per <paramref name="floors"/>
    /// with a plank floor between, a flat roof with a parapet and an inside ladder from the ground
    /// to the roof.
    /// </summary>
    public void House(int x0, int z0, int width, int depth, int y0, int floors, byte wall, byte roof)
    {
        const int storey = 4;
        int x1 = x0 + width - 1, z1 = z0 + depth - 1;
        int top = y0 + floors * storey;
        Box(x0, y0 - 1, z0, x1, y0 - 1, z1, MapBlocks.Plank);
        Walls(x0, y0, z0, x1, top - 1, z1, wall);
        for (int f = 1; f < floors; f++)
        {
            int fy = y0 + f * storey - 1;
            Box(x0 + 1, fy, z0 + 1, x1 - 1, fy, z1 - 1, MapBlocks.Plank);
        }
        Box(x0, top, z0, x1, top, z1, roof);
        Walls(x0, top + 1, z0, x1, top + 1, z1, wall);
        // door
        int dx = x0 + width / 2;
        Clear(dx, y0, z0, dx, y0 + 2, z0);
        // windows, one row per storey
        for (int f = 0; f < floors; f++)
        {
            int wy = y0 + f * storey + 1;
            for (int x = x0 + 2; x < x1 - 1; x += 3)
            {
                if (f > 0 || Math.Abs(x - dx) > 1) Box(x, wy, z0, x, wy + 1, z0, MapBlocks.Glass);
                Box(x, wy, z1, x, wy + 1, z1, MapBlocks.Glass);
            }
            for (int z = z0 + 2; z < z1 - 1; z += 3)
            {
                Box(x0, wy, z, x0, wy + 1, z, MapBlocks.Glass);
                Box(x1, wy, z, x1, wy + 1, z, MapBlocks.Glass);
            }
        }
        // ladder inside the back-right corner, through holes in the upper floors and the roof
        int lx = x1 - 1, lz = z1 - 1;
        Clear(lx, y0 + storey - 1, lz, lx, top, lz);
        Ladder(lx, y0, top, lz, 0f);
    }

    /// <summary>A tree: a trunk and a cube of leaves.</summary>
    public void Tree(int x, int y, int z, int height)
    {
        Box(x - 2, y + height - 2, z - 2, x + 2, y + height + 1, z + 2, MapBlocks.Leaves);
        Box(x, y, z, x, y + height - 1, z, MapBlocks.Wood);
    }

    /// <summary>A crate stack of cover: <paramref name="count"/> 1×1 crates in a row along x, every other one two high.</summary>
    public void Crates(int x, int y, int z, int count)
    {
        for (int i = 0; i < count; i++) Box(x + i, y, z, x + i, y + (i % 2), z, MapBlocks.Crate);
    }

    /// <summary>A deterministic value in [0, 1) for a cell and a seed (maps must build the same every time).</summary>
    public static float Hash(int x, int z, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + z * 668265263 + seed * 2147483647);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    /// <summary>Smooth value noise in [0, 1) with cells of <paramref name="cell"/> blocks.</summary>
    public static float Noise(float x, float z, int cell, int seed)
    {
        float fx = x / cell, fz = z / cell;
        int ix = (int)MathF.Floor(fx), iz = (int)MathF.Floor(fz);
        float tx = fx - ix, tz = fz - iz;
        tx = tx * tx * (3 - 2 * tx);
        tz = tz * tz * (3 - 2 * tz);
        float a = Hash(ix, iz, seed), b = Hash(ix + 1, iz, seed), c = Hash(ix, iz + 1, seed), d = Hash(ix + 1, iz + 1, seed);
        return a + (b - a) * tx + (c - a) * tz + (a - b - c + d) * tx * tz;
    }
}
