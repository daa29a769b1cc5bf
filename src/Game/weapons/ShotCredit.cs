using Morrowcrate.Game.Match;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Networking;

namespace Morrowcrate.Game.Weapons;

/// <summary>What the local player earns for a kill: the bot's death credits it on the killer's client.</summary>
public static class ShotCredit
{
    /// <summary>
    /// "Kills" + 1 for the local player and, in the gun game, one step along the ladder (the holder
    /// switches to the new step's weapon while the ladder lasts).
    /// </summary>
    public static void KillCredit(World world)
    {
        var rmm = RoomMultiplayerMenu.instance;
        if (rmm is null || rmm.World != world) return;
        if (!rmm.ScoresCount) return;
        rmm.AddLocalCounter(PlayerProperties.Kills);
        if (!GameModes.Is(ModeOf(world), GameModes.GunGame)) return;
        StepUpGunGame(rmm);
    }

    /// <summary>
    /// One step along the gun-game ladder for a kill: the step after the last weapon is the winning
    /// one, and nothing goes beyond it (a later kill cannot outrank the player who got there first).
    /// </summary>
    public static void StepUpGunGame(RoomMultiplayerMenu rmm)
    {
        if (rmm.currentGun >= rmm.gunGameWeapons.Count) return;
        rmm.currentGun += 1;
        AdvanceGunGame(rmm);
    }

    /// <summary>Gives the local player the ladder weapon of its current step, if the ladder has one.</summary>
    public static void AdvanceGunGame(RoomMultiplayerMenu rmm)
    {
        int step = rmm.currentGun;
        if (step < 0 || step >= rmm.gunGameWeapons.Count) return;
        rmm.Player?.GetInChildren<WeaponManager>(includeInactive: true)?.GunGameAdvance();
    }

    /// <summary>The room's "GameMode", or "" outside a room.</summary>
    public static string ModeOf(World world) =>
        RoomValues.GetString(world.Service<NetworkService>()?.Room?.Properties, RoomProperties.GameMode);

    public static bool IsMaster(World world) => world.Service<NetworkService>() is { InRoom: true, IsMaster: true };
}
