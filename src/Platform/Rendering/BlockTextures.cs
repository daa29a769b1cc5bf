/*
 * Supplies the pixels and the name lookup behind BlockAtlas, which calls Paint once per entry of
 * Patterns and then PatternFor once per block id in its palette. Whatever PatternFor returns must
 * be an entry of Patterns, because the atlas looks up the tile by that name. Nothing is kept
 * between calls; the noise state lives inside a single Paint call.
 */
namespace Morrowcrate.Platform.Rendering;

/// <summary>
/// Paints the block patterns of the atlas in code: detail in grey levels around white, so the
/// block's palette colour (a vertex colour) tints them. Each painter fills one square tile.
/// </summary>
public static class BlockTextures
{
    /// <summary>
    /// A name's index is its tile number: with four tiles per row, "wood" at index 5 lands in
    /// column 1, row 1. A name without a case in Paint is painted like "plain".
    /// </summary>
    public static readonly string[] Patterns =
    [
        "plain", "grass", "dirt", "stone", "brick", "wood", "metal", "sand", "concrete", "crate", "water", "ladder", "glass", "leaves", "snow", "tile",
    ];

    /// <summary>Pattern for a block name: the first pattern whose keyword the name contains, else "plain".</summary>
    public static string PatternFor(string blockName)
    {
        string n = blockName.ToLowerInvariant();
        (string Key, string Pattern)[] keys =
        [
            ("grass", "grass"), ("dirt", "dirt"), ("mud", "dirt"), ("stone", "stone"), ("rock", "stone"), ("cobble", "stone"),
            ("brick", "brick"), ("wood", "wood"), ("plank", "wood"), ("log", "wood"), ("metal", "metal"), ("steel", "metal"),
            ("iron", "metal"), ("sand", "sand"), ("concrete", "concrete"), ("cement", "concrete"), ("asphalt", "concrete"),
            ("crate", "crate"), ("box", "crate"), ("water", "water"), ("ladder", "ladder"), ("glass", "glass"), ("window", "glass"),
            ("leaf", "leaves"), ("leaves", "leaves"), ("snow", "snow"), ("ice", "snow"), ("tile", "tile"), ("floor", "tile"),
        ];
        // Table order settles multiple matches: "Sandstone" contains both "stone" and "sand", and
        // the earlier "stone" entry wins.
        foreach (var (k, p) in keys) if (n.Contains(k, StringComparison.Ordinal)) return p;
        return "plain";
    }

    /// <summary>Paints <paramref name="pattern"/> into a tile of <paramref name="size"/> pixels at (<paramref name="ox"/>, <paramref name="oy"/>).</summary>
    public static void Paint(Texture atlas, int ox, int oy, int size, string pattern)
    {
        // The low bit is forced on because xorshift never leaves zero. .NET string hashes can
        // differ between processes, so the grain may change from run to run.
        uint seed = (uint)pattern.GetHashCode(StringComparison.Ordinal) | 1u;
        // A nonzero state stays nonzero, so results are above 0 and at most 1.
        float Noise() { seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5; return seed / (float)uint.MaxValue; }
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float n = Noise();
            float v;
            byte a = 255;
            int s = size;
            switch (pattern)
            {
                // Darkens one pixel in eleven along a row, two columns further left on each next
                // row: x = 0, 11, 22 at y = 0, then 9, 20, 31.
                case "grass": v = 0.82f + 0.18f * n - ((x * 7 + y * 3) % 11 == 0 ? 0.15f : 0f); break;
                case "dirt": v = 0.8f + 0.2f * n - (n > 0.93f ? 0.25f : 0f); break;
                case "stone":
                {
                    bool crack = (x + y * 2) % 13 == 0 && n > 0.4f || (x * 3 - y) % 17 == 0 && n > 0.5f;
                    v = 0.78f + 0.2f * n - (crack ? 0.22f : 0f);
                    break;
                }
                case "brick":
                {
                    int row = y / (s / 4);
                    // Odd courses shift by half a brick. At size 32 bricks are 16 by 8, so upright
                    // joints fall at x = 0 and 16, then at 8 and 24. A size below 4 would divide
                    // by zero here.
                    int bx = (x + (row % 2) * (s / 4)) % (s / 2);
                    bool mortar = y % (s / 4) == 0 || bx == 0;
                    v = mortar ? 1f : 0.72f + 0.12f * n;
                    break;
                }
                case "wood":
                {
                    bool seam = y % (s / 4) == 0;
                    v = seam ? 0.55f : 0.8f + 0.12f * MathF.Sin((x + n * 2) * 0.6f) * 0.5f + 0.08f * n;
                    break;
                }
                case "metal":
                {
                    bool edge = x == 0 || y == 0 || x == s - 1 || y == s - 1;
                    bool rivet = (x == 3 || x == s - 4) && (y == 3 || y == s - 4);
                    v = edge ? 0.6f : rivet ? 1f : 0.82f + 0.06f * n + 0.05f * (y / (float)s);
                    break;
                }
                case "sand": v = 0.9f + 0.1f * n; break;
                case "concrete": v = x % (s / 2) == 0 || y % (s / 2) == 0 ? 0.7f : 0.86f + 0.08f * n; break;
                case "crate":
                {
                    bool frame = x < 3 || y < 3 || x >= s - 3 || y >= s - 3;
                    bool diag = Math.Abs(x - y) < 2 || Math.Abs(x - (s - 1 - y)) < 2;
                    v = frame ? 0.6f : diag ? 0.7f : 0.88f + 0.08f * n;
                    break;
                }
                // The inner sine shifts each row's phase by up to 2 radians, which bends the
                // waves.
                case "water": v = 0.85f + 0.1f * MathF.Sin(x * 0.5f + MathF.Sin(y * 0.3f) * 2f); a = 170; break;
                case "ladder":
                {
                    bool rail = x < 3 || x >= s - 3;
                    bool rung = y % (s / 4) < 2;
                    v = 0.8f + 0.1f * n;
                    // Gaps get zero alpha; at size 32 the rungs cover rows 0, 1, 8, 9 and so on.
                    a = rail || rung ? (byte)255 : (byte)0;
                    break;
                }
                case "glass":
                {
                    bool edge = x == 0 || y == 0 || x == s - 1 || y == s - 1;
                    // At size 32 this is a two-pixel diagonal where x - y is 10 or 11.
                    bool glint = x - y == s / 3 || x - y == s / 3 + 1;
                    v = 1f;
                    a = edge ? (byte)230 : glint ? (byte)140 : (byte)70;
                    break;
                }
                case "leaves": v = n > 0.25f ? 0.7f + 0.3f * n : 0.45f; break;
                case "snow": v = 0.94f + 0.06f * n; break;
                case "tile": v = x % (s / 2) == 0 || y % (s / 2) == 0 ? 0.65f : 0.92f + 0.05f * n; break;
                default: v = 0.9f + 0.1f * n; break;
            }
            atlas[ox + x, oy + y] = Rgba.FromFloats(v, v, v).WithAlpha(a);
        }
    }
}
