using Morrowcrate.Game.Character;
using Morrowcrate.Game.Match;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Scene;

/// <summary>
/// The control gate on the local character: control, the weapon and the look are on exactly while
/// the on-screen controls root tagged "EnableHelper" is active (the match controller keeps it
/// active while its team and scoreboard panel is closed). Checked every fixed step.
/// </summary>
public sealed class EnableHelper : Component
{
    public FPScontroller? fpsController;
    /// <summary>The weapon holder; switched together with its selected weapon.</summary>
    public Component? weaponManager;
    public FPSMouseLook? mouseLook1;
    public FPSMouseLook? mouseLook2;
    public SceneObject? enablerReferenceObject;

    protected override void OnFirstFrame()
    {
        enablerReferenceObject = World.FindByTag(SceneTags.EnableHelper);
    }

    protected override void OnFixedStep()
    {
        var reference = enablerReferenceObject;
        if (reference.Exists() && reference.ActiveSelf) Open();
        else Close();

        if (!enablerReferenceObject.Exists())
        {
            enablerReferenceObject = null;
            var found = World.FindByTag(SceneTags.EnableHelper);
            if (found is not null) enablerReferenceObject = found;
        }
    }

    private void Open()
    {
        if (fpsController.Exists() && !fpsController.canControl) fpsController.canControl = true;

        var weapon = SelectedWeapon();
        if (weaponManager.Exists() && !weaponManager.Enabled && weapon is not null && !weapon.Enabled)
        {
            weaponManager.Enabled = true;
            weapon.Enabled = true;
        }

        if (mouseLook1.Exists() && mouseLook2.Exists() && !mouseLook1.Enabled && !mouseLook2.Enabled)
        {
            mouseLook1.Enabled = true;
            mouseLook2.Enabled = true;
        }
    }

    private void Close()
    {
        if (fpsController.Exists() && fpsController.canControl) fpsController.canControl = false;

        var weapon = SelectedWeapon();
        if (weaponManager.Exists() && weaponManager.Enabled && weapon is not null && weapon.Enabled)
        {
            weapon.Enabled = false;
            weaponManager.Enabled = false;
        }

        if (mouseLook1.Exists() && mouseLook2.Exists() && mouseLook1.Enabled && mouseLook2.Enabled)
        {
            mouseLook1.Enabled = false;
            mouseLook2.Enabled = false;
        }
    }

    private Component? SelectedWeapon()
    {
        var holder = weaponManager as IWeaponHolder;
        var weapon = weaponManager.Exists() ? holder?.SelectedWeapon : null;
        return weapon.Exists() ? weapon : null;
    }
}
