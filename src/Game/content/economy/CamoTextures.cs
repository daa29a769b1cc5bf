using Morrowcrate.Platform;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Content.Economy;

/// <summary>
/// The camouflage pictures, painted in code and registered under "Camos/" + name. Every pattern
/// tiles (its noise repeats over the picture), so it can cover each face of a weapon box.
/// </summary>
public static class CamoTextures
{
    public const int Size = 64;

    /// <summary>One pattern: its stored name, what the shop calls it, and how it is painted.</summary>
    public sealed record Pattern(string Name, string Title, Func<int, int, Rgba> Paint);

    private static readonly Rgba[] Woodland = [new(58, 74, 40), new(92, 104, 58), new(80, 62, 40), new(30, 32, 24)];
    private static readonly Rgba[] Desert = [new(196, 170, 120), new(170, 140, 92), new(140, 110, 72), new(214, 196, 150)];
    private static readonly Rgba[] Urban = [new(130, 134, 140), new(92, 96, 104), new(60, 62, 68), new(176, 178, 182)];
    private static readonly Rgba[] Arctic = [new(236, 240, 244), new(200, 208, 216), new(160, 170, 182), new(250, 252, 255)];
    private static readonly Rgba[] Crimson = [new(150, 20, 24), new(96, 10, 14), new(30, 8, 10), new(200, 40, 40)];
    private static readonly Rgba[] Jungle = [new(40, 96, 52), new(24, 60, 34), new(110, 140, 60), new(16, 30, 20)];

    /// <summary>The patterns in shop order.</summary>
    public static readonly IReadOnlyList<Pattern> All =
    [
        new("woodland", "Woodland", (x, y) => Blobs(Woodland, x, y, 11)),
        new("desert", "Desert", (x, y) => Blobs(Desert, x, y, 23)),
        new("urban", "Urban", (x, y) => Blobs(Urban, x, y, 37)),
        new("arctic", "Arctic", (x, y) => Blobs(Arctic, x, y, 41)),
        new("tiger", "Tiger", Tiger),
        new("digital", "Digital", (x, y) => Digital(Jungle, x, y)),
        new("carbon", "Carbon", Carbon),
        new("crimson", "Crimson", (x, y) => Blobs(Crimson, x, y, 53)),
        new("gold", "Gold", Gold),
    ];

    /// <summary>Registers every pattern that is not registered yet: the one shared picture of each (<see cref="Picture"/>).</summary>
    public static void Register(World world)
    {
        foreach (var p in All)
        {
            string path = PathOf(p.Name);
            if (world.Assets.Contains(path)) continue;
            string name = p.Name;
            world.Assets.Register(path, () => Picture(name));
        }
    }

    private static readonly Dictionary<string, Texture> Pictures = new(StringComparer.Ordinal);
    private static readonly Lock PictureGate = new();

    /// <summary>The picture of pattern <paramref name="name"/>, painted once for the process and shared by every world.</summary>
    public static Texture Picture(string name)
    {
        lock (PictureGate)
        {
            if (!Pictures.TryGetValue(name, out var t))
            {
                var pattern = All.FirstOrDefault(p => p.Name == name) ?? throw new ArgumentException($"no camouflage '{name}'", nameof(name));
                Pictures[name] = t = Draw(pattern);
            }
            return t;
        }
    }

    public static string PathOf(string name) => Profile.ItemInfo.CamoFolder + name;

    public static Texture Draw(Pattern p)
    {
        var tex = new Texture(p.Name, Size, Size) { Pixelated = true };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                tex[x, y] = p.Paint(x, y);
        tex.Touch();
        return tex;
    }

    // ---- patterns ----------------------------------------------------------------------------

    /// <summary>Layered blobs: two octaves of tiling noise cut into the palette's bands.</summary>
    private static Rgba Blobs(Rgba[] palette, int x, int y, int seed)
    {
        float n = 0.65f * Noise(x, y, 16, seed) + 0.35f * Noise(x, y, 8, seed + 7);
        int band = Math.Clamp((int)((n - 0.2f) / 0.6f * palette.Length), 0, palette.Length - 1);
        return palette[band];
    }

    private static Rgba Tiger(int x, int y)
    {
        float wobble = Noise(x, y, 16, 5) * 10f;
        float stripe = MathF.Sin((x * 2 + y + wobble) * MathF.PI * 2f / 32f);
        if (stripe > 0.55f) return new Rgba(26, 20, 16);
        float t = Noise(x, y, 32, 9);
        return Rgba.Lerp(new Rgba(210, 120, 40), new Rgba(236, 170, 70), t);
    }

    /// <summary>Square pixels of four by four, each taking the band of the noise at its centre.</summary>
    private static Rgba Digital(Rgba[] palette, int x, int y)
    {
        int cx = x / 4 * 4 + 2, cy = y / 4 * 4 + 2;
        return Blobs(palette, cx, cy, 61);
    }

    private static Rgba Carbon(int x, int y)
    {
        // A two-by-two weave of eight-pixel cells, each with a lighter diagonal thread.
        bool across = ((x / 8) + (y / 8)) % 2 == 0;
        int along = across ? x % 8 : y % 8;
        byte v = (byte)(34 + along * 5);
        if ((across ? y : x) % 8 is 0 or 7) v = 22;
        return new Rgba(v, v, (byte)(v + 4));
    }

    private static Rgba Gold(int x, int y)
    {
        float sheen = 0.5f + 0.5f * MathF.Sin((x + y) * MathF.PI * 2f / Size * 2f);
        float grain = Noise(x, y, 8, 71) * 0.25f;
        return Rgba.Lerp(new Rgba(170, 120, 30), new Rgba(255, 220, 110), Math.Clamp(sheen * 0.8f + grain, 0f, 1f));
    }

    /// <summary>Value noise in [0, 1] on a lattice of <paramref name="cell"/> pixels that repeats every <see cref="Size"/> pixels.</summary>
    private static float Noise(int x, int y, int cell, int seed)
    {
        int cells = Size / cell;
        float fx = (float)x / cell, fy = (float)y / cell;
        int x0 = (int)fx, y0 = (int)fy;
        float tx = Smooth(fx - x0), ty = Smooth(fy - y0);
        float a = Hash((x0) % cells, (y0) % cells, seed), b = Hash((x0 + 1) % cells, (y0) % cells, seed);
        float c = Hash((x0) % cells, (y0 + 1) % cells, seed), d = Hash((x0 + 1) % cells, (y0 + 1) % cells, seed);
        return Lerp(Lerp(a, b, tx), Lerp(c, d, tx), ty);
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFF) / 65535f;
    }
}
