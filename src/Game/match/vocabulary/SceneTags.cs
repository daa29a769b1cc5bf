namespace Morrowcrate.Game.Match;

/// <summary>Object tags and resource folders that scenes and templates agree on.</summary>
public static class SceneTags
{
    /// <summary>The object carrying the match controller, the kill feed and their networked view.</summary>
    public const string Network = "Network";
    /// <summary>The control gate object: active while the local character may be controlled.</summary>
    public const string EnableHelper = "EnableHelper";
    /// <summary>Bot and wave spawn points.</summary>
    public const string WaveSpawn = "waveSpawn";
    /// <summary>The local player's character.</summary>
    public const string Player = "Player";
    /// <summary>Remote copies of other players' characters.</summary>
    public const string Remote = "Remote";

    public const string CharactersTeam1 = "Characters/Team1";
    public const string CharactersTeam2 = "Characters/Team2";
    public const string CharactersTeam3 = "Characters/Team3";
    public const string SoldierAI = "SoldierAI";
    public const string ZombiesAI = "ZombiesAI";
    public const string WaveAI = "WaveAI/";
    public const string Camos = "Camos/";
}
