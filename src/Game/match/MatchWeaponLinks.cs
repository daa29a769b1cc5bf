using System.Numerics;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Physics;

namespace Morrowcrate.Game.Match;

/// <summary>Points the weapons' links of a match world at the match controller and the world's physics.</summary>
public static class MatchWeaponLinks
{
    public static void Wire(World world, RoomMultiplayerMenu rmm)
    {
        var links = WeaponLinks.Of(world);
        links.GameMode = () => rmm.gameMode;
        links.CurrentGun = () => rmm.currentGun;
        links.GunGameWeapons = () => rmm.gunGameWeapons;
        links.CastRay = (Vector3 origin, Vector3 direction, float maxDistance, out AimHit hit) =>
        {
            if (PhysicsSpace.For(world).CastRay(origin, direction, out var h, maxDistance))
            {
                hit = new AimHit(h.Point, h.Object);
                return true;
            }
            hit = default;
            return false;
        };
        links.Push = static (obj, impulse) =>
        {
            if (obj.Get<PhysicsBody>() is { } body) body.AddForce(impulse, ForceKind.Impulse);
        };
    }
}
