using Morrowcrate.Platform;

namespace Morrowcrate.Game.Profile;

/// <summary>
/// The loadout shared by the menu and the match: the weapon numbers the player carries. It lives
/// in memory (one per world); the weapon customizer and the match rebuild it from the profile.
/// </summary>
public sealed class GunSelection
{
    public List<int> EquipWeaponIDs = new();

    /// <summary>The world's loadout, made empty on first use.</summary>
    public static GunSelection Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var s = world.Service<GunSelection>();
        if (s is null)
        {
            s = new GunSelection();
            world.AddService(s);
        }
        return s;
    }

    /// <summary>Adds <paramref name="id"/> unless it is already there.</summary>
    public void EquiptWeapon(int id)
    {
        if (!EquipWeaponIDs.Contains(id)) EquipWeaponIDs.Add(id);
    }

    /// <summary>Removes <paramref name="id"/> if it is there.</summary>
    public void UnequiptWeapon(int id) => EquipWeaponIDs.Remove(id);

    /// <summary>
    /// Rebuilds the list from the profile: the always-carried weapon, then every weapon number
    /// below <paramref name="weaponCount"/> whose equip key holds 1.
    /// </summary>
    public void LoadFromProfile(int weaponCount)
    {
        EquipWeaponIDs.Clear();
        EquiptWeapon(PlayerConfigSettings.DefaultWeapon1);
        if (!ProfileKeys.StoreAvailable) return;
        for (int id = 0; id < weaponCount; id++)
            if (ProfileKeys.WeaponEquip.GetInt(ProfileKeys.WeaponEquip.LogicalKey(id)) == 1) EquiptWeapon(id);
    }
}
