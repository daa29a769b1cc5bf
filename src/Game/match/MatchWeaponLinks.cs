using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;

namespace Morrowcrate.Game.Match;

/// <summary>Points the weapons' links of a match world at the match controller and the world's physics bodies.</summary>
public static class MatchWeaponLinks
{
    public static void Wire(World world, RoomMultiplayerMenu rmm)
    {
        var links = WeaponLinks.Of(world);
        links.GameMode = () => rmm.gameMode;
        links.CurrentGun = () => rmm.currentGun;
        links.GunGameWeapons = () => rmm.gunGameWeapons;
        links.CountsAsTarget = IsLiveEnemy;
        var loadout = rmm._WeaponDB ??= Profile.GunSelection.Of(world);
        links.Loadout = () => (rmm._WeaponDB ?? loadout).EquipWeaponIDs;
        // The aim ray is the links' own physics cast, which passes through the shooter's own body.
        // A force for one physics step (a dropped weapon's throw), not an impulse of that size.
        links.Push = static (obj, force) =>
        {
            if (obj.Get<PhysicsBody>() is { } body) body.AddForce(force, ForceKind.Force);
        };
    }

    /// <summary>A bot that lives, or another player's character that lives and is no team mate (the crosshair reddens, automatic fire shoots).</summary>
    public static bool IsLiveEnemy(SceneObject struck)
    {
        var root = struck.Placement.Root.Owner;
        if (root.Get<IShotBot>() is { } bot) return bot.health > 0f;
        if (root.Get<PlayerDamage>() is { } health) return !health.disableDamage && !health.weKilled && health.currentHp > 0f;
        return true;
    }
}
