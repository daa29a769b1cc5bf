/*
 * Generates the refinery by painting boxes onto one MapCanvas, where a later box overwrites an
 * earlier one, so the order of steps shapes the result. Build lays bedrock and sandstone, raises
 * dunes from seeded noise, then sets the concrete plant floor, edge cliffs, buildings and crates.
 * Warehouse and Tank draw onto the same canvas at positions Build passes in. Spawn points come
 * last because their height is read from the blocks already placed.
 */
using Morrowcrate.Platform.Voxels;
using static Morrowcrate.Game.Content.MapBlocks;

namespace Morrowcrate.Game.Content;

/// <summary>A large desert refinery, 256 × 64 × 256: rolling dunes, warehouses, storage tanks, catwalks with ladders and crate yards.</summary>
public static class RefineryMap
{
    public const string SceneName = "Refinery";
    public const int SizeX = 256, SizeY = 64, SizeZ = 256;
    /// <summary>
    /// The lowest y above the ground: floor blocks end at Base - 1, and buildings, dunes and
    /// ladders start at Base.
    /// </summary>
    private const int Base = 6;

    public static BlockMap Build()
    {
        var c = new MapCanvas("Desert Refinery", SizeX, SizeY, SizeZ, new MapAtmosphere
        {
            SkyColor = 0x8DB8E6FF, HorizonColor = 0xF2E2C0FF, FogColor = 0xE8D8B8FF, FogStart = 70, FogEnd = 240,
            SunColor = 0xFFF0D0FF, AmbientColor = 0x706650FF,
        });
        c.Box(0, 0, 0, SizeX - 1, 0, SizeZ - 1, Bedrock);
        c.Box(0, 1, 0, SizeX - 1, Base - 1, SizeZ - 1, Sandstone);
        // dunes: smooth height field, flattened inside the plant
        for (int z = 0; z < SizeZ; z++)
            for (int x = 0; x < SizeX; x++)
            {
                float n = MapCanvas.Noise(x, z, 40, 7) * 0.7f + MapCanvas.Noise(x, z, 17, 8) * 0.3f;
                // The noise weights add up to 1, so h runs from 0 to 7. For n = 0.6, h is 4 and
                // sand fills y = 6 to 9.
                int h = (int)(n * 8f);
                // Sand is kept off the plant floor and capped at two blocks in the ten-block ring
                // around it, so tall dunes do not stand right against its edge.
                if (InPlant(x, z)) h = 0;
                else if (NearPlant(x, z)) h = Math.Min(h, 2);
                if (h > 0) c.Box(x, Base, z, x, Base + h - 1, z, Sand);
            }
        // Replaces the top sandstone layer. Its 40 to 215 bounds must match InPlant, or dunes
        // would cover part of the floor.
        c.Box(40, Base - 1, 40, 215, Base - 1, 215, Concrete);          // plant floor, surface at y = Base
        c.Walls(0, Base, 0, SizeX - 1, Base + 14, SizeZ - 1, Sandstone); // cliffs at the edge

        // warehouses
        Warehouse(c, 60, 60, 40, 24);
        Warehouse(c, 150, 60, 44, 22);
        Warehouse(c, 60, 170, 36, 26);
        // storage tanks
        foreach (var (tx, tz, r) in new[] { (150, 150, 8), (180, 170, 7), (150, 190, 6), (120, 120, 9) })
            Tank(c, tx, tz, r, 14);
        // a pipe rack with a catwalk between two towers
        c.Box(110, Base, 70, 112, Base + 16, 72, Metal);
        c.Box(110, Base, 150, 112, Base + 16, 152, Metal);
        c.Box(110, Base + 12, 72, 112, Base + 12, 150, Metal);         // catwalk floor
        // The rails stand one block outside the floor's x range of 110 to 112, which leaves its
        // full width walkable between them.
        c.Box(109, Base + 13, 72, 109, Base + 13, 150, Rust);
        c.Box(113, Base + 13, 72, 113, Base + 13, 150, Rust);
        c.Ladder(113, Base, Base + 13, 71, 270f);
        c.Ladder(109, Base, Base + 13, 151, 90f);
        // crate yards
        for (int i = 0; i < 6; i++)
            for (int j = 0; j < 4; j++)
                if (MapCanvas.Hash(i, j, 21) > 0.35f)
                    c.Box(170 + i * 5, Base, 110 + j * 6, 172 + i * 5, Base + 1 + (int)(MapCanvas.Hash(j, i, 22) * 3), 112 + j * 6, Crate);
        for (int i = 0; i < 8; i++) c.Crates(70 + i * 8, Base, 120 + (i % 3) * 9, 3);

        for (int i = 0; i < 8; i++) c.Swat(100 + i * 3, 46, 0f);
        for (int i = 0; i < 8; i++) c.Mercenary(130 + i * 3, 209, 180f);
        // The search for ground starts at Base + 1, so a roof or catwalk above a bot spawn would
        // not lift it; on bare floor it stands at y = 6.
        foreach (var (x, z) in new[] { (50, 128), (205, 128), (128, 100), (128, 200), (90, 150), (200, 80), (75, 205), (175, 205), (100, 100), (160, 130) })
            c.SpawnOnGround(MapCanvas.BotSpawnTag, x, z, 0f, Base + 1);
        return c.Map;
    }

    private static bool InPlant(int x, int z) => x >= 40 && x <= 215 && z >= 40 && z <= 215;
    private static bool NearPlant(int x, int z) => x >= 30 && x <= 225 && z >= 30 && z <= 225;

    private static void Warehouse(MapCanvas c, int x0, int z0, int w, int d)
    {
        int x1 = x0 + w - 1, z1 = z0 + d - 1, top = Base + 9;
        c.Walls(x0, Base, z0, x1, top, z1, Metal);
        c.Box(x0, top + 1, z0, x1, top + 1, z1, Rust);
        // roll-up doors on both long sides and a man door at each end
        c.Clear(x0 + w / 2 - 3, Base, z0, x0 + w / 2 + 2, Base + 4, z0);
        c.Clear(x0 + w / 2 - 3, Base, z1, x0 + w / 2 + 2, Base + 4, z1);
        c.Clear(x0, Base, z0 + d / 2, x0, Base + 2, z0 + d / 2);
        c.Clear(x1, Base, z0 + d / 2, x1, Base + 2, z0 + d / 2);
        // a mezzanine along the back wall with a ladder
        c.Box(x0 + 1, Base + 4, z1 - 5, x1 - 1, Base + 4, z1 - 1, Plank);
        c.Box(x0 + 3, Base, z1 - 5, x0 + 3, Base + 3, z1 - 5, Plank);       // the post the ladder leans on
        // Stands one block in front of the mezzanine edge and ends level with its planks. Yaw 0
        // faces -z, away from the post behind it.
        c.Ladder(x0 + 3, Base, Base + 4, z1 - 6, 0f);
        // shelves of crates inside
        for (int i = 0; i < w - 8; i += 6) c.Box(x0 + 4 + i, Base, z0 + 4, x0 + 5 + i, Base + 2, z0 + 5, Crate);
        // roof ladder outside
        c.Ladder(x1 + 1, Base, top + 1, z0 + 2, 270f);
        c.Box(x0, top + 2, z0, x1, top + 2, z0, Hazard);
    }

    private static void Tank(MapCanvas c, int cx, int cz, int r, int height)
    {
        for (int z = cz - r; z <= cz + r; z++)
            for (int x = cx - r; x <= cx + r; x++)
            {
                int dx = x - cx, dz = z - cz;
                int d2 = dx * dx + dz * dz;
                // Fills a solid disc, with rust where the squared distance reaches (r - 1)². For r
                // = 8, dx = 7 on the centre line gives 49 and is rust, while dx = 6 gives 36 and
                // is metal.
                if (d2 <= r * r) c.Box(x, Base, z, x, Base + height - 1, z, d2 >= (r - 1) * (r - 1) ? Rust : Metal);
            }
        // Touches the tank at its widest point on the +x side and rises one block above the top
        // layer.
        c.Ladder(cx + r + 1, Base, Base + height, cz, 270f);
    }
}
