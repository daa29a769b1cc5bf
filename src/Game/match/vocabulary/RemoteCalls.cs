using static Morrowcrate.Game.Match.CallArgument;

namespace Morrowcrate.Game.Match;

/// <summary>
/// Wire names of the game's remote calls and the catalogue of their argument orders. Call sites
/// pass arguments in the order of <see cref="Catalogue"/>; receivers are methods of these names.
/// </summary>
public static class RemoteCalls
{
    // WhoKilledWho
    public const string networkAddMessage = "networkAddMessage";
    public const string DiedByZombies = "DiedByZombies";
    // InGameUI
    public const string RPCSwitch = "RPCSwitch";
    public const string RemovePlayer = "RemovePlayer";
    // RoomMultiplayerMenu and MultiplayerWaveManager
    public const string AiSpawned = "AiSpawned";
    // PlayerDamage
    public const string SetHealthUI = "SetHealthUI";
    public const string DoDamage = "DoDamage";
    public const string AiDoDamage = "AiDoDamage";
    public const string DoSwapTeams = "DoSwapTeams";
    // PlayerNetworkController
    public const string ISpawned = "ISpawned";
    public const string SyncWeaponsRPC = "SyncWeaponsRPC";
    public const string SetOnVehicle = "SetOnVehicle";
    public const string TeleportPosition = "TeleportPosition";
    // MultiplayerChat
    public const string SendChatMessage = "SendChatMessage";
    // Costume, WeaponCostume
    public const string EnableObject = "EnableObject";
    public const string Trigger = "Trigger";
    public const string HandleSupressor = "HandleSupressor";
    // RankChecker
    public const string SetRanks = "SetRanks";
    // MultiplayerAi
    public const string SetAttackSound = "SetAttackSound";
    public const string SetAggroSound = "SetAggroSound";
    public const string GGO = "GGO";
    public const string Fire = "Fire";
    public const string PlaySound = "PlaySound";
    public const string ApplyDamage = "ApplyDamage";
    // MultiplayerWaveManager
    public const string SetMaxAi = "SetMaxAi";
    public const string init = "init";
    public const string Respawn = "Respawn";
    public const string SetCurrentWave = "SetCurrentWave";
    public const string GameOver = "GameOver";
    public const string SetAiRemaining = "SetAiRemaining";
    public const string WaveStarted = "WaveStarted";
    // m_WaveManager
    public const string SyncSpawns = "SyncSpawns";
    public const string RPCSyncCompleted = "RPCSyncCompleted";
    public const string SyncRemoveAI = "SyncRemoveAI";
    public const string RPCResetMode = "RPCResetMode";
    public const string SyncWaveStart = "SyncWaveStart";
    public const string SyncActualDataRPC = "SyncActualDataRPC";
    // EnableRandomChild, randomTexture
    public const string SetChild = "SetChild";
    public const string applyNewTexture = "applyNewTexture";

    /// <summary>Every call with its receiving class and argument order.</summary>
    public static readonly IReadOnlyList<RemoteCallShape> Catalogue =
    [
        new(networkAddMessage, "WhoKilledWho", [StringArg, StringArg, StringArg, StringArg]),
        new(DiedByZombies, "WhoKilledWho", [StringArg]),
        new(RPCSwitch, "InGameUI", [IntArg, StringArg, IntArg, IntArg, IntArg]),
        new(RemovePlayer, "InGameUI", [StringArg]),
        new(AiSpawned, "RoomMultiplayerMenu", [IntArg]),
        new(SetHealthUI, "PlayerDamage", [FloatArg]),
        new(DoDamage, "PlayerDamage", [FloatArg, PlayerArg]),
        new(AiDoDamage, "PlayerDamage", [FloatArg]),
        new(DoSwapTeams, "PlayerDamage", [StringArg, StringArg]),
        new(ISpawned, "PlayerNetworkController", []),
        new(SyncWeaponsRPC, "PlayerNetworkController", [StringArg, FloatArg]),
        new(SetOnVehicle, "PlayerNetworkController", []),
        new(TeleportPosition, "PlayerNetworkController", [Vector3Arg]),
        new(SendChatMessage, "MultiplayerChat", [StringArg, StringArg], TakesSenderInfo: true),
        new(EnableObject, "Costume", [IntArg, IntArg, IntArg]),
        new(Trigger, "WeaponCostume", [IntArg, IntArg, IntArg, IntArg, IntArg]),
        new(HandleSupressor, "WeaponCostume", [IntArg, IntArg]),
        new(SetRanks, "RankChecker", [IntArg]),
        new(SetAttackSound, "MultiplayerAi", [IntArg]),
        new(SetAggroSound, "MultiplayerAi", [IntArg]),
        new(GGO, "MultiplayerAi", []),
        new(Fire, "MultiplayerAi", [WeaponEffectArg]),
        new(PlaySound, "MultiplayerAi", [StringArg]),
        new(ApplyDamage, "MultiplayerAi", [FloatArg, PlayerArg]),
        new(SetMaxAi, "MultiplayerWaveManager", [IntArg]),
        new(init, "MultiplayerWaveManager", [DoubleArg]),
        new(Respawn, "MultiplayerWaveManager", []),
        new(SetCurrentWave, "MultiplayerWaveManager", [IntArg, DoubleArg]),
        new(GameOver, "MultiplayerWaveManager", []),
        new(SetAiRemaining, "MultiplayerWaveManager", [IntArg]),
        new(AiSpawned, "MultiplayerWaveManager", [IntArg]),
        new(WaveStarted, "MultiplayerWaveManager", [IntArg]),
        new(SyncSpawns, "m_WaveManager", []),
        new(RPCSyncCompleted, "m_WaveManager", []),
        new(SyncRemoveAI, "m_WaveManager", []),
        new(RPCResetMode, "m_WaveManager", []),
        new(SyncWaveStart, "m_WaveManager", [DoubleArg]),
        new(SyncActualDataRPC, "m_WaveManager", [IntArg, IntArg, IntArg, IntArg, BoolArg, BoolArg, IntArg, FloatArg, BoolArg, BoolArg, FloatArg, IntArg, IntArg, BoolArg]),
        new(SetChild, "EnableRandomChild", [IntArg, IntArg]),
        new(applyNewTexture, "randomTexture", [IntArg]),
    ];

    /// <summary>The shape of <paramref name="method"/> on <paramref name="receiver"/>, or null when the game has no such call.</summary>
    public static RemoteCallShape? Find(string receiver, string method)
    {
        foreach (var c in Catalogue)
            if (c.Receiver == receiver && c.Method == method) return c;
        return null;
    }
}
