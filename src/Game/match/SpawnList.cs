namespace Morrowcrate.Game.Match;

/// <summary>Which spawn points a character is placed at.</summary>
public enum SpawnList
{
    /// <summary>Nothing is spawned.</summary>
    None,
    Team1,
    Team2,
    /// <summary>The first team's points followed by the second team's.</summary>
    All,
}
