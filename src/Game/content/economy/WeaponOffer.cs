namespace Morrowcrate.Game.Content.Economy;

/// <summary>What the weapon customizer offers for one weapon: the weapon itself and its attachment and camouflage lists (index 0 is the free default of each).</summary>
public sealed record WeaponOffer(
    int WeaponNumber,
    ShopEntry Weapon,
    bool IsDefaultWeapon,
    IReadOnlyList<ShopEntry> Supressors,
    IReadOnlyList<ShopEntry> Scopes,
    IReadOnlyList<ShopEntry> Sights,
    IReadOnlyList<ShopEntry> Camos);
