namespace Morrowcrate.Game.Match;

/// <summary>By-name messages that components send to the components of one scene object.</summary>
public static class LocalMessages
{
    // ---- match level ------------------------------------------------------------------
    /// <summary>string team name, or "battle" for a free-for-all join.</summary>
    public const string PlayerJoinedTeam = "PlayerJoinedTeam";
    /// <summary>string nickname.</summary>
    public const string PlayerLeftRoom = "PlayerLeftRoom";
    /// <summary>string nickname.</summary>
    public const string PlayerFellDown = "PlayerFellDown";
    /// <summary>string victim object name.</summary>
    public const string AddKillNotification = "AddKillNotification";
    /// <summary>string nickname; nothing receives it.</summary>
    public const string PlayedDiedByAi = "PlayedDiedByAi";
    /// <summary>Two values: nickname, team name. A receiver is required.</summary>
    public const string SwapTeams = "SwapTeams";
    /// <summary>No argument. A receiver is required.</summary>
    public const string RespawnAfter = "RespawnAfter";
    public const string SyncMachineGun = "syncMachineGun";
    public const string SyncShotGun = "syncShotGun";
    public const string SyncGrenadeLauncher = "syncGrenadeLauncher";
    public const string SyncKnife = "syncKnife";

    // ---- within one character ------------------------------------------------------
    public const string OnJump = "OnJump";
    public const string OnLand = "OnLand";
    public const string OnFall = "OnFall";
    public const string OnExternalVelocity = "OnExternalVelocity";
    public const string OnLadder = "OnLadder";
    public const string OffLadder = "OffLadder";
    public const string SelectWeapon = "selectWeapon";
    public const string DeselectWeapon = "deselectWeapon";
    public const string ApplyDamage = "ApplyDamage";
}
