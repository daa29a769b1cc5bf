using Morrowcrate.Game.Character;
using Morrowcrate.Game.Match;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Weapons;

/// <summary>
/// On the player root: takes ammunition from map items of carried weapons at once and, on "F",
/// takes a weapon the player does not carry. Keeps the short messages of what was picked.
/// </summary>
public sealed class WeaponPickUp : Component
{
    public const string PickedAmmoText = "Picked ammo for | ";
    public const string PickedText = "Picked | ";
    /// <summary>The key that takes the weapon in reach.</summary>
    /// <summary>The action that takes the weapon in reach (F unless rebound).</summary>
    public const string ActionKey = ControlActions.Use;

    public GuiStyle? guiStyle;
    public PickUpStyle pickUpStyle = PickUpStyle.Replace;
    /// <summary>Magazines (launcher: grenades) added per ammunition pick-up.</summary>
    public int pickAmmoMultiply = 1;
    /// <summary>Reserve cap in magazines (launcher: grenades), tested before adding.</summary>
    public int reserveAmmoLimit = 3;
    public float throwForce = 500f;
    public Placement? spawnObject;
    public WeaponManager? weapManager;
    public int actionsToDisplay = 5;
    public float messageTimeOut = 5f;
    /// <summary>World (droppable) versions of the weapons, each named by its weapon's name.</summary>
    public List<SceneObject> weapons = new();
    public List<WeaponScript> playerWeapons = new();
    public List<string> actionsList = new();
    public List<float> timer = new();
    public string weapName = "";
    public SceneObject? weaponToThrow;
    public WeaponScript? newWeapon;
    public SceneObject? WeaponToPick;
    public float color;
    public string text = "";

    protected override void OnCreated()
    {
        weapManager ??= Owner.GetInChildren<WeaponManager>(includeInactive: true);
    }

    protected override void OnFirstFrame()
    {
        weapManager ??= Owner.GetInChildren<WeaponManager>(includeInactive: true);
        if (weapManager is not null) playerWeapons = new List<WeaponScript>(weapManager.availableWeapons);
    }

    private WeaponLinks Links => WeaponLinks.Of(World);

    /// <summary>Whether the player carries <paramref name="weapon"/> in this match (it is one of the allowed weapons).</summary>
    public bool Carries(WeaponScript weapon) => weapManager is not null && weapManager.AllowedWeapons.Contains(weapon);

    /// <summary>A map item came into reach: ammunition for a carried weapon is taken at once.</summary>
    public void AssignWeapon(SceneObject weapon)
    {
        ArgumentNullException.ThrowIfNull(weapon);
        WeaponToPick = weapon;
        weapName = weapon.Name;
        newWeapon = null;
        foreach (var w in playerWeapons) if (w.weaponName == weapon.Name) newWeapon = w;
        weaponToThrow = null;
        var selected = weapManager?.SelectedWeapon;
        if (selected is not null)
            foreach (var o in weapons) if (o.Name == selected.weaponName) { weaponToThrow = o; break; }
        text = $"Press {ControlSettings.Of(World).Hint(ActionKey)} to pick  |  {weapName}";

        if (newWeapon is null || !Carries(newWeapon)) return;
        if (!TakeAmmo(newWeapon)) return;
        SceneObject.Destroy(weapon);
        WeaponToPick = null;
        AddMessage(PickedAmmoText + newWeapon.weaponName);
    }

    private bool TakeAmmo(WeaponScript w)
    {
        switch (w.GunType)
        {
            case gunType.MACHINE_GUN:
                if (w.machineGun.clips >= reserveAmmoLimit * w.machineGun.bulletsPerClip) return false;
                w.machineGun.clips += w.machineGun.bulletsPerClip * pickAmmoMultiply;
                return true;
            case gunType.SHOTGUN:
                if (w.ShotGun.clips >= reserveAmmoLimit * w.ShotGun.bulletsPerClip) return false;
                w.ShotGun.clips += w.ShotGun.bulletsPerClip * pickAmmoMultiply;
                return true;
            case gunType.GRENADE_LAUNCHER:
                if (w.grenadeLauncher.ammoCount >= reserveAmmoLimit) return false;
                w.grenadeLauncher.ammoCount += pickAmmoMultiply;
                return true;
            default:
                return false;
        }
    }

    /// <summary>The item left reach.</summary>
    public void ItemLeft(SceneObject item)
    {
        if (ReferenceEquals(WeaponToPick, item)) WeaponToPick = null;
    }

    protected override void OnFrame()
    {
        float dt = World.Clock.Delta;
        var input = ControlSettings.InputOf(World);
        if (WeaponToPick.Exists() && input is not null && input.WasButtonPressed(ActionKey)) TakeWeapon();
        else if (!WeaponToPick.Exists()) WeaponToPick = null;

        for (int i = timer.Count - 1; i >= 0; i--)
        {
            timer[i] -= dt;
            if (timer[i] < 0f)
            {
                timer.RemoveAt(i);
                actionsList.RemoveAt(i);
            }
        }
        if (actionsList.Count > actionsToDisplay)
        {
            actionsList.RemoveAt(0);
            timer.RemoveAt(0);
        }
        color = MathX.Lerp(color, WeaponToPick is null ? 0f : 0.9f, dt * 10f);
    }

    private void TakeWeapon()
    {
        var item = WeaponToPick!;
        var manager = weapManager;
        if (manager is null || newWeapon is null || Carries(newWeapon)) return;
        // The gun-game ladder alone decides the weapon there.
        if (GameModes.Is(Links.GameMode(), GameModes.GunGame)) return;
        var outgoing = manager.SelectedWeapon;
        if (pickUpStyle == PickUpStyle.Replace && manager.AllowedWeapons.Count > 0)
        {
            if (weaponToThrow is not null && spawnObject is not null)
            {
                var dropped = SceneObject.Spawn(weaponToThrow, spawnObject.Position, spawnObject.Rotation);
                dropped.Name = weaponToThrow.Name;
                Links.Push(dropped, -spawnObject.Up * throwForce);
            }
            manager.AllowedWeapons[manager.index] = newWeapon;
        }
        else
        {
            manager.AllowedWeapons.Add(newWeapon);
            manager.index = manager.AllowedWeapons.Count - 1;
        }
        manager.SelectedWeapon = newWeapon;
        manager.StartSwitch(outgoing, newWeapon);
        SceneObject.Destroy(item);
        WeaponToPick = null;
        AddMessage(PickedText + newWeapon.weaponName);
    }

    private void AddMessage(string message)
    {
        actionsList.Add(message);
        timer.Add(messageTimeOut);
    }

    /// <summary>The prompt for a weapon in reach and the stack of pick-up messages.</summary>
    protected override void OnGuiPass()
    {
        var style = guiStyle;
        var saved = Gui.Colour;
        if (PromptShown && color > 0.01f)
        {
            Gui.Colour = saved with { A = (byte)(Math.Clamp(color, 0f, 1f) * 255) };
            float width = 10f * text.Length;
            Gui.Box(new Rect((Gui.ScreenWidth - width) / 2f, Gui.ScreenHeight - 205f, width, 45f), text, style);
        }
        if (actionsList.Count > 0)
        {
            Gui.Colour = saved with { A = (byte)(0.6f * 255) };
            float top = Gui.ScreenHeight - 33f * actionsList.Count - 10f;
            for (int i = 0; i < actionsList.Count; i++) Gui.Box(new Rect(10f, top + 33f * i, 300f, 30f), actionsList[i], style);
        }
        Gui.Colour = saved;
    }

    /// <summary>Whether the prompt to take the item in reach shows (a weapon not yet carried).</summary>
    public bool PromptShown => WeaponToPick is not null && newWeapon is not null && !Carries(newWeapon);
}
