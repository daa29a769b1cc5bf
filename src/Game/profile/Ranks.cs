using Morrowcrate.Platform.Diagnostics;

namespace Morrowcrate.Game.Profile;

/// <summary>
/// The rank table: entries in ascending order of kills required. The rank rises with the
/// profile's player kills; the bracket that holds the kill count decides it, and once the rank is
/// the top index it stays there.
/// </summary>
public sealed class Ranks
{
    public const string CantIncreaseText = "Cant increase anymore";

    public List<Levels> RankDatabase = new();

    public int Count => RankDatabase.Count;

    /// <summary>The icon of the entry at <paramref name="rank"/>, or null outside the table.</summary>
    public string? TextureOf(int rank) => rank >= 0 && rank < RankDatabase.Count ? RankDatabase[rank].RankTexture : null;

    /// <summary>
    /// Calls <paramref name="apply"/> with every entry whose bracket holds <paramref name="kills"/>, in
    /// ascending order: kills at least the entry's requirement and, unless it is the last entry, at
    /// most the next entry's. Kills equal to a threshold match both brackets; the later one wins.
    /// </summary>
    public void ForEachMatchingEntry(int kills, Action<int> apply)
    {
        int n = RankDatabase.Count;
        for (int i = 0; i < n; i++)
        {
            if (kills < RankDatabase[i].Level_Kills_Required) continue;
            if (i == n - 1 || kills <= RankDatabase[i + 1].Level_Kills_Required) apply(i);
        }
    }

    /// <summary>
    /// The rank after applying entry <paramref name="entry"/> to <paramref name="current"/>: the top
    /// index stays the top index (with the "Cant increase anymore" diagnostic), otherwise the entry's
    /// <see cref="Levels.Level_Level"/>, kept inside the table.
    /// </summary>
    public int Apply(int current, int entry)
    {
        int n = RankDatabase.Count;
        if (n == 0) return current;
        if (current + 1 == n)
        {
            Log.Debug(CantIncreaseText);
            return n - 1;
        }
        if (entry < 0 || entry >= n) return current;
        // An authored rank value outside the table would index nothing; keep it inside.
        return Math.Clamp(RankDatabase[entry].Level_Level, 0, n - 1);
    }

    /// <summary>The whole update for a kill count: every matching bracket applied in order.</summary>
    public int RankFor(int kills, int current)
    {
        int rank = current;
        ForEachMatchingEntry(kills, i => rank = Apply(rank, i));
        return rank;
    }

    /// <summary>The game's rank table: twelve ranks, icons generated under "Ranks/".</summary>
    public static Ranks CreateDefault()
    {
        int[] kills = [0, 10, 25, 50, 100, 175, 275, 400, 600, 850, 1200, 1700];
        var r = new Ranks();
        for (int i = 0; i < kills.Length; i++) r.RankDatabase.Add(new Levels(i, kills[i], "Ranks/rank_" + i));
        return r;
    }
}
