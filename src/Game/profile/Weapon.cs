using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Profile;

/// <summary>One weapon of the customizer: its preview model, its attachment and camouflage lists and its shop and loadout controls.</summary>
public sealed class Weapon
{
    public string WeaponName = "Default";
    public WeaponModification WeaponImage = new();
    /// <summary>The preview model of the weapon.</summary>
    public SceneObject? DisplayWeapon;
    /// <summary>The part of the preview whose surface the camouflage paints.</summary>
    public SceneObject? DisplayMesh;
    public List<WeaponModification> _Supressors = new();
    public List<WeaponModification> _Scope = new();
    public List<WeaponModification> _Sights = new();
    public List<Camos> _Camos = new();
    public ItemInfo? info;
    public UiButton? BuyButton;
    public SceneObject? RankRequired;
    public UiText? RankRequiredText;
    public SceneObject? ItemLocked;
    public SceneObject? LockDisplayItemLocked;
    public UiText? Price;
    public bool isDefaultItem;
    public UiButton? EquiptBtn;
    public UiButton? UnEquipBtn;
    /// <summary>In the loadout.</summary>
    public bool isEquitped;
    /// <summary>The weapon's number in the match's weapon list (equal to its position in the customizer).</summary>
    public int _WeaponGameID;
    public GunSelection? _WeaponDB;
    public UiModelPreview? My3DObjectUI;

    /// <summary>Owned or free.</summary>
    public bool IsOwned => isDefaultItem || info is { IsAvailable: true, myItem.itemPurchased: true };
}
