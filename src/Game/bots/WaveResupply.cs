using Morrowcrate.Game.Content.Weapons;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Bots;

/// <summary>
/// Survivors are resupplied as a wave begins: every weapon the character holds gets back the
/// ammunition it started with (never less than it has). Maps for the wave modes carry no ammunition
/// lying about, so without this a long run would end with empty guns rather than with the waves.
/// </summary>
public static class WaveResupply
{
    /// <summary>Tops up the weapons of <paramref name="character"/>; returns how many were topped up.</summary>
    public static int Refill(SceneObject? character)
    {
        if (!character.Exists() || character.GetInChildren<WeaponManager>(includeInactive: true) is not { } holder) return 0;
        int n = 0;
        foreach (var w in holder.allWeapons)
        {
            if (w is null) continue;
            int number = WeaponSet.NumberOf(w.weaponName);
            if (number < 0) continue;
            var d = WeaponSet.All[number];
            switch (w.GunType)
            {
                case gunType.MACHINE_GUN:
                    w.machineGun.bulletsLeft = Math.Max(w.machineGun.bulletsLeft, w.machineGun.bulletsPerClip);
                    w.machineGun.clips = Math.Max(w.machineGun.clips, d.Reserve);
                    n++;
                    break;
                case gunType.SHOTGUN:
                    w.ShotGun.bulletsLeft = Math.Max(w.ShotGun.bulletsLeft, w.ShotGun.bulletsPerClip);
                    w.ShotGun.clips = Math.Max(w.ShotGun.clips, d.Reserve);
                    n++;
                    break;
                case gunType.GRENADE_LAUNCHER:
                    w.grenadeLauncher.ammoCount = Math.Max(w.grenadeLauncher.ammoCount, d.Reserve);
                    n++;
                    break;
            }
        }
        return n;
    }
}
