using Morrowcrate.Platform;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Profile;

/// <summary>Generates the rank icons of a rank table: a badge per rank, its colour by tier and one chevron per step inside the tier.</summary>
public static class RankIcons
{
    public const int Size = 32;
    private static readonly Rgba[] Tiers = [new(150, 110, 70), new(170, 175, 185), new(230, 190, 60), new(90, 200, 220)];

    /// <summary>Registers every icon the table names that is not registered yet.</summary>
    public static void Register(World world, Ranks ranks)
    {
        for (int i = 0; i < ranks.RankDatabase.Count; i++)
        {
            string path = ranks.RankDatabase[i].RankTexture;
            if (path.Length == 0 || world.Assets.Contains(path)) continue;
            int rank = i;
            world.Assets.Register(path, () => Draw(path, rank));
        }
    }

    public static Texture Draw(string name, int rank)
    {
        var tex = new Texture(name, Size, Size) { Pixelated = true };
        var face = Tiers[Math.Min(rank / 3, Tiers.Length - 1)];
        var edge = Rgba.Lerp(face, Rgba.Black, 0.5f);
        int chevrons = rank % 3 + 1;
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            // A shield: full width at the top, narrowing to a point at the bottom.
            int half = y < 18 ? 14 : 14 - (y - 18);
            int dx = Math.Abs(x * 2 + 1 - Size) / 2;
            if (dx > half || y < 2) continue;
            bool border = dx >= half - 1 || y < 4;
            tex[x, y] = border ? edge : face;
        }
        for (int c = 0; c < chevrons; c++)
        {
            int top = 8 + c * 6;
            for (int x = 6; x < Size - 6; x++)
            {
                int y = top + Math.Abs(x * 2 + 1 - Size) / 4;
                if (y >= 0 && y < Size) { tex[x, y] = edge; if (y + 1 < Size) tex[x, y + 1] = edge; }
            }
        }
        tex.Touch();
        return tex;
    }
}
