namespace Morrowcrate.Game.Match;

/// <summary>
/// The strings a room's "GameMode" property can hold. Comparisons are exact and case-sensitive;
/// use <see cref="Is"/> or plain ordinal equality, never a case-folding compare.
/// </summary>
public static class GameModes
{
    /// <summary>Free-for-all deathmatch; also the mode of every offline room.</summary>
    public const string DM = "DM";
    /// <summary>Team deathmatch between the first and second team.</summary>
    public const string TDM = "TDM";
    /// <summary>Weapon ladder: each kill moves the killer one weapon along.</summary>
    public const string GunGame = "GunGame";
    /// <summary>Humans (first team) against zombies (second team, named "Zombie").</summary>
    public const string ZOMBIES = "ZOMBIES";
    /// <summary>Co-operative zombie waves; every player on the first team.</summary>
    public const string WaveSurvival = "Wave Survival";
    /// <summary>Bots capped per player; bullets between players and bots raise the team scores.</summary>
    public const string YouVsBots = "YouVsBots";
    /// <summary>The zombie-wave manager plays its wave list; the match controller spawns no bots.</summary>
    public const string Survival = "Survival";
    /// <summary>Mode in which the kill feed shows the "eaten alive" line.</summary>
    public const string WaveZombies = "WaveZombies";

    /// <summary>The modes a room can be created with from the menu and the command line.</summary>
    public static readonly IReadOnlyList<string> Playable = [DM, TDM, GunGame, ZOMBIES, WaveSurvival, Survival];

    /// <summary>Every mode string some part of the game recognises.</summary>
    public static readonly IReadOnlyList<string> All = [DM, TDM, GunGame, ZOMBIES, WaveSurvival, YouVsBots, Survival, WaveZombies];

    public static bool Is(string? mode, string expected) => string.Equals(mode, expected, StringComparison.Ordinal);

    /// <summary>Modes in which players join one of two teams.</summary>
    public static bool IsTeamMode(string? mode) => Is(mode, TDM) || Is(mode, ZOMBIES);

    /// <summary>
    /// Modes in which the players stand together against bots ("Wave Survival", "Survival",
    /// "YouVsBots"): every player is on the first team and spawns at its points.
    /// </summary>
    public static bool IsAgainstBots(string? mode) => Is(mode, WaveSurvival) || Is(mode, Survival) || Is(mode, YouVsBots);

    /// <summary>The co-operative wave modes: players cannot hurt each other and no round ends by kills.</summary>
    public static bool IsWaves(string? mode) => Is(mode, WaveSurvival) || Is(mode, Survival);

    /// <summary>Modes in which every player is scored alone.</summary>
    public static bool IsFreeForAll(string? mode) => Is(mode, DM) || Is(mode, GunGame);
}
