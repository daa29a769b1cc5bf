/*
 * On each fixed step, shows the listed objects while the grenade launcher's ammoCount is not zero
 * and hides them at zero; with another weapon type or no script they stay untouched.
 */
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Weapons;

/// <summary>Hides the visible grenade of an empty launcher.</summary>
public sealed class AmmoDeactivator : Component
{
    public List<SceneObject> objectsToDeactivate = new();
    public WeaponScript? weapScript;

    protected override void OnFirstFrame() => weapScript ??= Get<WeaponScript>();

    protected override void OnFixedStep()
    {
        if (weapScript is not { GunType: gunType.GRENADE_LAUNCHER } w) return;
        bool show = w.grenadeLauncher.ammoCount != 0;
        foreach (var o in objectsToDeactivate) if (o.Exists()) o.SetActive(show);
    }
}
