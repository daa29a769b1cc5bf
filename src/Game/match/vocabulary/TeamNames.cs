namespace Morrowcrate.Game.Match;

/// <summary>Team names carried in the player property "TeamName" and in the team records.</summary>
public static class TeamNames
{
    /// <summary>The first team, always.</summary>
    public const string SWAT = "SWAT";
    /// <summary>The second team outside a running "ZOMBIES" round.</summary>
    public const string Mercenary = "Mercenary";
    /// <summary>The second team's name while a "ZOMBIES" round runs.</summary>
    public const string Zombie = "Zombie";
    /// <summary>
    /// A player in the room who has not joined a team. The members who joined to watch (the server's
    /// spectators) carry no "TeamName" at all; the game shows them under this name too, in the
    /// spectators' scoreboard list, and never on a team.
    /// </summary>
    public const string Spectators = "Spectators";

    /// <summary>Text sent with "PlayerJoinedTeam" for a free-for-all join.</summary>
    public const string FreeForAllJoin = "battle";
}
