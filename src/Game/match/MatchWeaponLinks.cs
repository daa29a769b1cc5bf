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
        // The aim ray is the links' own physics cast, which passes through the shooter's own body.
        links.Push = static (obj, impulse) =>
        {
            if (obj.Get<PhysicsBody>() is { } body) body.AddForce(impulse, ForceKind.Impulse);
        };
    }
}
