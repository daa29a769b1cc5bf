namespace Morrowcrate.Game.Match;

/// <summary>Keys of a room's custom properties, as every client of the room sees them.</summary>
public static class RoomProperties
{
    // ---- written when an online room is created -------------------------------------
    /// <summary>string: scene name of the map.</summary>
    public const string MapName = "MapName";
    /// <summary>int: kill limit × 60; the match reads kill limit = value / 60 (integer division).</summary>
    public const string RoundDuration = "RoundDuration";
    /// <summary>string: one of <see cref="GameModes"/>.</summary>
    public const string GameMode = "GameMode";
    /// <summary>string: the creator's password, "" for an open room.</summary>
    public const string Password = "Password";
    /// <summary>int: always <see cref="VersionValue"/>; shown in the lobby, compared by nothing.</summary>
    public const string Version = "Version";
    /// <summary>int: cap on gun-carrying bots.</summary>
    public const string MaxBotsSoldier = "MaxBotsSoldier";
    /// <summary>int: cap on zombie bots.</summary>
    public const string MaxBotsZombies = "MaxBotsZombies";
    /// <summary>string: comma-separated bot template folders.</summary>
    public const string AIAllowed = "AIAllowed";
    /// <summary>int: total bot cap, the match controller's maxAi (2 when absent).</summary>
    public const string MaxBots = "MaxBots";

    // ---- written when an offline room is created ------------------------------------
    /// <summary>string: scene name of an offline mission.</summary>
    public const string Map = "Map";
    /// <summary>int: the offline mission's kill target.</summary>
    public const string RoundKills = "RoundKills";
    /// <summary>int: number of bots alive at once in an offline room.</summary>
    public const string MaxAI = "MaxAI";
    /// <summary>string: bracketed weapon codes.</summary>
    public const string WeaponsAllowed = "WeaponsAllowed";
    /// <summary>string: preference key of this mission's completion flag.</summary>
    public const string MapUID = "MapUID";
    /// <summary>string: preference key of the next mission's flag.</summary>
    public const string NextMapUID = "NextMapUID";

    // ---- written during a match -------------------------------------------------------
    /// <summary>float: the round's reference time on the service's synchronised clock, in seconds.</summary>
    public const string RefTime = "RefTime";
    /// <summary>int: first team's score.</summary>
    public const string Team1Score = "Team1Score";
    /// <summary>int: second team's score.</summary>
    public const string Team2Score = "Team2Score";
    /// <summary>int: bot kills credited to the third team.</summary>
    public const string Team3Score = "Team3Score";

    /// <summary>
    /// The room properties every member may raise (by the service's compare-and-set): the scores a
    /// kill credits. Every other room property is the master client's to write.
    /// </summary>
    public static readonly IReadOnlyList<string> MemberCounters = [Team1Score, Team2Score, Team3Score];

    /// <summary>
    /// The remote calls a spectator may make in a room this game creates: the chat line, nothing
    /// else (no feed line, no scoreboard row, no damage). The server drops every other call of a spectator.
    /// </summary>
    public static readonly IReadOnlyList<string> SpectatorCalls = [RemoteCalls.SendChatMessage];
    /// <summary>Spectators an online room takes unless its creator chooses otherwise; offline rooms take none.</summary>
    public const int DefaultMaxSpectators = 4;

    /// <summary>Value of "Version" in every room this build creates.</summary>
    public const int VersionValue = 2;
    /// <summary>Kill limit of "GunGame" rooms (stored as 9999 × 60).</summary>
    public const int GunGameKillLimit = 9999;
    /// <summary>Bot folders of an offline room when the mission names none.</summary>
    public const string DefaultOfflineAIAllowed = "Normal";
    /// <summary>Weapon codes of an offline room when the mission names none.</summary>
    public const string DefaultWeaponsAllowed = "[WEP02][WEP03][WEP04][WEP05][WEP06][WEP07][WEP08][WEP09]";

    /// <summary>Lobby-visible keys of an online room, in this order.</summary>
    public static readonly IReadOnlyList<string> OnlineLobbyKeys =
        [MapName, RoundDuration, GameMode, Password, Version, MaxBotsSoldier, MaxBotsZombies, AIAllowed, MaxBots];

    /// <summary>Lobby-visible keys of an offline room, in this order.</summary>
    public static readonly IReadOnlyList<string> OfflineLobbyKeys =
        [GameMode, Map, AIAllowed, MaxAI, MaxBotsSoldier, MaxBotsZombies, WeaponsAllowed];

    /// <summary>The "RoundDuration" value for a kill limit.</summary>
    public static int RoundDurationFor(int killLimit) => checked(killLimit * 60);

    /// <summary>The kill limit a "RoundDuration" value stands for.</summary>
    public static int KillLimitOf(int roundDuration) => roundDuration / 60;
}
