using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform;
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
        var loadout = rmm._WeaponDB ??= Profile.GunSelection.Of(world);
        links.Loadout = () => (rmm._WeaponDB ?? loadout).EquipWeaponIDs;
        // The aim ray is the links' own physics cast, which passes through the shooter's own body.
        // A force for one physics step (a dropped weapon's throw), not an impulse of that size.
        links.Push = static (obj, force) =>
        {
            if (obj.Get<PhysicsBody>() is { } body) body.AddForce(force, ForceKind.Force);
        };
    }
}
