namespace Morrowcrate.Game.Weapons;

/// <summary>The weapon-skin component a weapon consults: it loads the fitted skin and says whether a suppressor is on.</summary>
public interface IWeaponSkins
{
    void LoadWeapons();
    /// <summary>Whether the weapon with this id carries a suppressor; false for an unknown id.</summary>
    bool IsSupressed(int weaponId);
    /// <summary>Whether the weapon with this id has a scope fitted (aiming looks through it); false for an unknown id.</summary>
    bool HasScope(int weaponId) => false;
}
