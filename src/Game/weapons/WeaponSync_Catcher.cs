using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Weapons;

/// <summary>Sits on a first-person weapon and turns each of its shots into one announcement to the player's remote copies.</summary>
public sealed class WeaponSync_Catcher : Component
{
    public Placement? playerRoot;
    public WeaponScript? weapScript;
    public IShotAnnouncer? pnc;

    /// <summary>Announcements sent since creation.</summary>
    public int Announced { get; private set; }

    protected override void OnCreated()
    {
        playerRoot = Placement.Root;
        weapScript = Get<WeaponScript>();
        pnc = playerRoot.Owner.Get<IShotAnnouncer>();
    }

    /// <summary>Announces one shot or knife stroke of the weapon with its spread, pellet count or launch speed.</summary>
    public void Fire()
    {
        var w = weapScript;
        pnc ??= playerRoot?.Owner.Get<IShotAnnouncer>();
        if (w is null || pnc is null) return;
        switch (w.GunType)
        {
            case gunType.MACHINE_GUN: pnc.syncMachineGun(w.errorAngle); break;
            case gunType.SHOTGUN: pnc.syncShotGun(w.ShotGun.fractions); break;
            case gunType.GRENADE_LAUNCHER: pnc.syncGrenadeLauncher(w.grenadeLauncher.initialSpeed); break;
            case gunType.KNIFE: pnc.syncKnife(); break;
            default: return;
        }
        Announced++;
    }
}
