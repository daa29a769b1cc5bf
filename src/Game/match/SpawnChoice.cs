namespace Morrowcrate.Game.Match;

/// <summary>
/// What spawning the local character for a team in a mode means: which spawn points, which
/// character template (an index of the character models) and which scoreboard list.
/// </summary>
public readonly record struct SpawnChoice(SpawnList Points, int Character, int ScoreboardList)
{
    public static readonly SpawnChoice Nothing = new(SpawnList.None, -1, 0);

    public bool SpawnsSomething => Points != SpawnList.None;

    /// <summary>Character ids: 0 Mercenary, 1 SWAT, 2 Zombie, 3 P1mPP.</summary>
    public const int MercenaryCharacter = 0, SwatCharacter = 1, ZombieCharacter = 2;

    /// <summary>Scoreboard lists: 1 first team, 2 second team, 3 spectators, 4 free-for-all.</summary>
    public const int Team1List = 1, Team2List = 2, SpectatorList = 3, FreeForAllList = 4;

    /// <summary>
    /// The spawn table. <paramref name="charID"/> is the character picked for a free-for-all join;
    /// an id outside the known characters falls back to the first character instead of failing.
    /// </summary>
    public static SpawnChoice For(string teamName, string mode, string team1Name, string team2Name, int charID, int characterCount)
    {
        bool team1 = string.Equals(teamName, team1Name, StringComparison.Ordinal);
        bool team2 = !team1 && string.Equals(teamName, team2Name, StringComparison.Ordinal);
        if (!team1 && !team2) return Nothing;
        if (GameModes.IsFreeForAll(mode))
        {
            int c = charID >= 0 && charID < characterCount ? charID : 0;
            return new SpawnChoice(SpawnList.All, c, FreeForAllList);
        }
        if (team1)
        {
            // Players against bots ("Wave Survival", "YouVsBots") are all on the first team, whose score
            // their bot kills raise; they spawn at its points as its character.
            if (GameModes.Is(mode, GameModes.TDM) || GameModes.IsAgainstBots(mode))
                return new SpawnChoice(SpawnList.Team1, SwatCharacter, Team1List);
            if (GameModes.Is(mode, GameModes.ZOMBIES))
                return new SpawnChoice(SpawnList.Team1, MercenaryCharacter, Team1List);
            return Nothing;
        }
        if (GameModes.Is(mode, GameModes.TDM)) return new SpawnChoice(SpawnList.Team2, MercenaryCharacter, Team2List);
        if (GameModes.Is(mode, GameModes.ZOMBIES)) return new SpawnChoice(SpawnList.Team2, ZombieCharacter, Team2List);
        return Nothing;
    }
}
