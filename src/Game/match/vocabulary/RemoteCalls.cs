/*
 * Gives remote calls their wire names and pairs each with a receiver, argument kinds and targets,
 * so a call can be looked up and its arguments checked. The constants feed the rows of one static
 * table, which is filled when the type initialises and is not changed here afterwards. Find picks
 * a row by receiver and method together, and the row's Accepts then tests a set of arguments by
 * count and type. A change to a call's parameters therefore has to reach its row, its call sites
 * and its receiving method together.
 */
using Morrowcrate.Net.Wire;
using static Morrowcrate.Game.Match.CallArgument;

namespace Morrowcrate.Game.Match;

/// <summary>
/// Wire names of the game's remote calls and the catalogue of their argument orders and targets. Call sites
/// pass arguments in the order of <see cref="Catalogue"/>; receivers are methods of these names.
/// </summary>
public static class RemoteCalls
{
    // WhoKilledWho
    public const string networkAddMessage = "networkAddMessage";
    /// <summary>
    /// Its row has an empty target list, so IsEntryPointOnly is true for it, as it is for
    /// SetOnVehicle, TeleportPosition and Fire.
    /// </summary>
    public const string DiedByZombies = "DiedByZombies";
    // InGameUI
    public const string RPCSwitch = "RPCSwitch";
    public const string RemovePlayer = "RemovePlayer";
    // RoomMultiplayerMenu and MultiplayerWaveManager
    public const string AiSpawned = "AiSpawned";
    // PlayerDamage
    public const string SetHealthUI = "SetHealthUI";
    /// <summary>
    /// The amount must be a boxed float: Accepts refuses (10, player) because 10 is an int, and
    /// takes (10f, player). The second value passes whatever it is, even null, since PlayerArg is
    /// not type-checked; only its presence counts.
    /// </summary>
    public const string DoDamage = "DoDamage";
    /// <summary>
    /// Carries the amount alone, so the two-value argument list of DoDamage fails the count check
    /// here.
    /// </summary>
    public const string AiDoDamage = "AiDoDamage";
    /// <summary>
    /// Both arguments are strings, so Accepts cannot tell when they are passed in the wrong order.
    /// </summary>
    public const string DoSwapTeams = "DoSwapTeams";
    /// <summary>
    /// Has the same single float as SetHealthUI but goes to one player, where SetHealthUI goes to
    /// the buffered all target.
    /// </summary>
    public const string SyncHealth = "SyncHealth";
    // PlayerNetworkController
    public const string ISpawned = "ISpawned";
    public const string SyncWeaponsRPC = "SyncWeaponsRPC";
    public const string SetOnVehicle = "SetOnVehicle";
    /// <summary>
    /// A System.Numerics.Vector3 is the only value Accepts takes here; three separate floats fail
    /// on count.
    /// </summary>
    public const string TeleportPosition = "TeleportPosition";
    public const string EndSpawnProtection = "EndSpawnProtection";
    // MultiplayerChat
    public const string SendChatMessage = "SendChatMessage";
    // Costume, WeaponCostume
    public const string EnableObject = "EnableObject";
    /// <summary>
    /// Takes five ints, so Accepts catches a missing value but not two that changed places.
    /// </summary>
    public const string Trigger = "Trigger";
    public const string HandleSupressor = "HandleSupressor";
    // RankChecker
    public const string SetRanks = "SetRanks";
    // MultiplayerAi
    public const string SetAttackSound = "SetAttackSound";
    public const string SetAggroSound = "SetAggroSound";
    public const string GGO = "GGO";
    /// <summary>
    /// The one row that leaves TakesSenderInfo false, and the one that uses WeaponEffectArg, which
    /// Accepts lets through unchecked.
    /// </summary>
    public const string Fire = "Fire";
    /// <summary>
    /// Carries a string, unlike SetAttackSound and SetAggroSound, which carry an int.
    /// </summary>
    public const string PlaySound = "PlaySound";
    /// <summary>
    /// Shares its text with LocalMessages.ApplyDamage, but this one is a remote call with a float
    /// and a player reference. Renaming either constant's value does not change the other.
    /// </summary>
    public const string ApplyDamage = "ApplyDamage";
    // MultiplayerWaveManager
    public const string SetMaxAi = "SetMaxAi";
    /// <summary>
    /// Lower case is part of the name: Find compares ordinally, so "Init" would give null.
    /// </summary>
    public const string init = "init";
    public const string Respawn = "Respawn";
    /// <summary>
    /// The second value must be a double: (3, 12.5) is accepted, while (3, 12.5f) is refused
    /// because a boxed float is not a double.
    /// </summary>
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
    /// <summary>
    /// The longest list, 14 values: seven ints, five bools and two floats. Accepts sees a float in
    /// an int's place, but not a swap among the first four ints, so call sites and receiver must
    /// keep exactly this order.
    /// </summary>
    public const string SyncActualDataRPC = "SyncActualDataRPC";
    // EnableRandomChild, randomTexture
    public const string SetChild = "SetChild";
    public const string applyNewTexture = "applyNewTexture";

    /// <summary>Every call with its receiving class and argument order.</summary>
    public static readonly IReadOnlyList<RemoteCallShape> Catalogue =
    [
        new(networkAddMessage, "WhoKilledWho", [StringArg, StringArg, StringArg, StringArg], [CallTarget.AllViaServer], TakesSenderInfo: true),
        new(DiedByZombies, "WhoKilledWho", [StringArg], [], TakesSenderInfo: true),
        new(RPCSwitch, "InGameUI", [IntArg, StringArg, IntArg, IntArg, IntArg], [CallTarget.All, CallTarget.Player], TakesSenderInfo: true),
        new(RemovePlayer, "InGameUI", [StringArg], [CallTarget.All], TakesSenderInfo: true),
        new(AiSpawned, "RoomMultiplayerMenu", [IntArg], [CallTarget.All], TakesSenderInfo: true),
        new(SetHealthUI, "PlayerDamage", [FloatArg], [CallTarget.AllBuffered], TakesSenderInfo: true),
        new(DoDamage, "PlayerDamage", [FloatArg, PlayerArg], [CallTarget.AllViaServer], TakesSenderInfo: true),
        new(AiDoDamage, "PlayerDamage", [FloatArg], [CallTarget.AllViaServer], TakesSenderInfo: true),
        new(DoSwapTeams, "PlayerDamage", [StringArg, StringArg], [CallTarget.Player], TakesSenderInfo: true),
        new(SyncHealth, "PlayerDamage", [FloatArg], [CallTarget.Player], TakesSenderInfo: true),
        new(ISpawned, "PlayerNetworkController", [], [CallTarget.AllViaServerBuffered], TakesSenderInfo: true),
        new(SyncWeaponsRPC, "PlayerNetworkController", [StringArg, FloatArg], [CallTarget.Others], TakesSenderInfo: true),
        new(SetOnVehicle, "PlayerNetworkController", [], [], TakesSenderInfo: true),
        new(TeleportPosition, "PlayerNetworkController", [Vector3Arg], [], TakesSenderInfo: true),
        new(EndSpawnProtection, "PlayerNetworkController", [], [CallTarget.AllViaServerBuffered], TakesSenderInfo: true),
        new(SendChatMessage, "MultiplayerChat", [StringArg, StringArg], [CallTarget.AllViaServer], TakesSenderInfo: true),
        new(EnableObject, "Costume", [IntArg, IntArg, IntArg], [CallTarget.OthersBuffered, CallTarget.All], TakesSenderInfo: true),
        new(Trigger, "WeaponCostume", [IntArg, IntArg, IntArg, IntArg, IntArg], [CallTarget.AllBuffered], TakesSenderInfo: true),
        new(HandleSupressor, "WeaponCostume", [IntArg, IntArg], [CallTarget.AllBuffered], TakesSenderInfo: true),
        new(SetRanks, "RankChecker", [IntArg], [CallTarget.AllBuffered], TakesSenderInfo: true),
        new(SetAttackSound, "MultiplayerAi", [IntArg], [CallTarget.AllBuffered], TakesSenderInfo: true),
        new(SetAggroSound, "MultiplayerAi", [IntArg], [CallTarget.AllBuffered], TakesSenderInfo: true),
        new(GGO, "MultiplayerAi", [], [CallTarget.All], TakesSenderInfo: true),
        new(Fire, "MultiplayerAi", [WeaponEffectArg], []),
        new(PlaySound, "MultiplayerAi", [StringArg], [CallTarget.All, CallTarget.AllBuffered], TakesSenderInfo: true),
        new(ApplyDamage, "MultiplayerAi", [FloatArg, PlayerArg], [CallTarget.AllViaServerBuffered], TakesSenderInfo: true),
        new(SetMaxAi, "MultiplayerWaveManager", [IntArg], [CallTarget.AllViaServerBuffered], TakesSenderInfo: true),
        new(init, "MultiplayerWaveManager", [DoubleArg], [CallTarget.AllBuffered], TakesSenderInfo: true),
        new(Respawn, "MultiplayerWaveManager", [], [CallTarget.All, CallTarget.AllViaServer], TakesSenderInfo: true),
        new(SetCurrentWave, "MultiplayerWaveManager", [IntArg, DoubleArg], [CallTarget.AllBuffered], TakesSenderInfo: true),
        new(GameOver, "MultiplayerWaveManager", [], [CallTarget.AllBuffered], TakesSenderInfo: true),
        new(SetAiRemaining, "MultiplayerWaveManager", [IntArg], [CallTarget.All, CallTarget.Player], TakesSenderInfo: true),
        new(AiSpawned, "MultiplayerWaveManager", [IntArg], [CallTarget.All], TakesSenderInfo: true),
        new(WaveStarted, "MultiplayerWaveManager", [IntArg], [CallTarget.AllViaServerBuffered], TakesSenderInfo: true),
        new(SyncSpawns, "m_WaveManager", [], [CallTarget.AllBuffered], TakesSenderInfo: true),
        new(RPCSyncCompleted, "m_WaveManager", [], [CallTarget.All], TakesSenderInfo: true),
        new(SyncRemoveAI, "m_WaveManager", [], [CallTarget.All], TakesSenderInfo: true),
        new(RPCResetMode, "m_WaveManager", [], [CallTarget.All], TakesSenderInfo: true),
        new(SyncWaveStart, "m_WaveManager", [DoubleArg], [CallTarget.All], TakesSenderInfo: true),
        new(SyncActualDataRPC, "m_WaveManager", [IntArg, IntArg, IntArg, IntArg, BoolArg, BoolArg, IntArg, FloatArg, BoolArg, BoolArg, FloatArg, IntArg, IntArg, BoolArg], [CallTarget.All, CallTarget.Player], TakesSenderInfo: true),
        new(SetChild, "EnableRandomChild", [IntArg, IntArg], [CallTarget.AllViaServerBuffered], TakesSenderInfo: true),
        new(applyNewTexture, "randomTexture", [IntArg], [CallTarget.AllBuffered], TakesSenderInfo: true),
    ];

    /// <summary>The shape of <paramref name="method"/> on <paramref name="receiver"/>, or null when the game has no such call.</summary>
    public static RemoteCallShape? Find(string receiver, string method)
    {
        // The method name alone is not unique: AiSpawned has a row for RoomMultiplayerMenu and
        // another for MultiplayerWaveManager, so both parts must match. The scan runs in table
        // order and returns the first hit, which means a second row with the same pair would never
        // be found.
        foreach (var c in Catalogue)
            if (c.Receiver == receiver && c.Method == method) return c;
        // Reached also when both names exist but not together, as with "PlayerDamage" and
        // "AiSpawned"; callers must handle null before using the shape.
        return null;
    }
}
