using Morrowcrate.Platform.Timing;

namespace Morrowcrate.Game.Match;

/// <summary>The caps and the choice of kind and folder for one bot spawn on the master client.</summary>
public static class BotSpawnRules
{
    /// <summary>
    /// The kind of bot an online room spawns next, or null when both kinds are at their caps.
    /// With room for both kinds the choice is a fair coin.
    /// </summary>
    public static BotKind? ChooseOnlineKind(int soldiers, int zombies, int maxSoldiers, int maxZombies, RandomSource random)
    {
        bool soldiersFull = soldiers >= maxSoldiers;
        bool zombiesFull = zombies >= maxZombies;
        if (soldiersFull && zombiesFull) return null;
        if (soldiersFull) return BotKind.Zombie;
        if (zombiesFull) return BotKind.Soldier;
        return random.Range(0, 2) == 0 ? BotKind.Soldier : BotKind.Zombie;
    }

    /// <summary>True when an offline room has room for one more bot.</summary>
    public static bool OfflineHasRoom(int registered, int maxAI) => registered < maxAI;

    /// <summary>The resource folder of a bot kind.</summary>
    public static string FolderOf(BotKind kind) => kind == BotKind.Soldier ? SceneTags.SoldierAI : SceneTags.ZombiesAI;

    /// <summary>The folder names of a comma-separated list, empty pieces dropped.</summary>
    public static List<string> SplitAIs(string? s)
    {
        var list = new List<string>();
        if (string.IsNullOrEmpty(s)) return list;
        foreach (var piece in s.Split(','))
        {
            var name = piece.Trim();
            if (name.Length > 0) list.Add(name);
        }
        return list;
    }
}
